/*
 * Steps nested iterators from a stack, so a yielded IEnumerator finishes before the one that
 * yielded it goes on. The scheduler calls Advance once at the start, then again in each pass where
 * Ready returns true. Advance runs the top iterator up to a yield that waits, and setWait records
 * what Ready tests next.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// A running iterator routine. Yields: null (next frame), <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>, <see cref="WaitUntil"/>,
/// another IEnumerator (run to its end first), a <see cref="Routine"/> or a Task (wait for it).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private readonly FrameHost host;
    private object? waitingOn;
    /// <summary>
    /// A moment on host.Time.Time or host.Time.Realtime, whichever waitingOn selects; 0 for other
    /// waits.
    /// </summary>
    private double resumeAt;
    private int yieldedFrame;
    private RoutinePhase phase;

    internal Routine(FrameHost host, Component? owner, IEnumerator steps)
    {
        this.host = host;
        Owner = owner;
        stack.Push(steps);
    }

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    public void Stop() => IsRunning = false;

    internal RoutinePhase Phase => phase;

    internal bool Ready(RoutinePhase now, int frame)
    {
        if (!IsRunning) return false;
        if (phase != now) return false;
        // A normal yield in frame 10 resumes in frame 11 at the earliest, even for a zero-second
        // wait. The EndOfFrame phase skips this test, so its wait can end in the same frame.
        if (phase == RoutinePhase.Normal && frame <= yieldedFrame) return false;
        switch (waitingOn)
        {
            case WaitSeconds: return host.Time.Time >= resumeAt;
            case WaitRealSeconds: return host.Time.Realtime >= resumeAt;
            case WaitUntil w: return w.Condition();
            case Routine r: return r.IsDone;
            case Task t: return t.IsCompleted;
            // Null, WaitEndOfFrame and unrecognised values wait for nothing beyond the tests
            // above.
            default: return true;
        }
    }

    /// <summary>Runs until the next yield that waits.</summary>
    internal void Advance()
    {
        while (IsRunning)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                IsRunning = false;
                Log.Exception(e, $"Exception in routine of {Owner?.ToString() ?? "host"}");
                return;
            }
            // The step itself may have called Stop; what it yielded is then dropped.
            if (!IsRunning) return;
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { IsRunning = false; return; }
                continue;
            }
            var y = top.Current;
            // The nested iterator takes its first step at once, without losing a frame.
            if (y is IEnumerator nested) { stack.Push(nested); continue; }
            setWait(y);
            return;
        }
    }

    private void setWait(object? y)
    {
        waitingOn = y;
        yieldedFrame = host.Time.FrameCount;
        phase = y is WaitEndOfFrame ? RoutinePhase.EndOfFrame : RoutinePhase.Normal;
        resumeAt = y switch
        {
            WaitSeconds s => host.Time.Time + s.Seconds,
            WaitRealSeconds r => host.Time.Realtime + r.Seconds,
            _ => 0,
        };
    }
}
