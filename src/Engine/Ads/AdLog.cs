using System.Text.Json;

namespace Engine.Ads;

/// <summary>
/// The simulated network's log: one JSON line per request and notification, with the request's
/// extras, appended to a file. A write that fails is logged and the line is dropped.
/// </summary>
public sealed class AdLog
{
    private readonly object gate = new();
    private readonly string? path;

    /// <param name="path">The file; none means "ads.jsonl" in the data folder.</param>
    public AdLog(string? path) { this.path = path; }

    public string FilePath => path ?? Path.Combine(DataPaths.PersistentDataPath, SimulatedAdNetwork.LogFileName);

    public void Write(string what, string format, string unitId, IReadOnlyDictionary<string, string>? extras = null, string? reason = null)
    {
        var line = new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = what,
            ["format"] = format,
            ["unit"] = unitId,
        };
        if (extras != null) line["extras"] = new Dictionary<string, string>(extras);
        if (reason != null) line["reason"] = reason;
        var text = JsonSerializer.Serialize(line) + "\n";
        lock (gate)
        {
            try
            {
                var file = FilePath;
                // A pipe there would hold the caller, a folder would take no line again: set aside at the open.
                OwnFile.Append(file, new System.Text.UTF8Encoding(false).GetBytes(text), "Ads");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error("[Ads] ad log not written: " + e.Message);
            }
        }
    }
}
