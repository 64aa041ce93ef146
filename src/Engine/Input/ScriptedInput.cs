using System.Numerics;

namespace Engine;

/// <summary>
/// Input for the headless host: the test sets the mouse, keys, wheel and typed text (or
/// touches directly) before each frame. Wheel, typed text and touches last one frame. A button or
/// a key pressed and released with no frame between is reported as both changes, as a device's are.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly RawInput state = new();
    private readonly RawInput frame = new();
    private float wheel;
    private string typed = "";
    private List<Touch>? touches;
    private string clipboard = "";
    private readonly List<string> dropped = new();
    private readonly List<ButtonChange> changes = new();
    private readonly List<KeyChange> keyChanges = new();

    /// <summary>The most button changes kept for the next frame; later ones only set the state.</summary>
    public const int MaxButtonChanges = 64;

    /// <summary>The most key changes kept for the next frame; later ones only set the state.</summary>
    public const int MaxKeyChanges = 64;

    public Vector2 MousePosition { get => state.MousePosition; set => state.MousePosition = value; }

    /// <summary>The real clock a button change is stamped with when it is made; none leaves it unstamped.</summary>
    public Func<double>? Clock { get; set; }

    public void MoveMouse(float x, float y) => state.MousePosition = new Vector2(x, y);
    public void SetButton(MouseButton b, bool held)
    {
        if (state.MouseButtons[(int)b] == held) return;
        state.MouseButtons[(int)b] = held;
        if (changes.Count < MaxButtonChanges) changes.Add(new ButtonChange(b, held, state.MousePosition, Clock?.Invoke()));
    }

    public bool IsHeld(MouseButton b) => state.MouseButtons[(int)b];
    public void Press(MouseButton b = MouseButton.Left) => SetButton(b, true);
    public void Release(MouseButton b = MouseButton.Left) => SetButton(b, false);
    public void ScrollWheel(float notches) => wheel += notches;
    public void KeyDown(Key k) => setKey(k, true);
    public void KeyUp(Key k) => setKey(k, false);
    public void Type(string text) => typed += text;
    /// <summary>Characters typed since the last frame read them.</summary>
    public int TypedLength => typed.Length;
    /// <summary>Drops files on the window on the next frame.</summary>
    public void DropFiles(params string[] paths) => dropped.AddRange(paths);

    /// <summary>Reports these touches on the next frame only (touch-screen mode).</summary>
    public void SetTouches(params Touch[] t) => touches = t.ToList();

    public RawInput Poll(ScreenInfo screen)
    {
        frame.MousePosition = state.MousePosition;
        Array.Copy(state.MouseButtons, frame.MouseButtons, 3);
        frame.ButtonChanges.Clear();
        frame.ButtonChanges.AddRange(changes);
        changes.Clear();
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(state.KeysHeld);
        frame.KeyChanges.Clear();
        frame.KeyChanges.AddRange(keyChanges);
        keyChanges.Clear();
        frame.Wheel = wheel;
        frame.TypedText = typed;
        frame.Touches = touches;
        frame.DroppedFiles.Clear();
        frame.DroppedFiles.AddRange(dropped);
        dropped.Clear();
        wheel = 0;
        typed = "";
        touches = null;
        return frame;
    }

    private void setKey(Key k, bool held)
    {
        if (!(held ? state.KeysHeld.Add(k) : state.KeysHeld.Remove(k))) return;
        if (keyChanges.Count < MaxKeyChanges) keyChanges.Add(new KeyChange(k, held, changes.Count));
    }

    public string GetClipboard() => clipboard;
    public void SetClipboard(string text) => clipboard = text ?? "";
    public void MovePointer(Vector2 position, ScreenInfo screen) => state.MousePosition = position;
}
