using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Configuration: the packaged "settings.json" with an optional "settings.json" in the data
/// folder whose keys override it. Keys are flat names such as "zeldb.key.StaticArtEntity".
/// A file that does not read is reported and left out; a key given twice keeps its later value
/// and a value that is not valid text is left out, each reported.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";
    /// <summary>The most a settings file may hold: keys, addresses and short lists, a few KiB in use.</summary>
    public const long MaxFileBytes = 512 * BoundedFile.KiB;
    private static readonly object gate = new();
    // Loaded, reset or changed in a run, the values are that run's own (a change copies what the
    // run read first); the program loads them before its host and shares them.
    private static readonly RunValue<State> state = new(new State(null));

    private sealed class State(object? owner)
    {
        public readonly object? Owner = owner;
        public Dictionary<string, JsonNode?>? Values;
        public readonly HashSet<string> Warned = new();
    }

    /// <summary>
    /// Loads from the packaged file and the data folder's override (or the given files); with
    /// no data folder set (tools, tests) there is no override.
    /// </summary>
    public static void Load(string? packaged = null, string? overrideFile = null)
    {
        var dict = read(packaged, overrideFile);
        lock (gate) state.Value = new State(FrameHost.FlowRun) { Values = dict };
    }

    private static Dictionary<string, JsonNode?> read(string? packaged = null, string? overrideFile = null)
    {
        var dict = new Dictionary<string, JsonNode?>();
        merge(dict, packaged ?? PackagedResources.PathOf(FileName));
        merge(dict, overrideFile ?? (DataPaths.IsSet ? Path.Combine(DataPaths.PersistentDataPath, FileName) : null));
        return dict;
    }

    private static void merge(Dictionary<string, JsonNode?> dict, string? file)
    {
        if (file == null) return;
        if (Directory.Exists(file))
        {
            Log.Error($"[Settings] cannot read {file}: it is a folder, not a file");
            return;
        }
        if (!BoundedFile.Exists(file)) return;
        try
        {
            var problems = new List<string>();
            foreach (var kv in JsonFileObject.Read(BoundedFile.ReadAllText(file, MaxFileBytes), problems)) dict[kv.Key] = kv.Value;
            foreach (var p in problems) Log.Error($"[Settings] {file}: {p}");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Settings] cannot read {file}: {e.Message}");
        }
    }

    private static Dictionary<string, JsonNode?> Values
    {
        get
        {
            lock (gate)
            {
                var s = state.Value;
                if (s.Values != null) return s.Values;
                if (FrameHost.FlowRun is { } run && s.Owner != run)
                {
                    Load();
                    return state.Value.Values!;
                }
                // The state this thread reads is loaded in place: outside every run it may be the
                // running host's, which a new load would not reach (it sets the process's).
                return s.Values = read();
            }
        }
    }

    /// <summary>Replaces or adds one value in memory (tests and tools).</summary>
    public static void Set(string key, string? value)
    {
        lock (gate)
        {
            var s = own();
            s.Values![key] = value == null ? null : JsonValue.Create(value);
            s.Warned.Remove(key);
        }
    }

    /// <summary>Replaces or adds one list of texts in memory (tests and tools).</summary>
    public static void SetList(string key, IEnumerable<string> list)
    {
        var array = new JsonArray(list.Select(x => (JsonNode?)JsonValue.Create(x)).ToArray());
        lock (gate) own().Values![key] = array;
    }

    // The values a change may write: the run's own, copied from what it read until now.
    private static State own()
    {
        _ = Values;
        var s = state.Value;
        var run = FrameHost.FlowRun;
        if (s.Owner == run) return s;
        var copy = new State(run) { Values = new Dictionary<string, JsonNode?>(s.Values!) };
        copy.Warned.UnionWith(s.Warned);
        state.Value = copy;
        return copy;
    }

    public static void Reset()
    {
        lock (gate) state.Value = new State(FrameHost.FlowRun);
    }

    public static bool Has(string key) => Values.ContainsKey(key);

    public static string GetString(string key, string fallback = "")
    {
        if (!Values.TryGetValue(key, out var n) || n == null) return fallback;
        return n is JsonValue v && v.TryGetValue(out string? s) ? s : n.ToJsonString();
    }

    /// <summary>A whole number (or its text); a value given that is not one falls back with a warning.</summary>
    public static int GetInt(string key, int fallback = 0)
    {
        if (!Values.TryGetValue(key, out var n)) return fallback;
        if (n is JsonValue v)
        {
            if (v.TryGetValue(out int i)) return i;
            if (v.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        }
        return notUsable(key, n, "a whole number", fallback.ToString(CultureInfo.InvariantCulture), fallback);
    }

    /// <summary>
    /// A whole number (or its text), or none when the value given is not one; the warning says
    /// what the caller uses instead.
    /// </summary>
    public static int? GetInt(string key, string usedInstead)
    {
        if (!Values.TryGetValue(key, out var n)) return null;
        if (n is JsonValue v)
        {
            if (v.TryGetValue(out int i)) return i;
            if (v.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        }
        return notUsable<int?>(key, n, "a whole number", usedInstead, null);
    }

    /// <summary>A finite number (or its text); a value given that is not one falls back with a warning.</summary>
    public static float GetFloat(string key, float fallback = 0f)
    {
        if (!Values.TryGetValue(key, out var n)) return fallback;
        float f = float.NaN;
        if (n is JsonValue v)
        {
            if (v.TryGetValue(out double d)) f = (float)d;
            else if (v.TryGetValue(out string? s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)) f = parsed;
        }
        if (float.IsFinite(f)) return f;
        return notUsable(key, n, "a number", fallback.ToString(CultureInfo.InvariantCulture), fallback);
    }

    // Said once per key and load, in the words the callers use for values out of their range.
    private static T notUsable<T>(string key, JsonNode? node, string what, string shown, T fallback)
    {
        bool first;
        lock (gate) first = state.Value.Warned.Add(key);
        if (first)
        {
            var text = node?.ToJsonString() ?? "null";
            if (text.Length > 80) text = text[..80] + "…";
            Log.Warning($"Setting {key} = {text} is not {what}: {shown} is used");
        }
        return fallback;
    }

    /// <summary>true or false (or their text); a value given that is neither falls back with a warning.</summary>
    public static bool GetBool(string key, bool fallback = false)
    {
        if (!Values.TryGetValue(key, out var n)) return fallback;
        if (n is JsonValue v)
        {
            if (v.TryGetValue(out bool b)) return b;
            if (v.TryGetValue(out string? s) && bool.TryParse(s, out b)) return b;
        }
        return notUsable(key, n, "true or false", fallback ? "true" : "false", fallback);
    }

    public static IReadOnlyList<string> GetStringList(string key)
    {
        if (!Values.TryGetValue(key, out var n) || n is not JsonArray a) return Array.Empty<string>();
        return a.Select(x => x is JsonValue v && v.TryGetValue(out string? s) ? s : x?.ToJsonString() ?? "").ToArray();
    }
}
