using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// The one blocking wait of the program, for a synchronous caller that truly needs the end of
/// asynchronous work (a scene built in one call needs its tables loaded). The work runs on the
/// pool, so its continuations never wait for the caller's blocked thread; a failure comes out
/// as itself, not wrapped. Every wait has a limit: work that never ends fails with a
/// <see cref="TimeoutException"/> instead of hanging the caller.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs",
    Justification = "The single sanctioned blocking wait: work started on the pool holds no continuation on the caller's thread, and the wait is limited.")]
public static class Blocking
{
    /// <summary>
    /// How long a wait on another thread or process lasts at most unless its caller says: longer
    /// than any network time-out the program sets, so it ends only a hang.
    /// </summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    /// <summary>Runs the work on the pool and waits for its result, at most <paramref name="limit"/> (else <see cref="Limit"/>).</summary>
    public static T Run<T>(Func<Task<T>> work, TimeSpan? limit = null)
    {
        var task = Task.Run(work);
        waitWithin(task, limit);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs the work on the pool and waits for its end, at most <paramref name="limit"/> (else <see cref="Limit"/>).</summary>
    public static void Run(Func<Task> work, TimeSpan? limit = null)
    {
        var task = Task.Run(work);
        waitWithin(task, limit);
        task.GetAwaiter().GetResult();
    }

    private static void waitWithin(Task task, TimeSpan? limit)
    {
        var within = limit ?? Limit;
        // The wait handle, not Task.Wait: a failure must come out unwrapped, after the wait.
        if (!task.IsCompleted && !((IAsyncResult)task).AsyncWaitHandle.WaitOne(within))
            throw new TimeoutException($"work waited for synchronously did not end within {within.TotalSeconds:0.###} s");
    }
}
