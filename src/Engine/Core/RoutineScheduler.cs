using System.Collections;

namespace Engine;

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
