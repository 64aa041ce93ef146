using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;
using ZelDB.Container;

namespace ZelDB.Storage;

/// <summary>
/// A table cached in its (always encrypted) table file and fetched from a server with a GET;
/// a load reads the cache, the server or both (server rows merged over the cached ones).
/// A save writes the cache only.
/// </summary>
public class SyncStorage : Component, ITableStorage
{
    public const string LOAD_URL_KEY = "syncstorageLoadURL";
    public const string ENCRYPT_KEY = "syncstorageEncryptKey";
    /// <summary>Setting of the default key text (16 lowercase letters).</summary>
    public const string DEFAULT_KEY_SETTING = "zeldb.key.sync";

    public enum ResultCode
    {
        Success = 0,
        FailedConvertJson = 1,
        ErrorNetwork = 2,
        Timeout = 999,
    }

    /// <summary>The callback of the most recent pull (each pull still reports to its own).</summary>
    private Action<Result>? loadCallback;

    /// <summary>The running host's storage, on its own persistent object, made on first use (and again after it was destroyed).</summary>
    public static ITableStorage GetInstance()
    {
        var slot = FrameHost.RequireCurrent().Services.GetOrAdd(() => new Slot());
        if (slot.Storage == null || slot.Storage.IsDestroyed)
        {
            var container = new SceneObject("ZelDBSyncStorage");
            slot.Storage = container.AddComponent<SyncStorage>();
            container.MarkPersistent();
        }
        return slot.Storage;
    }

    // The host's instance: a component belongs to one host.
    private sealed class Slot
    {
        public SyncStorage? Storage;
    }

    public string StorageType => "SyncStorage";

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    private string encryptKey => Settings.GetString(DEFAULT_KEY_SETTING, "");

    /// <summary>The header's key text when it has one, else the default; padded with '_' to 16.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public string getEncryptKey<T>(ITableContainer<T> _table) where T : RecordContainer, new()
    {
        var key = _table.Header.TryGetValue(ENCRYPT_KEY, out var n) && n?.AsVariable is { } v ? v.AsString : encryptKey;
        return FileStorageUtil.PadKey(key);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static string getFileName(string _tableName) => FileStorage.FILE_NAME_PREFIX + _tableName;

    /// <summary>Writes the cached file; a failure is reported, the old file stays.</summary>
    public void Save<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new()
    {
        Result result;
        try
        {
            FileStorageUtil.Write(JsonConvertor.GetInstance().ToFormattedString(_table), getFileName(_table.Name), getEncryptKey(_table));
            result = new Result(0, "", 0, "");
        }
        catch (Exception e)
        {
            Log.Error("[SyncStorage] could not save " + _table.Name + ": " + e.Message);
            result = new Result((int)ResultCode.ErrorNetwork, "", 0, e.Message);
        }
        _callback?.Invoke(result);
    }

    public void Load<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new()
    {
        var p = _parameter as SyncStorageParameter ?? throw new ArgumentException("[ZelDB] SyncStorage needs a SyncStorageParameter");
        var result = new Result(0, "", 0, "");
        if (p.Target != SyncTarget.WebStorageOnly)
        {
            string? text = null;
            try { text = FileStorageUtil.ReadAndDecrypt(FileStorageUtil.GetPath(getFileName(_table.Name)), getEncryptKey(_table)); }
            catch (Exception e)
            {
                // Reported like a failed fetch; the server is not asked over a cache that could not be read.
                Log.Error("[SyncStorage] cached " + _table.Name + " could not be read: " + e.Message);
                result.Code = (int)ResultCode.ErrorNetwork;
                result.Message = e.Message;
            }
            if (!string.IsNullOrEmpty(text)) readTable(_table, text, result, "cached ");
        }
        if (p.Target == SyncTarget.FileStorageOnly || result.Code != 0)
        {
            _callback?.Invoke(result);
            return;
        }
        Pull(_table, _callback, _parameter);
    }

    public Task<Result> LoadAsync<T>(ITableContainer<T> _table, object? _parameter) where T : RecordContainer, new() =>
        throw new NotImplementedException();

    public void Push<T>(ITableContainer<T> _table, Action<Result>? _callback) where T : RecordContainer, new() =>
        throw new NotImplementedException();

    /// <summary>Fetches the table from the server and reads it into the table (not cleared first).</summary>
    public void Pull<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new()
    {
        loadCallback = _callback;
        if (!_table.Header.TryGetValue(LOAD_URL_KEY, out var n) || n?.AsVariable == null)
            throw new InvalidOperationException("not found Header " + LOAD_URL_KEY);
        var request = WebRequest.Get(n.AsVariable.AsString);
        StartRoutine(pull(_table, request, _callback));
    }

    private static IEnumerator pull<T>(ITableContainer<T> table, WebRequest request, Action<Result>? callback) where T : RecordContainer, new()
    {
        yield return request.Send();
        var result = new Result(0, "", 0, "");
        if (request.Error.Length > 0)
        {
            result.Code = request.IsTimeout ? (int)ResultCode.Timeout : (int)ResultCode.ErrorNetwork;
            result.Message = request.Error;
        }
        else readTable(table, request.Text, result, "reply of ");
        callback?.Invoke(result);
    }

    /// <summary>Reads the text into the table (not cleared); a failure gives code 1 and logs its position, never the text.</summary>
    private static void readTable<T>(ITableContainer<T> table, string text, Result result, string source) where T : RecordContainer, new()
    {
        int counter = 0;
        try { JsonConvertor.GetInstance().BuildTableContainer(table, text, ref counter, null); }
        catch (Exception e)
        {
            Log.Error("[SyncStorage] " + source + table.Name + " does not read: " + JsonParseException.LogText(e) + " at character " + counter + " of " + text.Length);
            result.Code = (int)ResultCode.FailedConvertJson;
            result.Message = nameof(ResultCode.FailedConvertJson);
        }
    }
}
