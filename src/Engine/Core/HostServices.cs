namespace Engine;

/// <summary>
/// What a library keeps for one frame host: at most one object per type, made on first
/// request and disposed (when disposable) with the host, newest first. Libraries put their
/// per-run state here instead of in static fields, so two hosts never share it. Nothing new
/// is made once the host is disposed.
/// </summary>
public sealed class HostServices : IDisposable
{
    private readonly object gate = new();
    // Replaced whole under the lock, so a lookup needs none: lookups happen every frame.
    private Dictionary<Type, object> byType = new();
    private readonly List<object> order = new();
    private bool disposed;

    /// <summary>The object of type T, or null when none was added.</summary>
    public T? Get<T>() where T : class =>
        Volatile.Read(ref byType).TryGetValue(typeof(T), out var held) ? (T)held : null;

    /// <summary>The object of type T, made by <paramref name="make"/> when there is none yet.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class =>
        Get<T>() ?? GetOrAdd(make, static m => m());

    /// <summary>
    /// The object of type T, made from <paramref name="state"/> when there is none yet; with a
    /// static maker nothing is allocated once the object exists.
    /// </summary>
    public T GetOrAdd<T, TState>(TState state, Func<TState, T> make) where T : class
    {
        if (Get<T>() is T found) return found;
        lock (gate)
        {
            if (byType.TryGetValue(typeof(T), out var held)) return (T)held;
            ObjectDisposedException.ThrowIf(disposed, this);
            var made = make(state) ?? throw new InvalidOperationException($"The maker of {typeof(T).Name} gave nothing.");
            // A maker that asked for the same service made it already; keep the first.
            if (byType.TryGetValue(typeof(T), out held)) return (T)held;
            put(typeof(T), made);
            return made;
        }
    }

    /// <summary>Puts an object in place of the one of its type (which is not disposed).</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (byType.TryGetValue(typeof(T), out var old)) order.Remove(old);
            put(typeof(T), service);
        }
    }

    /// <summary>Takes the object of type T out (without disposing it); false when there was none.</summary>
    public bool Remove<T>() where T : class
    {
        lock (gate)
        {
            if (!byType.TryGetValue(typeof(T), out var old)) return false;
            var next = new Dictionary<Type, object>(byType);
            next.Remove(typeof(T));
            Volatile.Write(ref byType, next);
            order.Remove(old);
            return true;
        }
    }

    /// <summary>Disposes the disposable objects, newest first; a failing one is logged.</summary>
    public void Dispose()
    {
        object[] list;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            // The objects stay reachable: a late call on a disposed host finds what it had.
            list = order.ToArray();
            order.Clear();
        }
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (list[i] is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Log.Exception(e, $"Exception disposing {list[i].GetType().Name}"); }
        }
    }

    private void put(Type type, object service)
    {
        var next = new Dictionary<Type, object>(byType) { [type] = service };
        Volatile.Write(ref byType, next);
        order.Add(service);
    }
}
