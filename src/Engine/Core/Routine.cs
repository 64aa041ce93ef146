using System.Collections;

namespace Engine;

/// <summary>Yield to resume after this many seconds of game (scaled) time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume after this many seconds of real time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume late in this frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Yield to resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

internal enum RoutinePhase { Normal, EndOfFrame }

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
        if (phase == RoutinePhase.Normal && frame <= yieldedFrame) return false;
        switch (waitingOn)
        {
            case WaitSeconds: return host.Time.Time >= resumeAt;
            case WaitRealSeconds: return host.Time.Realtime >= resumeAt;
            case WaitUntil w: return w.Condition();
            case Routine r: return r.IsDone;
            case Task t: return t.IsCompleted;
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
            if (!IsRunning) return;
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { IsRunning = false; return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { stack.Push(nested); continue; }
            SetWait(y);
            return;
        }
    }

    private void SetWait(object? y)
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

/// <summary>The host's list of routines, resumed once a frame in their phase.</summary>
public sealed class RoutineScheduler
{
    private readonly FrameHost host;
    private readonly List<Routine> routines = new();

    internal RoutineScheduler(FrameHost host) { this.host = host; }

    public int Count => routines.Count;

    /// <summary>Starts a routine with no owner (it runs until it ends or is stopped).</summary>
    public Routine Start(IEnumerator steps) => Start(null, steps);

    internal Routine Start(Component? owner, IEnumerator steps)
    {
        var r = new Routine(host, owner, steps);
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            Log.Warning($"Routine not started: {owner} is inactive.");
            r.Stop();
            return r;
        }
        routines.Add(r);
        r.Advance();
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.Stop();
    }

    internal void RunPhase(RoutinePhase phase)
    {
        int frame = host.Time.FrameCount;
        // Routines started during this pass are appended and wait for a later frame.
        int count = routines.Count;
        for (int i = 0; i < count && i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Ready(phase, frame)) r.Advance();
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }
}
