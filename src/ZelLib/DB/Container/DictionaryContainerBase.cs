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
    protected Dictionary<string, T> data = new();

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

    public virtual ICollection<string> Keys => data.Keys;
    public virtual ICollection<T> Values => data.Values;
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
            foreach (var kv in data.ToArray()) onRemovedRowActions(kv.Key, kv.Value);
        data.Clear();
    }

    public virtual bool Contains(KeyValuePair<string, T> item) => ((ICollection<KeyValuePair<string, T>>)data).Contains(item);
    public virtual void CopyTo(KeyValuePair<string, T>[] array, int arrayIndex) => ((ICollection<KeyValuePair<string, T>>)data).CopyTo(array, arrayIndex);

    /// <summary>Removes the pair's key; the pair's element is not compared.</summary>
    public virtual bool Remove(KeyValuePair<string, T> item) => Remove(item.Key);

    public virtual IEnumerator<KeyValuePair<string, T>> GetEnumerator() => data.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
