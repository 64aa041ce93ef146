using System.Text;
using System.Text.Json;
using Engine;
using ZelDB.Core;

namespace ZelDB.Storage;

/// <summary>
/// Whether a file holds a whole table: its text, plain or decrypted with a table key known from
/// the settings or the file storage, is one whole JSON object holding the row array. The start's recovery asks it
/// of the temporary files an older save journal names, which carry no checksum.
/// </summary>
public static class TableFileCheck
{
    /// <summary>The settings holding the key texts tables are saved under.</summary>
    public static readonly string[] KEY_SETTINGS =
    {
        KeyValueService<DataType, Variable.IntVariable>.KEY_SETTING,
        TableService.SYSTEM_KEY_SETTING,
        SyncStorage.DEFAULT_KEY_SETTING,
    };

    /// <summary>For a table's file (named "zdb_" + the table name): whether <paramref name="candidate"/> reads as a whole one. Other files pass.</summary>
    public static bool IsWholeTable(string path, string candidate)
    {
        var name = Path.GetFileName(path);
        if (!name.StartsWith(FileStorage.FILE_NAME_PREFIX, StringComparison.Ordinal)) return true;
        var table = name[FileStorage.FILE_NAME_PREFIX.Length..];
        if (new FileInfo(candidate).Length > FileStorageUtil.MAX_FILE_BYTES) return false;
        var text = BoundedFile.ReadAllText(candidate, FileStorageUtil.MAX_FILE_BYTES, Encoding.UTF8);
        // A save never writes a table this short: it was cut.
        if (text.Length <= 10) return false;
        if (reads(text)) return true;
        foreach (var key in keys(table))
        {
            string plain;
            try { plain = FileStorageUtil.AESDecrypt256(text, key); }
            catch (Exception e) when (e is not OutOfMemoryException) { continue; }
            if (reads(plain)) return true;
        }
        return false;
    }

    private static IEnumerable<string> keys(string table)
    {
        var registered = FileStorage.GetInstance().GetEncryptKey(table);
        if (registered.Length > 0) yield return registered;
        foreach (var setting in KEY_SETTINGS)
        {
            var key = Settings.GetString(setting, "");
            if (key.Length > 0) yield return FileStorageUtil.PadKey(key);
        }
    }

    // A whole JSON object with the row array: checked token by token, nothing is built (the table
    // service may not be loaded yet at a start's recovery).
    private static bool reads(string text)
    {
        if (!text.AsSpan().TrimStart().StartsWith("{")) return false;
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = 256 });
        bool rows = false;
        try
        {
            while (reader.Read())
            {
                if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName
                    && reader.ValueTextEquals(JsonConvertor.OPTION_DATA_FIELD_NAME_DEFAULT))
                {
                    reader.Read();
                    rows |= reader.TokenType == JsonTokenType.StartArray;
                    if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject) reader.Skip();
                }
            }
            return rows && reader.BytesConsumed > 0 && reader.CurrentDepth == 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
