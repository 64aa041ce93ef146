using System.Security.Cryptography;
using System.Text;
using Engine;
using ZelDB.Container;
using ZelDB.Core;

namespace ZelDB.Storage;

/// <summary>
/// Table files: "zdb_" + table name in the persistent data folder; the table's JSON text,
/// or, with a key, the Base64 of its AES-CBC/PKCS7 encryption under a zero IV.
/// </summary>
public static class FileStorageUtil
{
    private static readonly UTF8Encoding utf8 = new(false);

    /// <summary>
    /// The most a table file may hold: the largest, the arts, is about 10 KB an art, a third more
    /// encrypted; this leaves room for ten thousand.
    /// </summary>
    public const long MAX_FILE_BYTES = 128 * BoundedFile.MiB;

    public static string GetFileName(string _tableName) => FileStorage.FILE_NAME_PREFIX + _tableName;

    public static string GetPath(string _fileName) => DataPaths.PersistentDataPath + "/" + _fileName;

    /// <summary>
    /// Encrypts when the key text is not empty, then writes atomically; with the background writer
    /// on, the encryption, the write and its flush happen on its thread and a failure there goes to
    /// <paramref name="_failed"/> (the old file stays whole). <paramref name="_done"/> hears how the
    /// write ended (see <see cref="BackgroundFileWriter.Write"/>).
    /// </summary>
    public static void Write(string _data, string _fileName, string _key, Action<Exception>? _failed = null, Action<Exception?>? _done = null)
    {
        // Strings are immutable: the writer's thread needs nothing more than the text and the key.
        BackgroundFileWriter.Write(GetPath(_fileName),
            () => utf8.GetBytes(string.IsNullOrEmpty(_key) ? _data : AESEncrypt256(_data, _key)), _failed, _done);
    }

    /// <summary>Replaces the file as a whole: a failed write leaves the old file intact.</summary>
    public static void WriteFile(string _data, string _path)
    {
        BackgroundFileWriter.WaitFor(_path);
        AtomicFile.WriteAllText(_path, _data);
    }

    /// <summary>
    /// The whole file as text, or null when it does not exist; a write of it still under way finishes
    /// first. While a save group that names the file waits to land, the group's content is the file's.
    /// </summary>
    public static string? ReadFile(string _path)
    {
        BackgroundFileWriter.WaitFor(_path);
        if (waitingText(_path) is { } waiting) return waiting;
        return exists(_path) ? BoundedFile.ReadAllText(_path, MAX_FILE_BYTES, Encoding.UTF8, noLinks: true) : null;
    }

    public static async Task<string?> ReadFileAsync(string _path)
    {
        await BackgroundFileWriter.WaitForAsync(_path);
        if (waitingText(_path) is { } waiting) return waiting;
        return exists(_path) ? await BoundedFile.ReadAllTextAsync(_path, MAX_FILE_BYTES, Encoding.UTF8, noLinks: true) : null;
    }

    // The newer content a save group that did not land keeps for the file: the older file is not read.
    private static string? waitingText(string path)
    {
        if (BackgroundFileWriter.WaitingContent(path) is not { } bytes) return null;
        if (bytes.Length > MAX_FILE_BYTES) throw new IOException(path + " is not read: its waiting save holds more than a table may");
        Log.Info("[FileStorage] " + path + " is read from the save group that waits to land");
        return BoundedFile.Decode(bytes, Encoding.UTF8);
    }

    // Something that is not a file where the table's file should be is damage, not a missing file;
    // it is never opened (a pipe would wait for a writer), nor read through a link.
    private static bool exists(string path)
    {
        if (BoundedFile.NotAFile(path, noLinks: true) is { } why) throw new NotAFileException(path + " is not read: " + why);
        return File.Exists(path);
    }

    /// <summary>Right-pads a key text with '_' to 16 characters; longer texts stay as they are.</summary>
    public static string PadKey(string key) => key.Length >= 16 ? key : key.PadRight(16, '_');

