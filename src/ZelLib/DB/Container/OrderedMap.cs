using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace ZelDB.Container;

/// <summary>
/// The small name-to-node map behind records and dictionaries. Entries are enumerated in the
/// order they were added; a key added after removals takes the most recently freed place;
/// replacing an entry keeps its place (the order a hash dictionary gives, which stored texts
/// rely on). Small maps are searched linearly, larger ones get an index.
/// </summary>
internal sealed class OrderedMap<TValue> : IEnumerable<KeyValuePair<string, TValue>>
{
    private const int IndexFrom = 8;

    private string?[] keys;
    private TValue[] values;
    private int used;
    private int count;
    private int[] free = Array.Empty<int>();
    private int freeCount;
    private Dictionary<string, int>? index;
    private Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> spanIndex;

    public OrderedMap(int capacity = 4)
    {
        keys = new string?[Math.Max(capacity, 1)];
        values = new TValue[keys.Length];
    }

    public int Count => count;

    public int Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (index != null) return index.TryGetValue(key, out var i) ? i : -1;
        var k = keys;
        for (int i = 0; i < used; i++)
            if ((object?)k[i] == key || (k[i] is { } s && s.Length == key.Length && string.Equals(s, key))) return i;
        return -1;
    }

    public int Find(ReadOnlySpan<char> key)
    {
        if (index != null) return spanIndex.TryGetValue(key, out var i) ? i : -1;
        var k = keys;
        for (int i = 0; i < used; i++)
            if (k[i] is { } s && key.SequenceEqual(s)) return i;
        return -1;
    }

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out TValue value)
    {
        int i = Find(key);
        if (i < 0) { value = default; return false; }
        value = values[i];
        return true;
    }

    public bool TryGetValue(ReadOnlySpan<char> key, [MaybeNullWhen(false)] out TValue value)
    {
        int i = Find(key);
        if (i < 0) { value = default; return false; }
        value = values[i];
        return true;
    }

    public bool ContainsKey(string key) => Find(key) >= 0;

    public TValue this[string key]
    {
        get
        {
            int i = Find(key);
            if (i < 0) throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
            return values[i];
        }
        set
        {
            int i = Find(key);
            if (i >= 0) values[i] = value;
            else Insert(key, value);
        }
    }

    public void Add(string key, TValue value)
    {
        if (Find(key) >= 0) throw new ArgumentException($"An item with the same key has already been added. Key: {key}");
        Insert(key, value);
    }

    public bool Remove(string key)
    {
        int i = Find(key);
        if (i < 0) return false;
        keys[i] = null;
        values[i] = default!;
        if (freeCount == free.Length) Array.Resize(ref free, Math.Max(4, free.Length * 2));
        free[freeCount++] = i;
        count--;
        index?.Remove(key);
        return true;
    }

    public void Clear()
    {
        Array.Clear(keys, 0, used);
        Array.Clear(values, 0, used);
        used = count = freeCount = 0;
        index = null;
    }

    public List<string> KeyList()
    {
        var l = new List<string>(count);
        foreach (var kv in this) l.Add(kv.Key);
        return l;
    }

    public List<TValue> ValueList()
    {
        var l = new List<TValue>(count);
        foreach (var kv in this) l.Add(kv.Value);
        return l;
    }

    private void Insert(string key, TValue value)
    {
        int slot;
        if (freeCount > 0) slot = free[--freeCount];
        else
        {
            if (used == keys.Length)
            {
                Array.Resize(ref keys, keys.Length * 2);
                Array.Resize(ref values, keys.Length);
            }
            slot = used++;
        }
        keys[slot] = key;
        values[slot] = value;
        count++;
        if (index != null) index[key] = slot;
        else if (count > IndexFrom) BuildIndex();
    }

    private void BuildIndex()
    {
        index = new Dictionary<string, int>(used * 2);
        for (int i = 0; i < used; i++)
            if (keys[i] is { } k) index[k] = i;
        spanIndex = index.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, TValue>> IEnumerable<KeyValuePair<string, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<KeyValuePair<string, TValue>>
    {
        private readonly OrderedMap<TValue> map;
        private int i;

        internal Enumerator(OrderedMap<TValue> map)
        {
            this.map = map;
            i = -1;
        }

        public KeyValuePair<string, TValue> Current => new(map.keys[i]!, map.values[i]);

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++i < map.used)
                if (map.keys[i] != null) return true;
            return false;
        }

        public void Reset() => i = -1;

        public void Dispose() { }
    }
}
