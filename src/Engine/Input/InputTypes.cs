using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame, in screen pixels (origin bottom-left, y up).</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    /// <summary>Made from the mouse wheel or a two-finger drag, not a pointer: the UI ignores it.</summary>
    public bool IsSynthetic;

    public Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 delta = default, bool synthetic = false)
    {
        FingerId = fingerId; Phase = phase; Position = position; DeltaPosition = delta; IsSynthetic = synthetic;
    }

    public override string ToString() => $"Touch({FingerId}, {Phase}, {Position})";
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Escape, Enter, Tab, Backspace, Delete, Insert, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash,
}

/// <summary>What a device reports for one frame.</summary>
public sealed class RawInput
{
    /// <summary>Mouse position in screen pixels, y up.</summary>
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>Wheel notches this frame; positive away from the user.</summary>
    public float Wheel;
    public readonly HashSet<Key> KeysHeld = new();
    public string TypedText = "";
    /// <summary>Real touches of a touch screen; when set the mouse is not mapped to fingers.</summary>
    public List<Touch>? Touches;
}

/// <summary>A device that is read once a frame.</summary>
public interface IInputSource
{
    RawInput Poll(ScreenInfo screen);
    string GetClipboard();
    void SetClipboard(string text);
}
