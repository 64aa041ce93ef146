namespace Engine;

/// <summary>A per-renderer bag of named float values (effect parameters).</summary>
public sealed class MaterialValues
{
    private readonly Dictionary<string, float> values = new();

    public int Version { get; private set; }

    public float Get(string name, float fallback = 0f) => values.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>Stores the value; the version moves only when it changes, so a shader's copy is kept.</summary>
    public void Set(string name, float value)
    {
        if (values.TryGetValue(name, out var old) && old.Equals(value)) return;
        values[name] = value;
        Version++;
    }

    /// <summary>Makes room for this many values, so setting them first makes nothing new.</summary>
    public void EnsureCapacity(int count) => values.EnsureCapacity(count);

    /// <summary>Forgets every value, as a fresh material; the version moves only when one was held.</summary>
    public void Clear()
    {
        if (values.Count == 0) return;
        values.Clear();
        Version++;
    }

    /// <summary>Whether both hold the same names with the same values.</summary>
    public bool SameValues(MaterialValues other)
    {
        if (values.Count != other.values.Count) return false;
        foreach (var kv in values)
            if (!other.values.TryGetValue(kv.Key, out var v) || !v.Equals(kv.Value)) return false;
        return true;
    }

    public bool Has(string name) => values.ContainsKey(name);
    public IReadOnlyDictionary<string, float> All => values;
    public void CopyFrom(MaterialValues other)
    {
        values.Clear();
        foreach (var kv in other.values) values[kv.Key] = kv.Value;
        Version++;
    }
}
