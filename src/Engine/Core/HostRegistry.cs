namespace Engine;

/// <summary>
/// Which frame host each flow of control runs, which hosts are running in the process, and the
/// run each flow's hosts belong to.
/// </summary>
internal static class HostRegistry
{
    // The flow's host, mirrored into a thread-static field whenever the thread's flow changes,
    // so reading it (every tween made, every frame-time read) costs a field read.
    private static readonly AsyncLocal<FrameHost?> current = new(static change => threadCurrent = change.CurrentValue);
    [ThreadStatic] private static FrameHost? threadCurrent;
    // Every host made and not yet disposed, for threads outside any host's flow.
    private static readonly List<FrameHost> running = new();
    // What the run of this flow keeps (RunValue, RunState): made with the flow's first host and
    // kept by every host the flow makes after it, also once they are disposed.
    private static readonly AsyncLocal<RunTable?> run = new();

    /// <summary>The host this flow last made, disposed or not.</summary>
    internal static FrameHost? FlowHost => current.Value;

    /// <summary>The host of the flow this thread runs now, disposed or not.</summary>
    internal static FrameHost? ThreadHost => threadCurrent;

    /// <summary>The run of this flow of control, or null where the flow never made a host.</summary>
    internal static RunTable? FlowRun => run.Value;

    /// <summary>The host running in this process when it is the only one; null when none or several run.</summary>
    internal static FrameHost? OnlyRunning
    {
        get { lock (running) return running.Count == 1 ? running[0] : null; }
    }

    /// <summary>The host becomes this flow's; returns the flow's run, made with its first host.</summary>
    internal static RunTable Enter(FrameHost host)
    {
        current.Value = host;
        return EnterRun();
    }

    /// <summary>This flow's run, made when the flow has none yet; hosts it makes later join it.</summary>
    internal static RunTable EnterRun() => run.Value ??= new RunTable();

    internal static void AddRunning(FrameHost host)
    {
        lock (running) running.Add(host);
    }

    /// <summary>A disposed host stops being its flow's and stops running.</summary>
    internal static void Leave(FrameHost host)
    {
        if (current.Value == host) current.Value = null;
        lock (running) running.Remove(host);
    }
}
