using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelDB.Container;

/// <summary>
/// A record of named columns, each a node. Derived records declare their columns in the
/// constructor with <see cref="AddManagedColumn"/>; the typed field and the column are one node.
/// </summary>
public class RecordContainer : IRecordContainer
{
    private protected OrderedMap<IDataBase> data;
    private IRecordContainerParent? parent;
    private Action<IRecordContainer, string>? onChangedValueActions;

    public RecordContainer()
    {
        data = new OrderedMap<IDataBase>();
    }

    public RecordContainer(IDictionary<string, IDataBase> _default) : this()
    {
        foreach (var kv in _default) AddManagedColumn(kv.Key, kv.Value);
    }

    /// <summary>The table holding this record, or null. Set and cleared by tables.</summary>
    public IRecordContainerParent? Parent
    {
        get => parent;
        set => parent = value;
    }

    /// <summary>Runs only when <see cref="NotifyChanged"/> is called, never on a column change.</summary>
    public virtual Action<IRecordContainer, string>? OnChangedValueActions
    {
        get => onChangedValueActions;
        set => onChangedValueActions = value;
    }

    public virtual void NotifyChanged(string _message) => onChangedValueActions?.Invoke(this, _message);

    /// <summary>Puts the node in the place of an existing column of that name, else appends a column.</summary>
    public virtual void AddManagedColumn(string _key, IDataBase _value) => data[_key] = _value;

    /// <summary>Takes the other record's values by re-reading its text; keeps this record's nodes.</summary>
    public virtual void MergeCopyBy(IRecordContainer _model)
    {
        var text = _model.ToString() ?? "";
        int counter = 0;
        BuildVariable(text, ref counter, JsonConvertor.GetInstance());
    }

    /// <summary>Reads the whole text into this record; false when reading raised anything.</summary>
    public virtual bool ParseJson(string _json)
    {
        try
        {
            int counter = 0;
            BuildVariable(_json, ref counter, JsonConvertor.GetInstance());
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public virtual IDataBase this[string key]
    {
        get => data[key];
        set => data[key] = value;
    }

    public virtual ICollection<string> Keys => data.KeyList();
    public virtual ICollection<IDataBase> Values => data.ValueList();
    public virtual bool ContainsKey(string key) => data.ContainsKey(key);
    public virtual void Add(string key, IDataBase value) => data.Add(key, value);
    public virtual bool Remove(string key) => data.Remove(key);
    public virtual bool TryGetValue(string key, [MaybeNullWhen(false)] out IDataBase value) => data.TryGetValue(key, out value);
    public virtual int Count => data.Count;
    public virtual bool IsReadOnly => false;
    public virtual void Add(KeyValuePair<string, IDataBase> item) => data.Add(item.Key, item.Value);
    public virtual void Clear() => data.Clear();
    public virtual bool Contains(KeyValuePair<string, IDataBase> item) => data.TryGetValue(item.Key, out var v) && ReferenceEquals(v, item.Value);
    public virtual void CopyTo(KeyValuePair<string, IDataBase>[] array, int arrayIndex)
    {
        foreach (var kv in data) array[arrayIndex++] = kv;
    }
    public virtual bool Remove(KeyValuePair<string, IDataBase> item) => Contains(item) && data.Remove(item.Key);
    public virtual IEnumerator<KeyValuePair<string, IDataBase>> GetEnumerator() => data.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public virtual void BuildVariable(string _json, ref int _counter, IStringParser _parser) =>
        _parser.BuildModelContainer(this, _json, ref _counter);

    public virtual void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString((IRecordContainer)this, _stringBuilder);

    public virtual DataType Type => DataType.Record;

    public virtual IVariable? AsVariable => null;

    /// <summary>The columns themselves, for the writer's loop.</summary>
    internal OrderedMap<IDataBase> Columns => data;

    /// <summary>The column of a name given as a span of the text being read, without making a string.</summary>
    internal bool TryGetColumn(ReadOnlySpan<char> key, [MaybeNullWhen(false)] out IDataBase node) => data.TryGetValue(key, out node);

    /// <summary>The record's JSON text.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        BuildFormattedString(sb, JsonConvertor.GetInstance());
        return sb.ToString();
    }
}
