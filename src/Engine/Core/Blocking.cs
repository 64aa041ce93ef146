using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// The one blocking wait of the program, for a synchronous caller that truly needs the end of
/// asynchronous work (a scene built in one call needs its tables loaded). The work runs on the
/// pool, so its continuations never wait for the caller's blocked thread; a failure comes out
/// as itself, not wrapped.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs",
    Justification = "The single sanctioned blocking wait: work started on the pool holds no continuation on the caller's thread, so the wait ends.")]
public static class Blocking
{
    /// <summary>Runs the work on the pool and waits for its result.</summary>
    public static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>Runs the work on the pool and waits for its end.</summary>
    public static void Run(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>Waits for work already started on the pool (or a task of another process's pipe).</summary>
    public static T Result<T>(Task<T> started) => started.GetAwaiter().GetResult();
}
