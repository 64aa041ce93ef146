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

    public DesktopTouchMapper Mapper { get; } = new();

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public Vector2 MousePosition { get; private set; }
    public float MouseWheel { get; private set; }
    public string TypedText { get; private set; } = "";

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
        if (raw.Touches != null)
        {
            touches.Clear();
            touches.AddRange(raw.Touches);
        }
        else Mapper.Map(raw, touches);
    }
}

/// <summary>Static view of the current host's input, for game code.</summary>
public static class Input
{
    private static InputState S => FrameHost.RequireCurrent().Input;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static Vector2 MousePosition => S.MousePosition;
    public static float MouseWheel => S.MouseWheel;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(MouseButton b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.GetMouseButtonUp(b);
}
