using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelDB.Container;

/// <summary>
/// Dictionary operations shared by the two dictionary nodes. Entries keep the order they were
/// added in; a key added after removals takes the most recently freed place.
/// </summary>
public abstract class DictionaryContainerBase<T> : IDictionary<string, T>, IDataBase
{
    private protected OrderedMap<T> data;

    protected DictionaryContainerBase() { data = new OrderedMap<T>(); }

    /// <summary>For nodes with a known number of components.</summary>
    protected DictionaryContainerBase(int capacity) { data = new OrderedMap<T>(capacity); }

    /// <summary>The entries themselves, for the writer's loop.</summary>
    internal OrderedMap<T> Entries => data;

    public virtual Action<string, T>? OnAddedRowActions => onAddedRowActions;
    public virtual Action<string, T>? OnRemovedRowActions => onRemovedRowActions;
    private protected Action<string, T>? onAddedRowActions;
    private protected Action<string, T>? onRemovedRowActions;

    public abstract void BuildVariable(string _json, ref int _counter, IStringParser _parser);
    public abstract void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter);
    public virtual DataType Type => DataType.Dictionary;
    public virtual IVariable? AsVariable => null;

    /// <summary>Adds or replaces silently.</summary>
    public virtual T this[string key]
    {
        get => data[key];
        set => data[key] = value;
    }

    public virtual ICollection<string> Keys => data.KeyList();
    public virtual ICollection<T> Values => data.ValueList();
    public virtual bool ContainsKey(string key) => data.ContainsKey(key);

    public virtual void Add(string key, T value)
    {
        data.Add(key, value);
        onAddedRowActions?.Invoke(key, value);
    }

    public virtual bool Remove(string key)
    {
        if (!data.TryGetValue(key, out var v)) return false;
        onRemovedRowActions?.Invoke(key, v);
        data.Remove(key);
        return true;
    }

    public virtual bool TryGetValue(string key, [MaybeNullWhen(false)] out T value) => data.TryGetValue(key, out value);
    public virtual int Count => data.Count;
    public virtual bool IsReadOnly => false;
    public virtual void Add(KeyValuePair<string, T> item) => Add(item.Key, item.Value);

    public virtual void Clear()
    {
        if (onRemovedRowActions != null)
            foreach (var kv in data.ToList()) onRemovedRowActions(kv.Key, kv.Value);
        data.Clear();
    }

    public virtual bool Contains(KeyValuePair<string, T> item) =>
        data.TryGetValue(item.Key, out var v) && EqualityComparer<T>.Default.Equals(v, item.Value);

    public virtual void CopyTo(KeyValuePair<string, T>[] array, int arrayIndex)
    {
        foreach (var kv in data) array[arrayIndex++] = kv;
    }

    /// <summary>Removes the pair's key; the pair's element is not compared.</summary>
    public virtual bool Remove(KeyValuePair<string, T> item) => Remove(item.Key);

    public virtual IEnumerator<KeyValuePair<string, T>> GetEnumerator() => data.GetEnumerator();

    internal bool TryGetValue(ReadOnlySpan<char> key, [MaybeNullWhen(false)] out T value) => data.TryGetValue(key, out value);
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
