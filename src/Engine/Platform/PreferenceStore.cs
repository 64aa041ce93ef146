using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The saved key-value preferences of one frame host (strings, ints, floats) in "prefs.json"
/// of a folder, the data folder unless opened elsewhere. Changes are written atomically at the
/// end of the frame they happen in, or on <see cref="Save"/>. A file that cannot be read, or
/// only in part (a key given twice, a text that is not valid UTF-16), is reported and moved
/// aside before anything new is written, never overwritten; what is not a file at all (a folder,
/// a pipe, a loop of links) is moved aside as it stands when it is opened. A save that fails is reported
/// once and tried again at the next change or explicit save, not every frame.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    /// <summary>The most a preferences file may hold: a few hundred short values in use.</summary>
    public const long MaxFileBytes = 4 * BoundedFile.MiB;
    /// <summary>A file that does not read is kept beside it under its name, this and the UTC time.</summary>
    public const string AsideMark = ".corrupt-";

    private readonly object gate = new();
    // Told of a failed save, to say it to the player.
    private readonly FrameHost? host;
    private Dictionary<string, JsonNode?>? values;
    private string? path;
    private bool dirty;
    private bool keepAside;
    // Set by a failed save: the frame's flush waits for a change instead of failing again each frame.
    private bool failing;
    private bool changedSinceFailure;

    public PreferenceStore(FrameHost? host = null) => this.host = host;

    /// <summary>Opens the preferences of a folder (the data folder by default).</summary>
    public void Open(string? folder = null)
    {
        lock (gate)
        {
            path = Path.Combine(folder ?? DataPaths.PersistentDataPath, FileName);
            values = load(path, out keepAside);
            dirty = false;
            failing = false;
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

    public void DeleteKey(string key) { lock (gate) { if (Store.Remove(key)) changed(); } }

    public void DeleteAll() { lock (gate) { Store.Clear(); changed(); } }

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
            if (v.TryGetValue(out string? s) && nonFinite(s) is float f) return f;
            return fallback;
        }
    }

    public void SetString(string key, string value) => set(key, JsonValue.Create(value ?? ""));
    public void SetInt(string key, int value) => set(key, JsonValue.Create(value));

    /// <summary>NaN and the infinities, which JSON numbers cannot hold, are kept as the texts "NaN", "Infinity" and "-Infinity".</summary>
    public void SetFloat(string key, float value) =>
        set(key, float.IsFinite(value) ? JsonValue.Create((double)value) : JsonValue.Create(value.ToString(CultureInfo.InvariantCulture)));

    private static float? nonFinite(string? text) => text switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    private void set(string key, JsonNode node)
    {
        lock (gate) { Store[key] = node; changed(); }
    }

    private void changed()
    {
        dirty = true;
        changedSinceFailure = true;
    }

    /// <summary>Writes now if anything changed.</summary>
    public void Save()
    {
        // Every table save asks for this; an unchanged file is not written (and flushed) again.
        lock (gate) { takeBackgroundFailure(); if (values != null && (dirty || failing)) write(); }
    }

    /// <summary>The frame's flush: after a failed save only once something changed again (or at the end of the run).</summary>
    internal void FlushIfDirty(bool evenAfterFailure = false)
    {
        lock (gate) { takeBackgroundFailure(); if (dirty && values != null && (!failing || changedSinceFailure || evenAfterFailure)) write(); }
    }

    /// <summary>Writes what changed and forgets the open file (tests switch folders).</summary>
    public void Close()
    {
        lock (gate) { if (dirty && values != null) write(); values = null; path = null; dirty = false; failing = false; }
    }

    /// <summary>Never throws: a failed save keeps the values in memory and is reported once until a save succeeds.</summary>
    private void write()
    {
        changedSinceFailure = false;
        try
        {
            if (keepAside && BoundedFile.Exists(path!))
            {
                BackgroundFileWriter.WaitFor(path!);
                var aside = OwnFile.AsidePath(path!, AsideMark);
                OwnFile.Move(path!, aside);
                Log.Warning($"[Preferences] unreadable preferences kept as {aside}");
            }
            keepAside = false;
            var obj = new JsonObject();
            foreach (var kv in values!.OrderBy(k => k.Key, StringComparer.Ordinal)) obj[kv.Key] = kv.Value?.DeepClone();
            var target = path!;
            // The copy is the writer's alone: its text is made on the writer's thread. With the
            // background writer on, a failure shows later: the values stay to be written again.
            BackgroundFileWriter.Write(target,
                () => new System.Text.UTF8Encoding(false).GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true })),
                e => writeFailed(target, e));
            dirty = false;
            if (failing) Log.Info($"[Preferences] saving {path} works again");
            failing = false;
        }
        catch (Exception e)
        {
            // The values stay in memory; the next change or explicit save tries again.
            if (!failing) failed(e);
            failing = true;
        }
    }

    private void failed(Exception e)
    {
        Log.Error($"[Preferences] saving {path} fails: {e.Message}; tried again at the next change");
        SaveFailures.Report(host, Preferences.FileName, e);
    }

    // Called on the writer's thread, which must not wait for the gate (a reader holding it may be
    // waiting for the writer): the failure is taken up by the next save or flush.
    private void writeFailed(string target, Exception e) => Volatile.Write(ref backgroundFailure, Tuple.Create(target, e));

    private Tuple<string, Exception>? backgroundFailure;

    // Under the gate: a write that failed on the writer's thread counts as a failed save of the values.
    private void takeBackgroundFailure()
    {
        if (Interlocked.Exchange(ref backgroundFailure, null) is not { } f || f.Item1 != path) return;
        if (!failing) failed(f.Item2);
        failing = true;
        dirty = true;
        changedSinceFailure = false;
    }

    // A temporary file left by a killed save is never read (it may be cut short), only removed.
    private static Dictionary<string, JsonNode?> load(string file, out bool keepAside)
    {
        keepAside = false;
        BackgroundFileWriter.WaitFor(file);
        AtomicFile.RemoveStaleTemp(file);
        // A save group that waits to land holds the newer content.
        byte[]? waiting = null;
        try { waiting = BackgroundFileWriter.WaitingContent(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Preferences] the save waiting for {file} does not read ({e.Message}); the file is read");
        }
        // No file at all (a folder, a pipe, a loop of links), or a link, never read through: moved
        // aside now, so the next save has the place, also when a group waiting to land holds the content.
        if (OwnFile.Problem(file, noLinks: true) is { } notAFile)
        {
            Log.Error($"[Preferences] cannot read {file}: {notAFile}");
            keepAside = OwnFile.SetAside(file, noLinks: true, tag: "Preferences", mark: AsideMark) == null;
        }
        if (waiting == null && !BoundedFile.Exists(file)) return new();
        try
        {
            if (waiting?.Length > MaxFileBytes) throw new IOException(file + " is not read: its waiting save holds more than preferences may");
            var text = waiting != null ? BoundedFile.Decode(waiting, System.Text.Encoding.UTF8) : BoundedFile.ReadAllText(file, MaxFileBytes, noLinks: true);
            var problems = new List<string>();
            var dict = JsonFileObject.Read(text, problems);
            foreach (var p in problems) Log.Error($"[Preferences] {file}: {p}");
            // What was left out stays in the file kept aside.
            keepAside = keepAside || problems.Count > 0;
            return dict;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            keepAside = true;
            Log.Error($"[Preferences] cannot read {file}: {e.Message}");
            return new();
        }
    }
}
