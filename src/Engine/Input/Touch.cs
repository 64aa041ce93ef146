using System.Numerics;

namespace Engine;

/// <summary>One finger this frame, in screen pixels (origin bottom-left, y up).</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    /// <summary>Made from the mouse wheel or a two-finger drag, not a pointer: the UI ignores it.</summary>
    public bool IsSynthetic;
    /// <summary>When the device made this phase, on the run's real clock (seconds); none when it does not tell.</summary>
    public double? Time;

    public Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 delta = default, bool synthetic = false, double? time = null)
    {
        FingerId = fingerId; Phase = phase; Position = position; DeltaPosition = delta; IsSynthetic = synthetic; Time = time;
    }

    public override string ToString() => $"Touch({FingerId}, {Phase}, {Position})";
}
