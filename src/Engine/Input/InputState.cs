using System.Numerics;

namespace Engine;

/// <summary>The input of the current frame, read by game code and the UI.</summary>
public sealed class InputState
{
    private readonly List<Touch> touches = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> previous = new();
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] previousButtons = new bool[3];
    private IInputSource? source;
    private readonly List<string> droppedFiles = new();

    public DesktopTouchMapper Mapper { get; } = new();

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public Vector2 MousePosition { get; private set; }
    public float MouseWheel { get; private set; }
    public string TypedText { get; private set; } = "";
    /// <summary>Files dropped on the window this frame, in the order the desktop gave them.</summary>
    public IReadOnlyList<string> DroppedFiles => droppedFiles;

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => held.Contains(k) && !previous.Contains(k);
    public bool GetKeyUp(Key k) => !held.Contains(k) && previous.Contains(k);

    public bool GetMouseButton(MouseButton b) => buttons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => buttons[(int)b] && !previousButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !buttons[(int)b] && previousButtons[(int)b];

    /// <summary>The back key (Escape on the desktop) was released this frame.</summary>
    public bool BackKeyReleased => GetKeyUp(Key.Escape);

    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl) || GetKey(Key.LeftSuper) || GetKey(Key.RightSuper);
    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    public string Clipboard
    {
        get => source?.GetClipboard() ?? "";
        set => source?.SetClipboard(value);
    }

    internal void Attach(IInputSource s) => source = s;

    internal void BeginFrame(RawInput raw, ScreenInfo screen)
    {
        previous.Clear();
        previous.UnionWith(held);
        held.Clear();
        held.UnionWith(raw.KeysHeld);
        Array.Copy(buttons, previousButtons, 3);
        Array.Copy(raw.MouseButtons, buttons, 3);
        MousePosition = raw.MousePosition;
        MouseWheel = raw.Wheel;
        TypedText = raw.TypedText ?? "";
        droppedFiles.Clear();
        droppedFiles.AddRange(raw.DroppedFiles);
        if (raw.Touches != null)
        {
            touches.Clear();
            touches.AddRange(raw.Touches);
        }
        else Mapper.Map(raw, touches);
    }
}
