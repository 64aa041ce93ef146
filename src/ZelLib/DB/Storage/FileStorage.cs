using System.Diagnostics.CodeAnalysis;
using Engine;
using ZelDB.Container;
using ZelUtil.Tween;

namespace ZelDB.Storage;

/// <summary>
/// Keeps each table as one file in the persistent data folder, encrypted with the key text
/// registered for its name (plain when the key text is empty).
/// </summary>
public class FileStorage : ITableStorage
{
    public const string FILE_NAME_PREFIX = "zdb_";

    // Each run keeps its own keys and state (the program has one; each test its own).
    private static readonly RunState<FileStorage> instance = new(static () => new FileStorage());

    private readonly Dictionary<string, string> encryptKeys = new();
    private readonly string encryptKey = "";
    private bool isEncryptOnEditor;

    // Tables whose last load did not read: their file is kept aside before the first overwrite.
    private readonly HashSet<string> unreadTables = new();
    private readonly Dictionary<string, long> maxBytes = new();

    public static FileStorage GetInstance() => instance.Value;

    public string StorageType => "FileStorage";

    /// <summary>Registers a key text: empty stays empty (plain files), others are padded with '_' to 16.</summary>
    public void SetEncryptKey(string _tableName, string _key) =>
        encryptKeys[_tableName] = string.IsNullOrEmpty(_key) ? "" : FileStorageUtil.PadKey(_key);

    public string GetEncryptKey(string _tableName) => encryptKeys.TryGetValue(_tableName, out var k) ? k : "";

    /// <summary>
    /// Bounds a table whose real content is small far below the bound of every file: a larger
    /// file is refused unread as damaged (code 1), so it costs no more than its size on disk.
    /// </summary>
    public void SetMaxBytes(string _tableName, long _bytes) => maxBytes[_tableName] = _bytes;

    public void SetEncryptOnEditor(bool _isEncryptOnEditor) => isEncryptOnEditor = _isEncryptOnEditor;

    public bool IsEncryptOnEditor => isEncryptOnEditor;

    public void Save<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new()
    {
        var text = JsonConvertor.GetInstance().ToFormattedString(_table);
        int hash = FileStorageUtil.TextHash(text);
        // A key given with the save registers it too, so a keyed table is never written in plain text.
        var key = _parameter is FileStorageParameter ? getEncryptKey(_table, _parameter) : registeredOrDefault(_table.Name);
        var fileName = FileStorageUtil.GetFileName(_table.Name);
        var path = FileStorageUtil.GetPath(fileName);
        var written = (_parameter as FileStorageParameter)?.OnWritten;
        if (text.Length == 0)
        {
            var empty = new Result(1, path, hash, "string is empty");
            _callback?.Invoke(empty);
            written?.Invoke(empty);
            return;
        }
        Result result;
        bool queued = false;
        Result? landedInSave = null;
        int caller = Environment.CurrentManagedThreadId;
        var host = FrameHost.Current;
        try
        {
            keepUnreadFileAside(_table.Name, path);
            var name = _table.Name;
            FileStorageUtil.Write(text, fileName, key, e =>
            {
                Log.Error("[FileStorage] could not save " + name + ": " + e.Message);
                SaveFailures.Report(host, name, e);
                // A write on the writer thread fails after the save was accepted: the table's save
                // event hears the failure on the main thread, so it is never taken for a success.
                if (host != null && !host.IsDisposed)
                    ZelTween.RunOnMainThread(host, () => _table.OnSave?.Invoke(new Result(2, path, hash, e.Message)));
            }, written == null ? null : e =>
            {
                var r = e == null ? new Result(0, path, hash, "") : new Result(2, path, hash, e.Message);
                // Written at once on this thread (the writer off): told after the save's callback, below.
                if (e == null && !queued && Environment.CurrentManagedThreadId == caller) landedInSave = r;
                else tellWritten(host, written, r);
            });
            queued = true;
            result = new Result(0, path, hash, "");
        }
        catch (Exception e)
        {
            Log.Error("[FileStorage] could not save " + _table.Name + ": " + e.Message);
            SaveFailures.Report(host, _table.Name, e);
            result = new Result(2, path, hash, "");
        }
        _callback?.Invoke(result);
        if (landedInSave is { } landed) written!(landed);
        // Thrown here, so the writer told nobody.
        else if (!queued) written?.Invoke(result);
    }

    // On the main thread, queued behind the failure the table's save event hears first; a run
    // that ended has nobody left to tell, and without a host there is no main thread to wait for.
    private static void tellWritten(FrameHost? host, Action<Result> written, Result r)
    {
        if (host == null) written(r);
        else if (!host.IsDisposed) ZelTween.RunOnMainThread(host, () => written(r));
    }

    public void Load<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new()
    {
        _table.Clear();
        var key = getEncryptKey(_table, _parameter);
        if (refusedAsTooLarge(_table.Name) is { } refused)
        {
            _callback?.Invoke(refused);
            return;
        }
        FileStorageUtil.LoadByFile(_table, r =>
        {
            track(_table.Name, r);
            _callback?.Invoke(r);
        }, key);
    }

