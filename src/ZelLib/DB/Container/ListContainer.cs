using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Engine;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelDB.Container;

/// <summary>Typed list with added, removed and changed-element callbacks.</summary>
public class ListContainer<T> : IListContainer<T> where T : class
{
    protected List<T> originData = new();
    protected Action<T>[] onAddedValueActions = Array.Empty<Action<T>>();
    protected Action<T>[] onRemovedValueActions = Array.Empty<Action<T>>();

    /// <summary>Called after <see cref="Clear"/> when set.</summary>
    public Action? OnClearedValueActions;

    private OnChangedElementDelegator<int, T>? onChangedElementActions;

    public ListContainer() { }

    public ListContainer(IEnumerable<T> items) : this() { originData.AddRange(items); }

    public void SubscribeOnAdded(Action<T> _callback) => onAddedValueActions = CallbackList.Append(onAddedValueActions, _callback);

    public void UnsubscribeOnAdded(Action<T> _callback) => onAddedValueActions = CallbackList.RemoveLast(onAddedValueActions, _callback);

    public void SubscribeOnRemoved(Action<T> _callback) => onRemovedValueActions = CallbackList.Append(onRemovedValueActions, _callback);

    public void UnsubscribeOnRemoved(Action<T> _callback) => onRemovedValueActions = CallbackList.RemoveLast(onRemovedValueActions, _callback);

    public void SubscribeOnChangedElementForAll(Action<int, T> _callback) =>
        OnChangedElementActions.OnChangedElementActionsAll += _callback;

    public void UnsubscribeOnChangedElementForAll(Action<int, T> _callback) =>
        OnChangedElementActions.OnChangedElementActionsAll -= _callback;

    public virtual void BuildVariable(string _json, ref int _counter, IStringParser _parser) =>
        _parser.BuildListContainer<T>(this, _json, ref _counter);

    public virtual void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString<T>(this, _stringBuilder);

    public virtual DataType Type => DataType.List;

    public virtual IVariable? AsVariable => null;

    public virtual T this[int index]
    {
        get => data[index];
        set
        {
            data[index] = value;
            OnChangedElementActions[index](index, data[index]);
        }
    }

    public virtual int IndexOf(T item) => data.IndexOf(item);

    public virtual void Insert(int index, T item)
    {
        data.Insert(index, item);
        fire(onAddedValueActions, item);
    }

    public virtual void RemoveAt(int index)
    {
        var item = data[index];
        data.RemoveAt(index);
        fire(onRemovedValueActions, item);
    }

    public virtual int Count => data.Count;

    public virtual bool IsReadOnly => false;

    /// <summary>Makes room for at least this many items, so adding up to them allocates nothing.</summary>
    public void EnsureCapacity(int capacity) => data.EnsureCapacity(capacity);

    public virtual void Add(T item)
    {
        data.Add(item);
        fire(onAddedValueActions, item);
    }

    public virtual void Clear()
    {
        var removed = onRemovedValueActions;
        if (removed.Length > 0)
        {
            // Every board empties its point list, removal callbacks attached, each time it builds
            // its mesh: the order is meant, so this is a note for the log file, not the console.
            Log.Info("[ZelDB] 콜백순서 확인 필요");
            // Called while the list still holds every element.
            for (int i = 0; i < data.Count; i++) fire(removed, data[i]);
        }
        data.Clear();
        OnClearedValueActions?.Invoke();
    }

    public virtual bool Contains(T item) => data.Contains(item);

    public virtual void CopyTo(T[] array, int arrayIndex) => data.CopyTo(array, arrayIndex);

    public virtual bool Remove(T item)
    {
        if (!data.Remove(item)) return false;
        fire(onRemovedValueActions, item);
        return true;
    }

    public virtual IEnumerator<T> GetEnumerator() => data.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    protected virtual List<T> data => originData;

    /// <summary>Made on first use: most lists never replace an element.</summary>
    public virtual OnChangedElementDelegator<int, T> OnChangedElementActions
    {
        get => onChangedElementActions ??= new OnChangedElementDelegator<int, T>();
        set => onChangedElementActions = value;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        BuildFormattedString(sb, JsonConvertor.GetInstance());
        return sb.ToString();
    }

    private static void fire(Action<T>[] list, T item)
    {
        for (int i = 0; i < list.Length; i++) list[i](item);
    }
}