    public static string AESEncrypt256(string Input, string key)
    {
        if (string.IsNullOrEmpty(Input)) return "";
        using var aes = makeCipher(key);
        var cipher = aes.EncryptCbc(utf8.GetBytes(Input), new byte[16], PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Fails with the platform's exception on bad Base64, a wrong key, bad padding or a refused key length.</summary>
    public static string AESDecrypt256(string Input, string key)
    {
        if (string.IsNullOrEmpty(Input)) return "";
        using var aes = makeCipher(key);
        var plain = aes.DecryptCbc(Convert.FromBase64String(Input.Trim()), new byte[16], PaddingMode.PKCS7);
        return new UTF8Encoding(false, true).GetString(plain);
    }

    private static Aes makeCipher(string key)
    {
        var aes = Aes.Create();
        aes.KeySize = 256;
        aes.BlockSize = 128;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        try
        {
            // The key's own length (16, 24 or 32 bytes) replaces the configured size.
            aes.Key = utf8.GetBytes(PadKey(key ?? ""));
        }
        catch
        {
            aes.Dispose();
            throw;
        }
        aes.IV = new byte[16];
        return aes;
    }

    /// <summary>The file's text, decrypted when it decrypts with the key; as read otherwise (plain files still load).</summary>
    public static string? ReadAndDecrypt(string _path, string _key) => decrypt(ReadFile(_path), _key);

    public static async Task<string?> ReadAndDecryptAsync(string _path, string _key) => decrypt(await ReadFileAsync(_path), _key);

    private static string? decrypt(string? text, string key)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(key)) return text;
        try { return AESDecrypt256(text, key); }
        catch (Exception) { return text; }
    }

    /// <summary>The table's text from its file, else from the paths it was saved to before (latest first).</summary>
    public static string? GetFileDataWithPathList(string _tableName, string _encryptKey)
    {
        var text = ReadAndDecrypt(GetPath(GetFileName(_tableName)), _encryptKey);
        if (!string.IsNullOrEmpty(text)) return text;
        foreach (var path in fallbackPaths(_tableName))
        {
            text = ReadAndDecrypt(path, _encryptKey);
            if (!string.IsNullOrEmpty(text)) break;
        }
        return text;
    }

    public static async Task<string?> GetFileDataWithPathListAsync(string _tableName, string _encryptKey)
    {
        var text = await ReadAndDecryptAsync(GetPath(GetFileName(_tableName)), _encryptKey);
        if (!string.IsNullOrEmpty(text)) return text;
        foreach (var path in fallbackPaths(_tableName))
        {
            text = await ReadAndDecryptAsync(path, _encryptKey);
            if (!string.IsNullOrEmpty(text)) break;
        }
        return text;
    }

    /// <summary>
    /// Earlier paths of a table, latest first: from its system-table row, or for the system table
    /// from the saved preference. Only files named exactly "zdb_" + the table name inside the
    /// current data folder are taken: a copied data folder must not read the original's tables.
    /// </summary>
    private static IEnumerable<string> fallbackPaths(string tableName)
    {
        if (tableName != TableService.TABLENAME)
        {
            var info = TableService.GetTableInfo(tableName, false);
            if (info == null) yield break;
            var list = info.PathList.Select(p => p.AsString).ToArray();
            for (int i = list.Length - 1; i >= 0; i--)
                if (FollowedStoredPath(tableName, list[i]) is { } path) yield return path;
        }
        else if (Preferences.HasKey(TableService.TABLENAME))
        {
            var p = Preferences.GetString(TableService.TABLENAME, "");
            Log.Info("[FileStorage] " + TableService.TABLENAME + " path " + p);
            if (p.Length == 0) yield break;
            if (FollowedStoredPath(tableName, p) is { } path) yield return path;
        }
    }