    public async Task<Result> LoadAsync<T>(ITableContainer<T> _table, object? _parameter) where T : RecordContainer, new()
    {
        _table.Clear();
        var key = getEncryptKey(_table, _parameter);
        if (maxBytes.ContainsKey(_table.Name))
        {
            await BackgroundFileWriter.WaitForAsync(FileStorageUtil.GetPath(FileStorageUtil.GetFileName(_table.Name)));
            if (refusedAsTooLarge(_table.Name) is { } refused) return refused;
        }
        var r = await FileStorageUtil.LoadByFileAsync(_table, key);
        track(_table.Name, r);
        return r;
    }

    /// <summary>The key text of a table; the first load with a key text fixes it for the run.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    internal string getEncryptKey<T>(ITableContainer<T> _table, object? _parameter) where T : RecordContainer, new()
    {
        if (encryptKeys.TryGetValue(_table.Name, out var k)) return k;
        if (_parameter is not FileStorageParameter p) return encryptKey;
        if (string.IsNullOrEmpty(p.EncryptKey)) return encryptKey;
        SetEncryptKey(_table.Name, p.EncryptKey);
        return encryptKeys[_table.Name];
    }

    private Result? refusedAsTooLarge(string name)
    {
        if (!maxBytes.TryGetValue(name, out var bound)) return null;
        var path = FileStorageUtil.GetPath(FileStorageUtil.GetFileName(name));
        BackgroundFileWriter.WaitFor(path);
        var info = new FileInfo(path);
        if (!info.Exists || info.Length <= bound) return null;
        var why = "the file holds " + info.Length + " bytes, more than the table can (" + bound + ")";
        Log.Error("[FileStorage] table " + name + " is taken as damaged: " + why);
        var r = new Result(1, path, 0, why);
        track(name, r);
        return r;
    }

    private string registeredOrDefault(string name) => encryptKeys.TryGetValue(name, out var k) ? k : encryptKey;

    private void track(string name, Result r)
    {
        if (r.Code == 1 || r.Code == 2) unreadTables.Add(name);
        else unreadTables.Remove(name);
    }

    /// <summary>Where a table's file is kept when it is set aside now: beside it, named for the moment.</summary>
    public static string AsidePath(string _tableName) =>
        FileStorageUtil.GetPath(FileStorageUtil.GetFileName(_tableName)) + ".unread-"
        + UtcNow().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);

    private static readonly RunValue<Func<DateTime>> utcNow = new(static () => DateTime.UtcNow);

    /// <summary>The clock that names a kept file (tests fix it, for their run).</summary>
    internal static Func<DateTime> UtcNow
    {
        get => utcNow.Value;
        set => utcNow.Value = value;
    }

    /// <summary>
    /// Moves a damaged table's file to <paramref name="_aside"/> (see <see cref="AsidePath"/>), so
    /// the table's next load starts it fresh; the player's old file stays there whole. False when
    /// there was no file; a failed move throws.
    /// </summary>
    public bool SetAside(string _tableName, string _aside)
    {
        var path = FileStorageUtil.GetPath(FileStorageUtil.GetFileName(_tableName));
        BackgroundFileWriter.WaitFor(path);
        unreadTables.Remove(_tableName);
        if (!BoundedFile.Exists(path)) return false;
        moveAside(path, _aside, overwrite: false);
        keptAside[_tableName] = _aside;
        Log.Warning("[FileStorage] " + _tableName + " is damaged; its file is kept as " + _aside + " and the table starts fresh");
        return true;
    }

    // Forgotten only once the copy is made: a save whose copy failed wrote nothing, and the next one must try again.
    private void keepUnreadFileAside(string name, string path)
    {
        if (!unreadTables.Contains(name)) return;
        BackgroundFileWriter.WaitFor(path);
        if (BoundedFile.Exists(path))
        {
            var aside = AsidePath(name);
            // A folder, a pipe, a device, a link or a file past the bound is never read: it is moved aside as it stands, not copied.
            bool readable = BoundedFile.NotAFile(path, noLinks: true) == null && UnixFileType.Of(path) is UnixFileType.Kind.Regular or UnixFileType.Kind.Unknown
                && new FileInfo(path).Length <= FileStorageUtil.MAX_FILE_BYTES;
            if (readable) File.Copy(path, aside, overwrite: true);
            else moveAside(path, aside, overwrite: true);
            keptAside[name] = aside;
            Log.Warning("[FileStorage] " + name + " did not load; its file is kept as " + aside);
        }
        unreadTables.Remove(name);
    }

    /// <summary>Where this run kept a table's file that did not load (table → path); none unless one was kept.</summary>
    public IReadOnlyDictionary<string, string> KeptAside => keptAside;

    private readonly Dictionary<string, string> keptAside = new();

    // Whatever stands there goes as it is: a link is moved itself (never what it leads to), a folder whole.
    private static void moveAside(string path, string aside, bool overwrite)
    {
        var info = new FileInfo(path);
        // A folder is never merged into or written over another kept aside: the move fails instead.
        if (info.LinkTarget == null && Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside, overwrite);
    }
}
