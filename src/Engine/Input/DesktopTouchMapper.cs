using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the mouse into fingers: the left button is finger 0; a wheel notch is a pinch of two
/// synthetic fingers around the cursor (spreading for notches away from the user); a right-
/// or middle-drag is two synthetic fingers moving together. Game code sees only touches.
/// The left button's changes a device reports are played one a frame, so a press and a release
/// that fell between two frames are a touch that begins where it was pressed and ends on the
/// next frame where it was released: a click on every screen, as the UI and game code read one.
/// </summary>
public sealed class DesktopTouchMapper
{
    /// <summary>The most left-button changes waiting for their frame; a device far ahead loses the oldest.</summary>
    public const int MaxPendingChanges = 32;

    /// <summary>Half the distance between the pinch fingers when a pinch starts, in pixels.</summary>
    public float PinchStartHalfSpan { get; set; } = 150f;
    /// <summary>Spread factor per wheel notch.</summary>
    public float PinchStepPerNotch { get; set; } = 1.1f;
    /// <summary>Frames without wheel after which a pinch lifts.</summary>
    public int PinchIdleFrames { get; set; } = 8;
    /// <summary>Half the distance between the two panning fingers, in pixels.</summary>
    public float PanHalfSpan { get; set; } = 60f;

    private enum Mode { None, Pointer, Pan, Pinch }

    private Mode mode;
    private Vector2 f0, f1;
    private Vector2 pinchCenter;
    private float pinchHalf;
    private float pendingNotches;
    private int idleFrames;
    private int panButton;

    private readonly Queue<ButtonChange> pendingLeft = new();

    public bool IsPinching => mode == Mode.Pinch;

    /// <summary>Whether finger 0 is down as the frames have played the left button so far.</summary>
    public bool IsPointerDown => mode == Mode.Pointer;

    /// <summary>Left-button changes handed in and not played yet.</summary>
    public int WaitingChanges => pendingLeft.Count;

    public void Map(RawInput raw, List<Touch> output)
    {
        output.Clear();
        var mouse = raw.MousePosition;
        foreach (var change in raw.ButtonChanges)
        {
            if (change.Button != MouseButton.Left) continue;
            if (pendingLeft.Count == MaxPendingChanges) pendingLeft.Dequeue();
            pendingLeft.Enqueue(change);
        }
        bool right = raw.MouseButtons[1], middle = raw.MouseButtons[2];
        // A pan or a pinch ends at any press of the left button, also one already let go.
        bool left = raw.MouseButtons[0] || pressWaiting();
        var at = mouse;
        double? when = null;
        if (mode is Mode.None or Mode.Pointer) (left, at, when) = nextLeft(raw.MouseButtons[0], mouse);

        switch (mode)
        {
            case Mode.Pointer:
                if (left) emit(output, 0, moved(f0, at), at, false, ref f0);
                else { emit(output, 0, TouchPhase.Ended, at, false, ref f0, when); mode = Mode.None; }
                return;

            case Mode.Pan:
                if (raw.MouseButtons[panButton] && !left)
                {
                    var n0 = mouse - new Vector2(PanHalfSpan, 0);
                    var n1 = mouse + new Vector2(PanHalfSpan, 0);
                    var ph = moved(f0, n0);
                    emit(output, 0, ph, n0, true, ref f0);
                    emit(output, 1, ph, n1, true, ref f1);
                }
                else
                {
                    emit(output, 0, TouchPhase.Ended, f0, true, ref f0);
                    emit(output, 1, TouchPhase.Ended, f1, true, ref f1);
                    mode = Mode.None;
                }
                return;

            case Mode.Pinch:
                pendingNotches += raw.Wheel;
                if (left || right || middle || (pendingNotches == 0 && ++idleFrames >= PinchIdleFrames))
                {
                    emit(output, 0, TouchPhase.Ended, f0, true, ref f0);
                    emit(output, 1, TouchPhase.Ended, f1, true, ref f1);
                    mode = Mode.None;
                    pendingNotches = 0;
                    return;
                }
                if (pendingNotches != 0)
                {
                    idleFrames = 0;
                    pinchHalf = Math.Clamp(pinchHalf * MathF.Pow(PinchStepPerNotch, pendingNotches), 4f, 20000f);
                    pendingNotches = 0;
                    var n0 = pinchCenter - new Vector2(pinchHalf, 0);
                    var n1 = pinchCenter + new Vector2(pinchHalf, 0);
                    emit(output, 0, TouchPhase.Moved, n0, true, ref f0);
                    emit(output, 1, TouchPhase.Moved, n1, true, ref f1);
                }
                else
                {
                    emit(output, 0, TouchPhase.Stationary, f0, true, ref f0);
                    emit(output, 1, TouchPhase.Stationary, f1, true, ref f1);
                }
                return;
        }

        // Nothing down: start whatever the device asks for.
        if (left)
        {
            mode = Mode.Pointer;
            f0 = at;
            output.Add(new Touch(0, TouchPhase.Began, at, time: when));
        }
        else if (right || middle)
        {
            mode = Mode.Pan;
            panButton = right ? 1 : 2;
            f0 = mouse - new Vector2(PanHalfSpan, 0);
            f1 = mouse + new Vector2(PanHalfSpan, 0);
            output.Add(new Touch(0, TouchPhase.Began, f0, default, true));
            output.Add(new Touch(1, TouchPhase.Began, f1, default, true));
        }
        else if (raw.Wheel != 0)
        {
            // The fingers go down this frame; the notch moves them on the next.
            mode = Mode.Pinch;
            pinchCenter = mouse;
            pinchHalf = PinchStartHalfSpan;
            pendingNotches = raw.Wheel;
            idleFrames = 0;
            f0 = pinchCenter - new Vector2(pinchHalf, 0);
            f1 = pinchCenter + new Vector2(pinchHalf, 0);
            output.Add(new Touch(0, TouchPhase.Began, f0, default, true));
            output.Add(new Touch(1, TouchPhase.Began, f1, default, true));
        }
    }

    // The left button as this frame plays it: the next waiting change that changes finger 0, where it
    // was made and when; with none waiting, the button as the frame reads it, at the pointer.
    private (bool Down, Vector2 At, double? When) nextLeft(bool held, Vector2 mouse)
    {
        bool down = mode == Mode.Pointer;
        while (pendingLeft.TryDequeue(out var change))
            if (change.Down != down) return (change.Down, change.Position, change.Time);
        return (held, mouse, null);
    }

    private bool pressWaiting()
    {
        foreach (var change in pendingLeft)
            if (change.Down) return true;
        return false;
    }

    private static TouchPhase moved(Vector2 from, Vector2 to) => from == to ? TouchPhase.Stationary : TouchPhase.Moved;

    private static void emit(List<Touch> output, int finger, TouchPhase phase, Vector2 pos, bool synthetic, ref Vector2 last, double? time = null)
    {
        output.Add(new Touch(finger, phase, pos, pos - last, synthetic, time));
        last = pos;
    }
}
