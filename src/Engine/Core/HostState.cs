namespace Engine;

/// <summary>
/// State a library keeps for each frame host, made on first use: read while a host is current,
/// it is that host's own; read where no host is current, it is the one running host's (the
/// program's, for threads outside its flow), else the process's own. So tests in parallel each
/// have theirs, while the program, with its one host, sees one. A host made in place of the
/// current one keeps what that one held, as with <see cref="HostValue{T}"/>.
/// </summary>
public sealed class HostState<T>(Func<T> make) where T : class
{
    private readonly Func<T> make = make ?? throw new ArgumentNullException(nameof(make));
    private T? shared;

    public T Value
    {
        get
        {
            if ((FrameHost.Current ?? FrameHost.OnlyRunning) is { IsDisposed: false } host)
                return (T)Table(host).FindOrAdd(this, make);
            if (Volatile.Read(ref shared) is { } found) return found;
            Interlocked.CompareExchange(ref shared, make(), null);
            return shared!;
        }
    }

    /// <summary>Puts a fresh state in place of the current host's (or, with none current, the process's).</summary>
    public T Renew()
    {
        var fresh = make();
        if (FrameHost.Current is { } host) Table(host).Put(this, fresh);
        else Volatile.Write(ref shared, fresh);
        return fresh;
    }

    private static HostValueTable Table(FrameHost host) => host.Services.GetOrAdd(static () => new HostValueTable());
}
