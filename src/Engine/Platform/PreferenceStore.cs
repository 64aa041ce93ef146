using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The saved key-value preferences of one frame host (strings, ints, floats) in "prefs.json"
/// of a folder, the data folder unless opened elsewhere. Changes are written atomically at the
/// end of the frame they happen in, or on <see cref="Save"/>. A file that cannot be read is
/// reported and moved aside before anything new is written, never overwritten.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly object gate = new();
    private Dictionary<string, JsonNode?>? values;
    private string? path;
    private bool dirty;
    private bool keepAside;

    /// <summary>Opens the preferences of a folder (the data folder by default).</summary>
    public void Open(string? folder = null)
    {
        lock (gate)
        {
            path = Path.Combine(folder ?? DataPaths.PersistentDataPath, FileName);
            values = Load(path, out keepAside);
            dirty = false;
        }
    }

    private Dictionary<string, JsonNode?> Store
    {
        get
        {
            if (values == null) Open();
            return values!;
        }
    }

    public string FilePath { get { lock (gate) { _ = Store; return path!; } } }

    public bool HasKey(string key) { lock (gate) return Store.ContainsKey(key); }

    public void DeleteKey(string key) { lock (gate) { if (Store.Remove(key)) dirty = true; } }

    public void DeleteAll() { lock (gate) { Store.Clear(); dirty = true; } }

    public string GetString(string key, string fallback = "")
    {
        lock (gate)
        {
            if (!Store.TryGetValue(key, out var n) || n is not JsonValue v) return fallback;
            return v.TryGetValue(out string? s) ? s : fallback;
        }
    }

    public int GetInt(string key, int fallback = 0)
    {
        lock (gate)
        {
            if (!Store.TryGetValue(key, out var n) || n is not JsonValue v) return fallback;
            if (v.TryGetValue(out int i)) return i;
            if (v.TryGetValue(out long l) && l >= int.MinValue && l <= int.MaxValue) return (int)l;
            return fallback;
        }
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        lock (gate)
        {
            if (!Store.TryGetValue(key, out var n) || n is not JsonValue v) return fallback;
            if (v.TryGetValue(out double d)) return (float)d;
            return fallback;
        }
    }

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));
    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    private void Set(string key, JsonNode node)
    {
        lock (gate) { Store[key] = node; dirty = true; }
    }

    /// <summary>Writes now if anything changed.</summary>
    public void Save()
    {
        lock (gate) { if (values != null) Write(); }
    }

    internal void FlushIfDirty()
    {
        lock (gate) { if (dirty && values != null) Write(); }
    }

    /// <summary>Forgets the open file (tests switch folders).</summary>
    public void Close()
    {
        lock (gate) { FlushIfDirtyLocked(); values = null; path = null; dirty = false; }
    }

    private void FlushIfDirtyLocked() { if (dirty && values != null) Write(); }

    private void Write()
    {
        try
        {
            if (keepAside && File.Exists(path!))
            {
                var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                File.Move(path!, aside, overwrite: true);
                Log.Warning($"[Preferences] unreadable preferences kept as {aside}");
            }
            keepAside = false;
            var obj = new JsonObject();
            foreach (var kv in values!.OrderBy(k => k.Key, StringComparer.Ordinal)) obj[kv.Key] = kv.Value?.DeepClone();
            AtomicFile.WriteAllText(path!, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the change in memory; the next frame tries again.
            Log.Error($"[Preferences] could not save {path}: {e.Message}");
        }
    }

    private static Dictionary<string, JsonNode?> Load(string file, out bool corrupt)
    {
        corrupt = false;
        var source = file;
        if (!File.Exists(source))
        {
            // A crash during the very first save can leave only the temporary file.
            var tmp = AtomicFile.TempPathFor(file);
            if (!File.Exists(tmp)) return new();
            source = tmp;
        }
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(source));
            if (node is not JsonObject obj) throw new JsonException("not an object");
            var dict = new Dictionary<string, JsonNode?>();
            foreach (var kv in obj) dict[kv.Key] = kv.Value?.DeepClone();
            return dict;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            if (source != file) return new(); // a half-written temporary file is not data
            corrupt = true;
            Log.Error($"[Preferences] cannot read {file}: {e.Message}");
            return new();
        }
    }
}