    /// <summary>The full path a stored path of the table leads to, or null (with a warning) when it is not to be read.</summary>
    internal static string? FollowedStoredPath(string tableName, string stored)
    {
        if (Path.GetFileName(stored) != GetFileName(tableName))
        {
            Log.Warning("[FileStorage] ignored stored path of " + tableName + " with another file name");
            return null;
        }
        var folder = DataPaths.PersistentDataPath;
        if (!DataPaths.IsInside(folder, stored))
        {
            Log.Warning("[FileStorage] ignored stored path " + stored + " of " + tableName + ": it lies outside the data folder " + folder + "; the table is taken as missing");
            return null;
        }
        return Path.GetFullPath(stored);
    }

    public static void LoadByFile<T>(ITableContainer<T> _table, Action<Result>? _callback, string _encryptKey) where T : RecordContainer, new()
    {
        var result = new Result(0, GetPath(GetFileName(_table.Name)), 0, "");
        string? text = null;
        // A write still under way has its temporary file there: it is not stale.
        BackgroundFileWriter.WaitFor(result.Path);
        AtomicFile.RemoveStaleTemp(result.Path);
        try { text = GetFileDataWithPathList(_table.Name, _encryptKey); }
        catch (Exception e) { readFailed(result, e); }
        finish(_table, result, text);
        _callback?.Invoke(result);
    }

    public static async Task<Result> LoadByFileAsync<T>(ITableContainer<T> _table, string _encryptKey) where T : RecordContainer, new()
    {
        var result = new Result(0, GetPath(GetFileName(_table.Name)), 0, "");
        string? text = null;
        // A write still under way has its temporary file there: it is not stale.
        await BackgroundFileWriter.WaitForAsync(result.Path);
        AtomicFile.RemoveStaleTemp(result.Path);
        try { text = await GetFileDataWithPathListAsync(_table.Name, _encryptKey); }
        catch (Exception e) { readFailed(result, e); }
        finish(_table, result, text);
        return result;
    }

    private static void readFailed(Result result, Exception e)
    {
        // What stands there is said as it is; a fault of the reading itself keeps its trace.
        Log.Info(e is NotAFileException ? "[FileStorage] " + e.Message : "[Exception] " + e.Message + "/" + e);
        // What stands there is no file at all: damage a restart does not mend, as a file that does not read.
        result.Code = e is NotAFileException ? 1 : 2;
        result.Message = e.Message;
    }

    private static void finish<T>(ITableContainer<T> table, Result result, string? text) where T : RecordContainer, new()
    {
        // Ten characters or fewer carry no table.
        if (result.Code != 0 || text == null || text.Length <= 10) return;
        result.HashCode = TextHash(text);
        BuildTable(table, text, result);
    }

    /// <summary>Parses the text into the table; a failure gives code 1. Rows read before it stay.</summary>
    public static void BuildTable<T>(ITableContainer<T> _table, string _data, Result _result) where T : RecordContainer, new()
    {
        int counter = 0;
        try
        {
            JsonConvertor.GetInstance().BuildTableContainer(_table, _data, ref counter, null);
        }
        catch (Exception e)
        {
            _result.Code = 1;
            _result.Message = "FailedConvertJson some Error BuildTableContainer " + e.Message;
            int at = e is JsonParseException p ? p.Position : counter;
            Log.Error("[FileStorage] table " + _table.Name + " does not read: " + JsonParseException.LogText(e) + " at character " + at + " of " + _data.Length);
        }
    }

    /// <summary>
    /// 32-bit hash of the text's UTF-16 units, fixed across runs and devices (it is stored):
    /// two djb-style accumulators over alternating units, combined.
    /// </summary>
    public static int TextHash(string text)
    {
        unchecked
        {
            uint h1 = 5381, h2 = 5381;
            for (int i = 0; i < text.Length; i += 2)
            {
                char a = text[i];
                if (a == 0) break;
                h1 = (h1 * 33) ^ a;
                if (i + 1 >= text.Length) break;
                char b = text[i + 1];
                if (b == 0) break;
                h2 = (h2 * 33) ^ b;
            }
            return (int)(h1 + h2 * 1566083941u);
        }
    }
}
