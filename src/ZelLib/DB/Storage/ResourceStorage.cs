/*
 * Fills tables and single records from text found through PackagedResources. Load and LoadAsync
 * both empty the table and hand it to loadByResourceFile, which chooses the path, gets the text
 * from ReadAsset and has JsonConvertor parse it into the table. Table loads report a missing or
 * unparsable resource as a Result code, while ReadRecord throws. Save only reports success.
 */
using Engine;
using ZelDB.Container;

namespace ZelDB.Storage;

/// <summary>
/// Read-only tables and records packaged with the program. A path names the resource before
/// its first "." ("Data/StaticArtOrder.xml" is the resource Data/StaticArtOrder).
/// </summary>
public class ResourceStorage : ITableStorage
{
    public const string FILE_NAME_PREFIX = "zdb_";

    // Holds no state: one for the whole process.
    private static readonly ITableStorage instance = new ResourceStorage();

    public static ITableStorage GetInstance() => instance;

    public string StorageType => "ResourceStorage";

    /// <summary>Writes nothing.</summary>
    public void Save<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new() =>
        _callback?.Invoke(new Result(0, "", 0, ""));

    public void Load<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new()
    {
        // Emptied before the resource is looked up, so a failed load loses the former rows too.
        _table.Clear();
        loadByResourceFile(_table, _callback, _parameter);
    }

    public Task<Result> LoadAsync<T>(ITableContainer<T> _table, object? _parameter) where T : RecordContainer, new()
    {
        _table.Clear();
        Result? result = null;
        loadByResourceFile(_table, r => result = r, _parameter);
        // The callback has run by the time loadByResourceFile returns, so result is set and the
        // task is already complete.
        return Task.FromResult(result!);
    }

    /// <summary>The resource's text, or null when it is not packaged.</summary>
    public static string? ReadAsset(string _filePath)
    {
        var name = _filePath;
        // The first dot of the whole path counts: "Data/a.b.json" becomes "Data/a", and a dot in a
        // folder name cuts there too.
        int dot = name.IndexOf('.');
        if (dot >= 0) name = name[..dot];
        if (PackagedResources.Exists(name)) return PackagedResources.LoadText(name);
        var dir = Path.GetDirectoryName(name)?.Replace('\\', '/') ?? "";
        var file = Path.GetFileName(name);
        // A path ending in a slash has no file name; going on would search for ".*".
        if (file.Length == 0) return null;
        var folder = dir.Length == 0 ? Path.GetFullPath(PackagedResources.Root) : PackagedResources.PathOf(dir);
        if (folder == null || !Directory.Exists(folder)) return null;
        // GetFiles promises no order; the ordinal sort makes the choice repeatable, with a.json
        // taken before a.xml.
        var match = Directory.GetFiles(folder, file + ".*").OrderBy(x => x, StringComparer.Ordinal).FirstOrDefault();
        return match == null ? null : BoundedFile.ReadAllText(match, PackagedResources.MaxFileBytes);
    }

    public static Task<string?> ReadAssetAsync(string _filePath) => Task.FromResult(ReadAsset(_filePath));

    /// <summary>One record read from a packaged resource; "facetra parse error" when it is not a record.</summary>
    public static T ReadRecord<T>(string _filePath) where T : RecordContainer, new()
    {
        var text = ReadAsset(_filePath) ?? throw new FileNotFoundException("[ZelDB] resource not found " + _filePath);
        var record = new T();
        if (!record.ParseJson(text)) throw new FormatException("facetra parse error");
        return record;
    }

    private static string getFileName(string _tableName) => FILE_NAME_PREFIX + _tableName;

    private static void loadByResourceFile<T>(ITableContainer<T> table, Action<Result>? callback, object? parameter) where T : RecordContainer, new()
    {
        var path = "ZelDB/" + getFileName(table.Name) + ".json";
        // Without a parameter, a table named items uses "ZelDB/zdb_items.json". A parameter of
        // another type fails the cast outside the try, so that exception reaches the caller.
        if (parameter != null)
            path = ((ResourceStorageParameter)parameter).Path;
        // Null gives code 2; an empty text skips the parser and counts as success with no rows.
        var text = ReadAsset(path);
        var result = new Result(0, path, 0, "");
        if (text == null)
        {
            Log.Error("[ResourceStorage] resource not found " + path);
            result.Code = 2;
            result.Message = "resource not found";
        }
        else if (text.Length > 0)
        {
            int counter = 0;
            try
            {
                JsonConvertor.GetInstance().BuildTableContainer(table, text, ref counter, null);
            }
            catch (Exception e)
            {
                result.Code = 1;
                result.Message = "FailedConvertJson " + e.Message + "/" + e;
            }
        }
        callback?.Invoke(result);
    }
}
