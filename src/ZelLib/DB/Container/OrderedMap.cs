using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace ZelDB.Container;

/// <summary>
/// The small name-to-node map behind records and dictionaries. Entries are enumerated in the
/// order they were added; a key added after removals takes the most recently freed place;
/// replacing an entry keeps its place (the order a hash dictionary gives, which stored texts
/// rely on). Small maps are searched linearly, larger ones get an index. A struct held in its
/// container's field (one object less per record); never copy it to change it.
/// </summary>
internal struct OrderedMap<TValue> : IEnumerable<KeyValuePair<string, TValue>>
{
    private const int IndexFrom = 8;

    internal struct Entry
    {
        public string? Key;
        public TValue Value;
    }

    private Entry[] entries;
    private int used;
    private int count;
    private int[] free = Array.Empty<int>();
    private int freeCount;
    private Dictionary<string, int>? index;
    private Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> spanIndex;

    public OrderedMap() : this(4) { }

    public OrderedMap(int capacity)
    {
        entries = new Entry[Math.Max(capacity, 1)];
    }

    public int Count => count;

    public int Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (index != null) return index.TryGetValue(key, out var i) ? i : -1;
        var e = entries;
        for (int i = 0; i < used; i++)
        {
            var k = e[i].Key;
            if ((object?)k == key || (k != null && k.Length == key.Length && string.Equals(k, key))) return i;
        }
        return -1;
    }

    public int Find(ReadOnlySpan<char> key)
    {
        if (index != null) return spanIndex.TryGetValue(key, out var i) ? i : -1;
        var e = entries;
        for (int i = 0; i < used; i++)
            if (e[i].Key is { } k && key.SequenceEqual(k)) return i;
        return -1;
    }

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out TValue value)
    {
        int i = Find(key);
        if (i < 0) { value = default; return false; }
        value = entries[i].Value;
        return true;
    }

    public bool TryGetValue(ReadOnlySpan<char> key, [MaybeNullWhen(false)] out TValue value)
    {
        int i = Find(key);
        if (i < 0) { value = default; return false; }
        value = entries[i].Value;
        return true;
    }

    public bool ContainsKey(string key) => Find(key) >= 0;

    public TValue this[string key]
    {
        get
        {
            int i = Find(key);
            if (i < 0) throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
            return entries[i].Value;
        }
        set
        {
            int i = Find(key);
            if (i >= 0) entries[i].Value = value;
            else insert(key, value);
        }
    }

    public void Add(string key, TValue value)
    {
        if (Find(key) >= 0) throw new ArgumentException($"An item with the same key has already been added. Key: {key}");
        insert(key, value);
    }

    public bool Remove(string key)
    {
        int i = Find(key);
        if (i < 0) return false;
        entries[i] = default;
        if (freeCount == free.Length) Array.Resize(ref free, Math.Max(4, free.Length * 2));
        free[freeCount++] = i;
        count--;
        index?.Remove(key);
        return true;
    }

    public void Clear()
    {
        Array.Clear(entries, 0, used);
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

    private void insert(string key, TValue value)
    {
        int slot;
        if (freeCount > 0) slot = free[--freeCount];
        else
        {
            if (used == entries.Length) Array.Resize(ref entries, entries.Length * 2);
            slot = used++;
        }
        entries[slot].Key = key;
        entries[slot].Value = value;
        count++;
        if (index != null) index[key] = slot;
        else if (count > IndexFrom) buildIndex();
    }

    private void buildIndex()
    {
        index = new Dictionary<string, int>(used * 2);
        for (int i = 0; i < used; i++)
            if (entries[i].Key is { } k) index[k] = i;
        spanIndex = index.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public readonly Enumerator GetEnumerator() => new(entries, used);

    IEnumerator<KeyValuePair<string, TValue>> IEnumerable<KeyValuePair<string, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<KeyValuePair<string, TValue>>
    {
        private readonly Entry[] entries;
        private readonly int used;
        private int i;

        internal Enumerator(Entry[] entries, int used)
        {
            this.entries = entries;
            this.used = used;
            i = -1;
        }

        public readonly KeyValuePair<string, TValue> Current => new(entries[i].Key!, entries[i].Value);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++i < used)
                if (entries[i].Key != null) return true;
            return false;
        }

        public void Reset() => i = -1;

        public void Dispose() { }
    }
}
