namespace Engine;

/// <summary>
/// State a library keeps for one run, made on first use: the run of a flow of control is the
/// frame hosts it makes one after another (the program's one host; a test's hosts, also once
/// they are disposed), so tests in parallel each have their own. Threads outside every run see
/// the one running host's (the program's), else the process's own.
/// </summary>
public sealed class RunState<T>(Func<T> make) : IRunState where T : class
{
    private readonly Func<T> make = make ?? throw new ArgumentNullException(nameof(make));
    private T? shared;

    public T Value
    {
        get
        {
            if (FrameHost.VisibleRun is { } run) return (T)run.FindOrAdd(this, make);
            if (Volatile.Read(ref shared) is { } found) return found;
            Interlocked.CompareExchange(ref shared, make(), null);
            return shared!;
        }
    }

    /// <summary>Puts a fresh state in place of this flow's (or, outside every run, the process's).</summary>
    public T Renew()
    {
        var fresh = make();
        if (FrameHost.FlowRun is { } run) run.Put(this, fresh);
        else Volatile.Write(ref shared, fresh);
        return fresh;
    }
}

/// <summary>What marks a run's entry as kept state rather than a value set for the run.</summary>
internal interface IRunState;

/// <summary>The run of this flow of control as a whole.</summary>
public static class RunState
{
    /// <summary>
    /// Begins this flow's next run, as a new start of the program in the same process would: the
    /// state every library keeps for the run is made afresh on its next use, while the values set
    /// for the run (<see cref="RunValue{T}"/>: hooks, settings) stay. A flow without a run gets one.
    /// </summary>
    public static void StartNext() => HostRegistry.EnterRun().ForgetStates();
}
