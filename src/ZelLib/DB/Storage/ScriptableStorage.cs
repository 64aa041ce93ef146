/*
 * Keeps data assets in a per-run dictionary by path and copies their row references into tables.
 * RegisterAsset must run before a Load that names the same path; Load then looks the asset up,
 * lets each row fill its columns and adds it to the table. Loading is the one supported transfer:
 * saving, pushing, pulling and asynchronous loading throw.
 */
using Engine;
using ZelDB.Container;
using ZelUtil.SingletonBase;

namespace ZelDB.Storage;

/// <summary>Loads a table from the rows of a registered data asset; read-only.</summary>
public class ScriptableStorage : HardSingletonBase<ScriptableStorage>, ITableStorage
{
    // What the run registered: a new start of the program begins with none.
    private static readonly RunState<Dictionary<string, object>> assets = new(static () => new Dictionary<string, object>());

    /// <summary>Makes a data asset available under a path for the run (assets are made by tools, not by this storage).</summary>
    public static void RegisterAsset<T>(string path, ScriptableDataBase<T> asset) => assets.Value[path] = asset;

    public string StorageType => "ScriptableStorage";

    public void Save<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new() =>
        throw new NotImplementedException();

    public void Load<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new()
    {
        var p = _parameter as ScriptableStorageParameter;
        if (p == null)
        {
            if (_callback != null) { _callback(new Result(1, "", 0, "")); return; }
            throw new ArgumentException("[ZelDB] ScriptableStorage needs a ScriptableStorageParameter");
        }
        // An asset registered with another row type than the table's counts as missing: code 2
        // with a callback, an exception without one.
        if (!assets.Value.TryGetValue(p.Path, out var asset) || asset is not ScriptableDataBase<T> data)
        {
            if (_callback != null) { _callback(new Result(2, p.Path, 0, "")); return; }
            throw new FileNotFoundException("[ZelDB] no data asset at " + p.Path);
        }
        // The table is not cleared, so rows are added after those it holds, and loading twice adds
        // them twice.
        foreach (var element in data.List)
        {
            // Throws even when a callback was given, and rows before the wrong one stay in the
            // table.
            if (element is not ScriptableRecordContainer row) throw new InvalidOperationException("Need to use ScriptableRecordContainer");
            // Runs before Add, so the table receives the row with its asset values already
            // applied.
            row.ApplyInspectorValue();
            _table.Add(element);
        }
        _callback?.Invoke(new Result(0, p.Path, 0, ""));
    }

    public Task<Result> LoadAsync<T>(ITableContainer<T> _table, object? _parameter) where T : RecordContainer, new() =>
        throw new NotImplementedException();

    public void Push<T>(ITableContainer<T> _table, Action<Result>? _callback) where T : RecordContainer, new() =>
        Save(_table, _callback, null);

    public void Pull<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new() =>
        throw new NotImplementedException();
}
