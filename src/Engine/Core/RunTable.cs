namespace Engine;

/// <summary>The values one run holds for its <see cref="RunValue{T}"/>s and <see cref="RunState{T}"/>s.</summary>
internal sealed class RunTable
{
    private readonly object gate = new();
    // Replaced whole under the lock, so a lookup needs none.
    private Dictionary<object, object> values = new(ReferenceEqualityComparer.Instance);

    public object? Find(object key) => Volatile.Read(ref values).TryGetValue(key, out var v) ? v : null;

    /// <summary>The value held for the key, made and kept when there is none.</summary>
    public object FindOrAdd<T>(object key, Func<T> make) where T : class
    {
        if (Find(key) is { } found) return found;
        var made = make();
        lock (gate)
        {
            // Another thread may have made one meanwhile; the first kept stays.
            if (values.TryGetValue(key, out var held)) return held;
            var next = new Dictionary<object, object>(values, ReferenceEqualityComparer.Instance) { [key] = made };
            Volatile.Write(ref values, next);
            return made;
        }
    }

    /// <summary>Forgets every <see cref="RunState{T}"/>'s state; the values set for the run stay.</summary>
    public void ForgetStates()
    {
        lock (gate)
        {
            var next = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            foreach (var (key, value) in values)
                if (key is not IRunState) next[key] = value;
            Volatile.Write(ref values, next);
        }
    }

    public void Put(object key, object value)
    {
        lock (gate)
        {
            var next = new Dictionary<object, object>(values, ReferenceEqualityComparer.Instance) { [key] = value };
            Volatile.Write(ref values, next);
        }
    }
}
