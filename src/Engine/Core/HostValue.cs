namespace Engine;

/// <summary>
/// A hook or setting each frame host may hold for itself. Set while a host is current, it holds
/// for that host only; read where the current host set none, or where no host is current, it is
/// the process's value (set outside every host). So a test that swaps a hook on its own host
/// does not reach the tests running beside it, and a program that sets it before making its
/// host sees it everywhere. A host made in place of the current one keeps what that one held.
/// </summary>
public sealed class HostValue<T>(T initial) where T : class
{
    private T shared = initial ?? throw new ArgumentNullException(nameof(initial));

    public T Value
    {
        get => FrameHost.Current?.Services.Get<HostValueTable>()?.Find(this) as T ?? Volatile.Read(ref shared);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (FrameHost.Current is { } host) host.Services.GetOrAdd(static () => new HostValueTable()).Put(this, value);
            else Volatile.Write(ref shared, value);
        }
    }

}
