using System.Text.Json;
using Engine;

namespace ZelUtil.SDKUtil;

/// <summary>
/// A log of JSON objects, one a line, in the data folder: how the desktop keeps what the phone
/// services would have sent. Appends are serialised; a write that fails raises its I/O error.
/// Whatever stands at the file's place that is not a regular file is set aside at the write (<see cref="OwnFile.Append"/>).
/// </summary>
public sealed class JsonLinesFile
{
    private static readonly JsonSerializerOptions options = new() { WriteIndented = false };
    private static readonly System.Text.UTF8Encoding utf8 = new(false);
    private readonly object gate = new();

    public JsonLinesFile(string fileName) { FileName = fileName; }

    public string FileName { get; }

    /// <summary>Resolved at every write, so a run that changes its data folder writes there.</summary>
    public string FullPath => Path.Combine(DataPaths.PersistentDataPath, FileName);

    /// <summary>Appends one line; raises <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.</summary>
    public void Append(IReadOnlyDictionary<string, object?> entry)
    {
        var line = JsonSerializer.Serialize(entry, options) + "\n";
        lock (gate)
        {
            var path = FullPath;
            // A pipe there would hold the caller, a folder would take no line again: set aside at the open.
            OwnFile.Append(path, utf8.GetBytes(line), "JsonLinesFile");
        }
    }

    /// <summary>Appends one line; a failure is logged and the line dropped.</summary>
    public bool TryAppend(IReadOnlyDictionary<string, object?> entry, string what)
    {
        try
        {
            Append(entry);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[" + what + "] not written to " + FileName + ": " + e.Message);
            return false;
        }
    }
}
