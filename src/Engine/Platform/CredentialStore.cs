using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Secrets of this machine's user (the admin console's password), kept apart from the
/// preferences in "credentials.json" of the data folder, readable and writable by the owner
/// only. Values are never logged. Written atomically; a file that does not read is reported
/// and set aside before the next write, never overwritten. Nothing is read, written or changed
/// through a link: what stands at its place that is no regular file is set aside as it stands.
/// </summary>
public static class CredentialStore
{
    public const string FileName = "credentials.json";
    /// <summary>The most the credential file may hold: a password or two.</summary>
    public const long MaxFileBytes = 64 * BoundedFile.KiB;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly object gate = new();

    public static string FilePath => Path.Combine(DataPaths.PersistentDataPath, FileName);

    // Whether this run has looked at what stands at the temporary file's place.
    private static readonly RunState<StrongBox<bool>> looked = new(static () => new StrongBox<bool>());

    /// <summary>The secret of a key; empty when none is stored or the file does not read.</summary>
    public static string Get(string key)
    {
        lock (gate) return read(out _).TryGetValue(key, out var v) ? v : "";
    }

    /// <summary>Stores a secret, replacing any earlier one of the key.</summary>
    public static void Set(string key, string value)
    {
        lock (gate)
        {
            var values = read(out bool unreadable);
            values[key] = value;
            write(values, unreadable);
        }
    }

    /// <summary>Forgets a secret.</summary>
    public static void Delete(string key)
    {
        lock (gate)
        {
            var values = read(out bool unreadable);
            if (values.Remove(key)) write(values, unreadable);
        }
    }

    private static Dictionary<string, string> read(out bool unreadable)
    {
        unreadable = false;
        var values = new Dictionary<string, string>();
        var path = FilePath;
        // A killed save's temporary file holds a secret too. What is no file there is set aside at
        // the run's first read, as a loaded table's is; the file is read at every use.
        AtomicFile.RemoveStaleTemp(path, setAside: !looked.Value.Value);
        looked.Value.Value = true;
        // Nothing is read or changed through a link (it may lead out of the folder): what is no
        // regular file of the store's own there is set aside as it stands.
        if (OwnFile.Problem(path, noLinks: true) is { } notAFile)
        {
            Log.Error("[CredentialStore] " + path + " does not read (" + notAFile + ")");
            OwnFile.SetAside(path, noLinks: true, "CredentialStore");
        }
        if (!BoundedFile.Exists(path)) return values;
        try
        {
            string text;
            // The file read is the file tightened: a link swapped in meanwhile is refused at the open.
            using (var file = BoundedFile.Open(path, noLinks: true))
            {
                text = BoundedFile.Decode(BoundedFile.ReadAllBytes(file, path, MaxFileBytes), System.Text.Encoding.UTF8);
                tightenIfOpen(file, path);
            }
            if (JsonNode.Parse(text) is not JsonObject o) throw new JsonException("not an object");
            foreach (var (k, v) in o)
                if (v is JsonValue jv && jv.TryGetValue(out string? s)) values[k] = s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The message of a parse error may quote the file: only its kind is logged, or why it was not read.
            Log.Error("[CredentialStore] " + path + " does not read (" + (e is IOException ? e.Message : e.GetType().Name) + ")");
            unreadable = true;
            values.Clear();
        }
        return values;
    }

    private static void write(Dictionary<string, string> values, bool unreadable)
    {
        var path = FilePath;
        if (unreadable && BoundedFile.Exists(path))
        {
            // As it stands: a folder whole, a link itself.
            var aside = OwnFile.AsidePath(path);
            OwnFile.Move(path, aside);
            Log.Warning("[CredentialStore] the unreadable file is kept as " + aside);
        }
        var o = new JsonObject();
        foreach (var (k, v) in values) o[k] = v;
        var tmp = AtomicFile.TempPathFor(path);
        // Made anew and owner-only before the secret is written into it.
        var fs = OwnFile.CreateNew(tmp, OperatingSystem.IsWindows() ? null : OwnerOnly, tag: "CredentialStore");
        try
        {
            using (fs)
            {
                AtomicFile.FailIfTold(tmp);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, OwnerOnly);
                var bytes = System.Text.Encoding.UTF8.GetBytes(o.ToJsonString());
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            OwnFile.Replace(tmp, path, "CredentialStore");
        }
        catch
        {
            AtomicFile.RemoveQuietly(tmp);
            throw;
        }
    }

    // A file others can read (copied in by hand) is closed to them before it is used.
    private static void tightenIfOpen(FileStream file, string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(file.SafeFileHandle);
        if ((mode & ~OwnerOnly) == 0) return;
        File.SetUnixFileMode(file.SafeFileHandle, OwnerOnly);
        Log.Warning("[CredentialStore] " + path + " was open to other users; it is now readable by its owner only");
    }
}
