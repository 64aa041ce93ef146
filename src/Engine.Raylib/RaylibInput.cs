using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads the window's mouse, keys and typed text once a frame, with the button and key changes since the last.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Ray)[] keyMap = buildKeyMap();
    private static readonly Dictionary<int, Key> keyOfCode = keyMap.ToDictionary(k => (int)k.Ray, k => k.Key);
    private readonly RawInput raw = new();
    private readonly System.Text.StringBuilder typed = new();
    private readonly List<DeviceEvents.Change> changes = new();

    /// <summary>The run's real clock the device's changes are stamped with; none leaves them unstamped.</summary>
    public Func<double>? Clock { get; set; }

    public RawInput Poll(ScreenInfo screen)
    {
        // The window shows the screen scaled and centred: the pointer goes through the same mapping.
        var m = screen.Window.ToView(R.GetMousePosition());
        raw.MousePosition = new Vector2(m.X, screen.Height - m.Y);
        // The changes since the last frame tell of a click or a key tap too quick for the state to show.
        raw.ButtonChanges.Clear();
        raw.KeyChanges.Clear();
        bool reported = DeviceEvents.Attach(Clock);
        if (reported)
        {
            changes.Clear();
            DeviceEvents.Drain(changes);
            foreach (var (isKey, code, down, at, time) in changes)
            {
                if (isKey)
                {
                    if (keyOfCode.TryGetValue(code, out var key)) raw.KeyChanges.Add(new KeyChange(key, down, raw.ButtonChanges.Count));
                    continue;
                }
                var v = screen.Window.ToView(at);
                raw.ButtonChanges.Add(new ButtonChange((MouseButton)code, down, new Vector2(v.X, screen.Height - v.Y), time));
            }
        }
        raw.MouseButtons[0] = R.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        raw.MouseButtons[1] = R.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        raw.MouseButtons[2] = R.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        raw.Wheel = R.GetMouseWheelMove();
        raw.KeysHeld.Clear();
        foreach (var (key, ray) in keyMap)
            if (R.IsKeyDown(ray)) raw.KeysHeld.Add(key);
        // Without the changes, the library's queue of keys pressed still tells of a key tapped and up again.
        for (int code = R.GetKeyPressed(); code != 0; code = R.GetKeyPressed())
            if (!reported && keyOfCode.TryGetValue(code, out var key) && !raw.KeysHeld.Contains(key))
            {
                raw.KeyChanges.Add(new KeyChange(key, true, raw.ButtonChanges.Count));
                raw.KeyChanges.Add(new KeyChange(key, false, raw.ButtonChanges.Count));
            }
        typed.Clear();
        for (int c = R.GetCharPressed(); c != 0; c = R.GetCharPressed())
            if (c >= 32) typed.Append(char.ConvertFromUtf32(c));
        raw.TypedText = typed.ToString();
        raw.Touches = null;
        raw.DroppedFiles.Clear();
        if (R.IsFileDropped()) raw.DroppedFiles.AddRange(R.GetDroppedFiles());
        return raw;
    }

    public string GetClipboard() => R.GetClipboardText_() ?? "";

    public void SetClipboard(string text) => R.SetClipboardText(text ?? "");

    public void MovePointer(Vector2 position, ScreenInfo screen)
    {
        // Back through the window's mapping that Poll reads the pointer with.
        var w = screen.Window.ToWindow(new Vector2(position.X, screen.Height - position.Y));
        R.SetMousePosition((int)MathF.Round(w.X), (int)MathF.Round(w.Y));
    }

    private static (Key, KeyboardKey)[] buildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        });
        return list.ToArray();
    }
}
