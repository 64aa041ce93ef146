namespace TestSupport;

/// <summary>Calls from a thread outside every host's flow, as a network's own threads do.</summary>
public static class WorkerThread
{
    /// <summary>
    /// Runs the action on a thread of its own and waits for it; its failure is thrown here. A
    /// waited task may run inline on the waiting thread, so this is a thread, not a task.
    /// </summary>
    public static void Run(Action action) => start(() =>
    {
        action();
        return 0;
    }, inheritFlow: true, wrap: true);

    /// <summary>
    /// Runs the function on a thread that does not inherit the caller's flow (no host is current
    /// there, nor the caller's run) and gives its result; its failure is thrown here as it was.
    /// </summary>
    public static T RunOutsideFlow<T>(Func<T> body) => start(body, inheritFlow: false, wrap: false);

    private static T start<T>(Func<T> body, bool inheritFlow, bool wrap)
    {
        T result = default!;
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { result = body(); }
            catch (Exception e) { failure = e; }
        });
        if (inheritFlow) t.Start();
        else
            using (ExecutionContext.SuppressFlow())
                t.Start();
        if (!t.Join(Engine.Blocking.Limit)) throw new TimeoutException("the worker thread did not end");
        if (failure != null) throw wrap ? new InvalidOperationException("the worker failed", failure) : failure;
        return result;
    }
}
