/*
 * Keeps rows of one record type in order, beside a header and a property dictionary, and hands
 * saving and loading to a replaceable storage object. Storing or taking out a row sets or clears
 * its Parent; adding and removing also run the row callbacks. Save and Load give the storage a
 * callback ending in onSaved or onLoaded, which update this table's system-table row through
 * TableService before the caller's callback runs. TableService must have begun loading before
 * construction, and a storage must be set before saving or loading.
 */
using System.Collections;
using System.Text;
using Engine;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelDB.Container;

/// <summary>
/// Named, ordered table of records with a header (primary key, storage settings), free
/// properties written with its text, and one storage. Saves and callback-style loads are
/// recorded in the system table.
/// </summary>
public class TableContainer<T> : ITableContainer<T>, IRecordContainerParent, ITableStorageSuppoter, IStorageSuppoter, IQueryTable
    where T : RecordContainer, new()
{
    protected List<T> rows;
    private string name = "";
    protected MutableDictionaryContainer header;
    protected MutableDictionaryContainer property;
    private Action<T>? onAddedRowActions;
    private Action<Result>? onSave;

    /// <summary>Raised by a callback-style load while the table's system-table row was made during this run.</summary>
    public Action? OnSetup;

    /// <summary>Raised by a load whose storage type differs from the recorded one (old, new).</summary>
    public Action<string, string>? OnMigration;

    /// <summary>Raised by a load whose text hash differs from the recorded one.</summary>
    public Action? OnHashCodeError;

    /// <summary>
    /// While this is null, Save and Load throw and LoadAsync returns a faulted task.
    /// </summary>
    protected ITableStorage? storage;

    /// <summary>Needs the table service to have begun loading ("TableService Not Load" otherwise).</summary>
    public TableContainer(string name)
    {
        rows = new List<T>();
        header = new MutableDictionaryContainer();
        property = new MutableDictionaryContainer();
        // TableService marks its load as begun before making its own two tables, so those pass
        // this check as well.
        TableService.Init();
        Name = name;
    }

    // ---- ITableContainer

    public virtual Action<Result>? OnSave
    {
        get => onSave;
        // Assignment replaces the whole handler chain, including handlers added by
        // SubscribeOnSave.
        set => onSave = value;
    }

    /// <summary>Merges into the held row of equal primary-key text, else adds.</summary>
    public virtual void AddWithoutDuplication(T _row)
    {
        var pk = PrimaryKey;
        if (pk.Length == 0) throw new InvalidOperationException("[ZelDB] Not Set PrimaryKey");
        if (rows.Contains(_row)) return;
        // Keys are compared as text and the scan stops at the first match. With primary key "id"
        // and a held row whose id is "7", an incoming row with id "7" is merged into the held one;
        // the incoming row itself is not stored, and this method runs no added or count callback
        // for it.
        var key = _row[pk].AsVariable!.AsString;
        foreach (var held in rows)
        {
            if (held[pk].AsVariable!.AsString != key) continue;
            held.MergeCopyBy(_row);
            return;
        }
        Add(_row);
    }

    // ---- IRecordContainerParent

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public virtual string PrimaryKey
    {
        // Gives empty text when the header has no such entry or the entry is not a variable;
        // AddWithoutDuplication throws on that.
        get => header.TryGetValue(HeaderKey.PrimaryKey, out var n) && n?.AsVariable is { } v ? v.AsString : "";
        set => header[HeaderKey.PrimaryKey] = new StringVariable(value ?? "");
    }

    public MutableDictionaryContainer Header => header;

    public MutableDictionaryContainer Property => property;

    // ---- storage

    public virtual void SetStorage(ITableStorage _storage) => storage = _storage;

    public ITableStorage? Storage => storage;

    public virtual void Save(Action<Result>? _callback = null, object? _parameter = null)
    {
        var s = requireStorage();
        // The callback keeps the storage that did the save, so a SetStorage call in between does
        // not change which storage type is recorded.
        s.Save(this, r => onSaved(s, r, _callback), _parameter);
    }

    public virtual void Load(Action<Result>? _callback = null, object? _parameter = null)
    {
        var s = requireStorage();
        s.Load(this, r => onLoaded(s, r, _callback), _parameter);
    }

    /// <summary>The storage's own task; no system-table bookkeeping.</summary>
    public virtual Task<Result> LoadAsync(object? _parameter = null)
    {
        // A missing storage is reported through the task, not thrown at the call as in Save and
        // Load.
        if (storage == null) return Task.FromException<Result>(new InvalidOperationException("[ZelDB] Not Set Storage " + Name));
        return storage.LoadAsync(this, _parameter);
    }

    public void SubscribeOnSave(Action<Result> _callback, bool _needFirstCall)
    {
        onSave += _callback;
        // This first call passes a success result with code 0 and no path, though no save has
        // taken place.
        if (_needFirstCall) _callback(new Result(0, "", 0, ""));
    }

    public void SubscribeOnAdded(Action<T> _callback) => onAddedRowActions += _callback;

    public virtual Action<T>? OnAddedRowActions
    {
        get => onAddedRowActions;
        set => onAddedRowActions = value;
    }

    /// <summary>Called for each removed row. The table offers no way to fill it, so it is empty unless a derived table overrides it.</summary>
    public virtual Action<T>? OnRemovedRowActions => null;

    /// <summary>Called when the row count changed; empty like <see cref="OnRemovedRowActions"/>.</summary>
    public virtual Action? OnChangeCountActions => null;

    private ITableStorage requireStorage() =>
        storage ?? throw new InvalidOperationException("[ZelDB] Not Set Storage " + Name);

    private bool IsSystemTable => Name == TableService.TABLENAME;

    private void onSaved(ITableStorage s, Result result, Action<Result>? callback)
    {
        if (result.Code == 0)
        {
            // The system table must stay out of this branch: recording its save calls
            // TableService.Save, which saves it again, and that save would be recorded in turn
            // without end.
            if (!IsSystemTable)
            {
                var info = TableService.GetTableInfo(Name, true)!;
                info.Table = this;
                info.AddPath(result.Path);
                info.StorageType.AsString = s.StorageType;
                info.HashCode.AsInt = result.HashCode;
                info.SaveCount.AsInt = info.SaveCount.AsInt + 1;
                TableService.Save();
            }
            else if (Preferences.GetString(TableService.TABLENAME, "") != result.Path)
            {
                Preferences.SetString(TableService.TABLENAME, result.Path);
                Preferences.Save();
            }
        }
        // Both handlers also run for failed saves, so they must check the code.
        callback?.Invoke(result);
        onSave?.Invoke(result);
    }

    private void onLoaded(ITableStorage s, Result result, Action<Result>? callback)
    {
        if (result.Code == 0 && !IsSystemTable)
        {
            var info = TableService.GetTableInfo(Name, true)!;
            info.Table = this;
            bool changed = false;
            // A row made during this run raises OnSetup on each successful callback-style load,
            // and its storage type is not compared.
            if (info.IsFirstSetup)
            {
                OnSetup?.Invoke();
            }
            else if (info.StorageType.AsString != s.StorageType)
            {
                OnMigration?.Invoke(info.StorageType.AsString, s.StorageType);
                info.StorageType.AsString = s.StorageType;
                changed = true;
            }
            // With a recorded hash of 120 and a loaded one of 95, the error event runs, ErrorCount
            // rises by one and 95 is recorded, so loading the same text again raises nothing.
            if (info.HashCode.AsInt != result.HashCode)
            {
                OnHashCodeError?.Invoke();
                info.ErrorCount.AsInt = info.ErrorCount.AsInt + 1;
                info.HashCode.AsInt = result.HashCode;
                changed = true;
            }
            // A storage change and a hash mismatch in one load share one SaveCount step and one
            // system-table save.
            if (changed)
            {
                info.SaveCount.AsInt = info.SaveCount.AsInt + 1;
                TableService.Save();
            }
        }
        callback?.Invoke(result);
    }

    // ---- IDataBase

    public virtual void BuildVariable(string _json, ref int _counter, IStringParser _parser) =>
        _parser.BuildTableContainer<T>(this, _json, ref _counter, null);

    public virtual void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString<T>(this, _stringBuilder, null);

    public virtual DataType Type => DataType.Table;

    public virtual IVariable? AsVariable => null;

    public override string ToString() => JsonConvertor.GetInstance().ToFormattedString(this);

    // ---- list of rows

    public virtual T this[int index]
    {
        get => rows[index];
        set
        {
            var old = rows[index];
            // The old row is released before the new one is claimed, so assigning the row already
            // at this index leaves its Parent set. No callback runs for a replacement.
            if (old != null) old.Parent = null;
            if (value != null) value.Parent = this;
            rows[index] = value!;
        }
    }

    public virtual int IndexOf(T item) => rows.IndexOf(item);

    public virtual void Insert(int index, T item)
    {
        item.Parent = this;
        rows.Insert(index, item);
        onAddedRowActions?.Invoke(item);
        OnChangeCountActions?.Invoke();
    }

    public virtual void RemoveAt(int index)
    {
        var row = rows[index];
        row.Parent = null;
        OnRemovedRowActions?.Invoke(row);
        OnChangeCountActions?.Invoke();
        rows.RemoveAt(index);
    }

    public virtual int Count => rows.Count;

    public virtual bool IsReadOnly => false;

    public virtual void Add(T item)
    {
        item.Parent = this;
        rows.Add(item);
        onAddedRowActions?.Invoke(item);
        OnChangeCountActions?.Invoke();
    }

    public virtual void Clear()
    {
        // A removal handler must not add or remove rows here: the list is being enumerated, and
        // the loop would throw.
        foreach (var row in rows)
        {
            row.Parent = null;
            OnRemovedRowActions?.Invoke(row);
        }
        rows.Clear();
        OnChangeCountActions?.Invoke();
    }

    public virtual bool Contains(T item) => rows.Contains(item);

    public virtual void CopyTo(T[] array, int arrayIndex) => rows.CopyTo(array, arrayIndex);

    public virtual bool Remove(T item)
    {
        int i = rows.IndexOf(item);
        // An item that is not held keeps its Parent and triggers no callback.
        if (i < 0) return false;
        rows.RemoveAt(i);
        item.Parent = null;
        OnRemovedRowActions?.Invoke(item);
        OnChangeCountActions?.Invoke();
        return true;
    }

    /// <summary>
    /// This is the list's own enumerator, so adding or removing rows inside a foreach over the
    /// table throws; remove by index, from the end, instead.
    /// </summary>
    public virtual IEnumerator<T> GetEnumerator() => rows.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
