using System.Collections;
using System.Text;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelDB.Container;

/// <summary>Untyped list of nodes, made by the JSON reader for arrays whose kind it guesses.</summary>
public class MutableListContainer : IMutableListContainer
{
    private static readonly Action<IDataBase> sharedAdded = static _ => { };
    private static readonly Action sharedCleared = static () => { };

    protected List<IDataBase> data = new();

    public Action<IDataBase> OnAddedValueActions = sharedAdded;
    public Action OnClearedValueActions = sharedCleared;
    private OnChangedElementDelegator<int, IDataBase> onChangedElementActions = new();

    public virtual void BuildVariable(string _json, ref int _counter, IStringParser _parser) =>
        _parser.BuildMutableListContainer(this, _json, ref _counter);

    public virtual void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString((IMutableListContainer)this, _stringBuilder);

    public virtual DataType Type => DataType.List;

    public virtual IVariable? AsVariable => null;

    public virtual IDataBase this[int index]
    {
        get => data[index];
        set
        {
            data[index] = value;
            onChangedElementActions[index](index, data[index]);
        }
    }

    public virtual int IndexOf(IDataBase item) => data.IndexOf(item);

    public virtual void Insert(int index, IDataBase item)
    {
        data.Insert(index, item);
        OnAddedValueActions?.Invoke(item);
    }

    public virtual void RemoveAt(int index) => data.RemoveAt(index);

    public virtual int Count => data.Count;

    public virtual bool IsReadOnly => false;

    public virtual void Add(IDataBase item)
    {
        data.Add(item);
        OnAddedValueActions?.Invoke(item);
    }

    public virtual void Clear()
    {
        data.Clear();
        OnClearedValueActions?.Invoke();
    }

    public virtual bool Contains(IDataBase item) => data.Contains(item);

    public virtual void CopyTo(IDataBase[] array, int arrayIndex) => data.CopyTo(array, arrayIndex);

    public virtual bool Remove(IDataBase item) => data.Remove(item);

    public virtual IEnumerator<IDataBase> GetEnumerator() => data.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public virtual OnChangedElementDelegator<int, IDataBase> OnChangedElementActions
    {
        get => onChangedElementActions;
        set => onChangedElementActions = value;
    }
}
