namespace TestSupport;

/// <summary>Calls from a thread outside every host's flow, as a network's own threads do.</summary>
public static class WorkerThread
{
    /// <summary>
    /// Runs the action on a thread of its own and waits for it; its failure is thrown here. A
    /// waited task may run inline on the waiting thread, so this is a thread, not a task.
    /// </summary>
    public static void Run(Action action)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure != null) throw new InvalidOperationException("the worker failed", failure);
    }
}
