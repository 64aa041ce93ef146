using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace ZelUtil.SDKUtil;

/// <summary>
/// Remote configuration on the desktop. The server's values are the JSON object in
/// "remote-config.json" in the data folder (name to value; a value's text is the string
/// itself or the JSON text of anything else). A fetch reads it after the latency of the
/// setting "remoteConfig.latencyMs", unless the last successful fetch is younger than the
/// cache expiration; no file is a server that sets nothing, so the defaults hold; fetched values count only once activated. What was fetched and activated,
/// and when, is kept in "remote-config-cache.json", so the cache outlives the run.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfig
{
    public const string FILE_NAME = "remote-config.json";
    public const string CACHE_FILE_NAME = "remote-config-cache.json";
    public const string LATENCY_SETTING = "remoteConfig.latencyMs";
    /// <summary>The most the server's values may take; the cache holds them twice (fetched and active), quoted.</summary>
    public const long MAX_FILE_BYTES = 2 * BoundedFile.MiB, MAX_CACHE_BYTES = 4 * MAX_FILE_BYTES;

    private readonly object gate = new();
    private readonly Func<TimeSpan, Task> delay;
    private readonly Func<DateTime> utcNow;
    private readonly TimeSpan latency;
    private Dictionary<string, string> defaults = new();
    private Dictionary<string, string> fetched = new();
    private Dictionary<string, string> active = new();
    private DateTime? fetchedAt;
    private ConfigInfo info = new(LastFetchStatus.Failure, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
    private bool cacheRead;

    public LocalRemoteConfig(Func<TimeSpan, Task>? delay = null, Func<DateTime>? utcNow = null, TimeSpan? latency = null)
    {
        this.delay = delay ?? (t => Task.Delay(t));
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        this.latency = latency ?? TimeSpan.FromMilliseconds(Math.Max(0, Settings.GetInt(LATENCY_SETTING, 200)));
    }

    public ConfigInfo Info { get { lock (gate) return info; } }

    public void SetDefaults(IReadOnlyDictionary<string, string> values)
    {
        lock (gate) defaults = new Dictionary<string, string>(values);
    }

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        DateTime? last;
        lock (gate)
        {
            readCache();
            last = fetchedAt;
            if (last is { } at && utcNow() - at < cacheExpiration)
            {
                info = info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = at };
                return;
            }
            info = info with { LastFetchStatus = LastFetchStatus.Pending };
        }
        if (latency > TimeSpan.Zero) await delay(latency).ConfigureAwait(false);
        Dictionary<string, string> values;
        try
        {
            values = readServer();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            // A file that is there but does not read is named, with why.
            Log.Error($"[RemoteConfig] cannot read {ServerPath}: {e.Message}");
            lock (gate) info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            throw new InvalidOperationException($"{ServerPath} does not read: {e.Message}", e);
        }
        lock (gate)
        {
            fetched = values;
            fetchedAt = utcNow();
            info = info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = fetchedAt.Value };
            writeCache();
        }
    }

    public Task<bool> ActivateAsync()
    {
        lock (gate)
        {
            readCache();
            bool changed = !sameValues(active, fetched);
            active = new Dictionary<string, string>(fetched);
            if (changed) writeCache();
            return Task.FromResult(changed);
        }
    }

    public string GetValue(string key)
    {
        lock (gate)
        {
            readCache();
            if (active.TryGetValue(key, out var v)) return v;
            return defaults.TryGetValue(key, out var d) ? d : "";
        }
    }

    private static string ServerPath => Path.Combine(DataPaths.PersistentDataPath, FILE_NAME);
    private static string CachePath => Path.Combine(DataPaths.PersistentDataPath, CACHE_FILE_NAME);

    private static Dictionary<string, string> readServer()
    {
        var path = ServerPath;
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
        if (!File.Exists(path))
        {
            // The desktop's usual case: the server sets nothing, so the defaults hold.
            Log.Info("[RemoteConfig] no " + FILE_NAME + " in the data folder: the defaults are used");
            return new Dictionary<string, string>();
        }
        return readObject(path, MAX_FILE_BYTES, "it is not a JSON object", obj => textsOf(obj));
    }

    // Parsed JSON can still fail as it is read (a name given twice, half a surrogate pair): that
    // is a file that does not read, like broken JSON.
    private static T readObject<T>(string path, long maxBytes, string notAnObject, Func<JsonObject, T> read, bool noLinks = false)
    {
        try
        {
            if (JsonNode.Parse(BoundedFile.ReadAllText(path, maxBytes, noLinks)) is not JsonObject obj) throw new InvalidDataException(notAnObject);
            return read(obj);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static Dictionary<string, string> textsOf(JsonObject? obj)
    {
        var values = new Dictionary<string, string>();
        if (obj == null) return values;
        foreach (var (name, node) in obj)
        {
            if (node == null) continue;
            values[name] = node is JsonValue v && v.TryGetValue(out string? s) ? s : node.ToJsonString();
        }
        return values;
    }

    private static bool sameValues(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    // Called under the lock: the first use reads what an earlier run fetched and activated.
    private void readCache()
    {
        if (cacheRead) return;
        cacheRead = true;
        var path = CachePath;
        AtomicFile.RemoveStaleTemp(path);
        if (!BoundedFile.Exists(path)) return;
        // The program's own file: never read through a link, which its next write sets aside.
        try
        {
            (fetched, active, fetchedAt) = readObject(path, MAX_CACHE_BYTES, "not a JSON object", obj =>
            {
                DateTime? time = null;
                if (obj["fetchTime"] is JsonValue t && t.TryGetValue(out string? text)
                    && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at))
                    time = at.ToUniversalTime();
                return (textsOf(obj["fetched"] as JsonObject), textsOf(obj["active"] as JsonObject), time);
            }, noLinks: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            // Only a cache: the next fetch goes to the server and writes a new one.
            Log.Error("[RemoteConfig] cache " + CACHE_FILE_NAME + " not read, fetching again: " + e.Message);
            fetched = new();
            active = new();
            fetchedAt = null;
        }
    }

    private void writeCache()
    {
        var obj = new JsonObject
        {
            ["fetchTime"] = fetchedAt?.ToString("o", CultureInfo.InvariantCulture),
            ["fetched"] = toJson(fetched),
            ["active"] = toJson(active),
        };
        try
        {
            AtomicFile.WriteAllText(CachePath, obj.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[RemoteConfig] cache not written: " + e.Message);
        }
    }

    private static JsonObject toJson(Dictionary<string, string> values)
    {
        var o = new JsonObject();
        foreach (var (k, v) in values) o[k] = v;
        return o;
    }
}
