using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// The note that makes files saved together land together. A group's temporary files are all
/// written and flushed first; then this journal, naming each with its length and checksum, is
/// written atomically beside them; then each temporary file is renamed over its file and the
/// journal is removed. A start that finds a journal (<see cref="Recover"/>) finishes the renames it
/// names; without one, a group's temporary files never replaced anything and are removed as stale,
/// so a kill at any moment leaves all the group's files old or all new.
/// </summary>
public static class SaveJournal
{
    public const string FileName = "save-group.journal";

    /// <summary>A journal holds a few names: anything larger was not written by a save.</summary>
    public const int MaxLength = 64 * 1024;

    /// <summary>
    /// The most a file saved in a group may hold, as much as a table may (the largest files saved
    /// together): an entry naming more is refused unread, whatever its checksum.
    /// </summary>
    public const long MaxFileLength = 128 * BoundedFile.MiB;

    // The first line of a journal whose entries carry their temporary file's length and checksum;
    // older journals hold bare names.
    private const string Header = "facetra-save-group 2";

    // The first line of a journal whose entries also name their temporary file: a later save that
    // joins a waiting group writes its files beside those the waiting journal names, never over them.
    private const string NamedHeader = "facetra-save-group 3";

    // The last line: a journal without it was not written by a whole save.
    private const string End = "end";

    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    private static readonly RunValue<Func<string, string, bool>> olderEntryCheck = new(static (_, _) => true);

    /// <summary>
    /// Whether an older journal's temporary file (the second path) holds a whole file for the
    /// first: such a journal names no content, so a file cut short would otherwise land. The
    /// program sets the check of its file kinds before the start's recovery; by default any
    /// temporary file written before the journal is taken.
    /// </summary>
    public static Func<string, string, bool> OlderEntryCheck
    {
        get => olderEntryCheck.Value;
        set => olderEntryCheck.Value = value;
    }

    /// <summary>
    /// Writes the journal of a group whose temporary files are all on disk. The files are plain
    /// names of <paramref name="folder"/>; each entry keeps what its temporary file holds.
    /// </summary>
    internal static void Write(string folder, IEnumerable<(string Path, byte[] Bytes)> files) =>
        Write(folder, files.Select(f => (f.Path, AtomicFile.TempPathFor(f.Path), f.Bytes)));

    /// <summary>
    /// Writes the journal of a group whose temporary files are all on disk, each at the temporary
    /// path given (<see cref="AtomicFile.TempPathFor"/> or <see cref="AtomicFile.OtherTempPathFor"/>).
    /// It replaces a journal there only once it is whole: written beside it, flushed, then renamed.
    /// </summary>
    internal static void Write(string folder, IEnumerable<(string Path, string Temp, byte[] Bytes)> files)
    {
        var list = files.ToList();
        bool named = list.Any(f => f.Temp != AtomicFile.TempPathFor(f.Path));
        var text = new StringBuilder().Append(named ? NamedHeader : Header).Append('\n');
        foreach (var (p, temp, bytes) in list)
        {
            var name = Path.GetFileName(p);
            if (!IsPlainName(name) || !sameFolder(folder, p))
                throw new IOException("a save group keeps its files in one folder: " + p);
            if (tempNameOf(name, Path.GetFileName(temp)) == null || !sameFolder(folder, temp))
                throw new IOException("not a temporary file of " + p + ": " + temp);
            // A start would refuse the entry: the group fails whole now instead of landing in part then.
            if (bytes.Length > MaxFileLength)
                throw new IOException(p + " is larger than a file saved in a group can be (" + bytes.Length + " bytes)");
            text.Append(name).Append('\t').Append(bytes.Length.ToString(CultureInfo.InvariantCulture))
                .Append('\t').Append(checksum(bytes));
            if (named) text.Append('\t').Append(Path.GetFileName(temp));
            text.Append('\n');
        }
        text.Append(End).Append('\n');
        // Something else there would make every group fail at its journal.
        OwnFile.SetAside(PathIn(folder), noLinks: true, "SaveJournal");
        AtomicFile.WriteAllText(PathIn(folder), text.ToString());
    }

    /// <summary>
    /// The temporary file the journal in <paramref name="folder"/> names for each file whose entry
    /// is still to land (its temporary file there and the one named); empty without a journal that reads.
    /// </summary>
    internal static Dictionary<string, string> Waiting(string folder)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        var journal = PathIn(folder);
        if (!File.Exists(journal)) return found;
        var lines = read(journal);
        if (lines == null) return found;
        var kind = kindOf(lines[0]);
        var journalTime = File.GetLastWriteTimeUtc(journal);
        foreach (var line in lines.Skip(kind == 0 ? 0 : 1).SkipLast(1))
            if (entry(folder, line, kind, journalTime, out var path, out var tmp)) found[path] = tmp;
        return found;
    }

    // 0 for an older journal of bare names, 2 with lengths and checksums, 3 naming the temporary files too.
    private static int kindOf(string first) => first == NamedHeader ? 3 : first == Header ? 2 : 0;

    // The temporary file's name when it is one of the two a file's save writes; null otherwise.
    private static string? tempNameOf(string name, string temp) =>
        temp == name + ".tmp" || temp == Path.GetFileName(AtomicFile.OtherTempPathFor(name)) ? temp : null;

    /// <summary>
    /// At a start, before any file of the folder is loaded: finishes a group the journal names
    /// (its temporary files still there and matching their entry are renamed over their files),
    /// syncs the folder and removes the journal. Whatever stands at the journal's place that is not a
    /// regular file is set aside as it stands (<see cref="OwnFile"/>). A journal that does not read,
    /// and an entry that is not a plain name of the folder, leads through a symbolic link or does not
    /// match its temporary file, are left undone with a warning; nothing here stops the start. What
    /// stands at a file's own name that is no regular file (a folder, a pipe, a link) is set aside as
    /// it stands before its rename. A rename that still fails (a place that cannot be cleared) keeps
    /// the journal and the temporary files left, with a warning, and is returned: the run's next
    /// write finishes the group first, as after a rename failing in the run (<see cref="BackgroundFileWriter"/>),
    /// or reports why it cannot to each of its saves, else the next start; until then the run reads
    /// the group's files from their temporary files. Null when nothing is left to do.
    /// </summary>
    public static SaveGroupException? Recover(string folder)
    {
        try
        {
            var journal = PathIn(folder);
            AtomicFile.RemoveStaleTemp(journal);
            // No save wrote it: the next group's journal needs its place.
            if (OwnFile.SetAside(journal, noLinks: true, "SaveJournal") != null) return null;
            if (!File.Exists(journal)) return null;
            var files = new List<string>();
            if (Finish(folder, out var stuck, files))
            {
                // The renames are on disk before the journal that would redo them goes.
                BackgroundFileWriter.SyncFolder(folder);
                Remove(journal);
                return null;
            }
            // Removing the journal now would leave half the group for good: it stays, with the
            // temporary files left, and the next write of this run or the next start finishes it.
            BackgroundFileWriter.Resume(files);
            Log.Warning("[SaveJournal] a save group in " + folder + " is not finished yet (" + stuck!.Message
                + "); its journal stays for the next save or start");
            return stuck as SaveGroupException ?? new SaveGroupException(journal, stuck);
        }
        catch (Exception e)
        {
            Log.Warning("[SaveJournal] the save journal in " + folder + " is left undone: " + e.Message);
            return new SaveGroupException(PathIn(folder), e);
        }
    }

    /// <summary>
    /// Renames what the journal in <paramref name="folder"/> names; true when nothing of it is left
    /// to do. <paramref name="stuck"/> tells why when a rename failed (a later try may finish it);
    /// <paramref name="files"/>, when given, gets the path of each file the journal names.
    /// </summary>
    internal static bool Finish(string folder, out Exception? stuck, List<string>? files = null, Action<string>? step = null)
    {
        stuck = null;
        var journal = PathIn(folder);
        var lines = read(journal);
        if (lines == null) return true;
        var kind = kindOf(lines[0]);
        var journalTime = File.GetLastWriteTimeUtc(journal);
        foreach (var line in lines.Skip(kind == 0 ? 0 : 1).SkipLast(1))
        {
            bool due = entry(folder, line, kind, journalTime, out var path, out var tmp);
            if (path.Length > 0) files?.Add(path);
            if (!due) continue;
            try
            {
                (step ?? BackgroundFileWriter.GroupStep)?.Invoke("finish " + path);
                // What stands at the file's own name that is no regular file (a folder made there) goes aside, as it stands.
                OwnFile.Replace(tmp, path, "SaveJournal");
                Log.Info("[SaveJournal] finished the save of " + path + " that a stop cut short");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The others still land; this file keeps its old content until a later try.
                Log.Error("[SaveJournal] cannot finish the save of " + path + ": " + e.Message);
                stuck ??= new SaveGroupException(path, e);
            }
        }
        return stuck == null;
    }

    /// <summary>
    /// What the journal in <paramref name="folder"/> names for <paramref name="path"/>, read from its
    /// temporary file while that waits for its rename: null when no journal names the file, or its
    /// temporary file is gone (renamed already) or not the one the journal names.
    /// </summary>
    internal static byte[]? Pending(string folder, string path)
    {
        var journal = PathIn(folder);
        if (!File.Exists(journal)) return null;
        var lines = read(journal);
        if (lines == null) return null;
        var kind = kindOf(lines[0]);
        bool versioned = kind != 0;
        var name = Path.GetFileName(path);
        var line = lines.Skip(versioned ? 1 : 0).SkipLast(1).LastOrDefault(l => (versioned ? l.Split('\t')[0] : l) == name);
        if (line == null || !entry(folder, line, kind, File.GetLastWriteTimeUtc(journal), out _, out var tmp)) return null;
        var bytes = BoundedFile.ReadAllBytes(tmp, MaxFileLength);
        if (!versioned) return bytes;
        // What was read is the content named, even if the file changed since it was looked at.
        var parts = line.Split('\t');
        bool named = bytes.Length.ToString(CultureInfo.InvariantCulture) == parts[1]
            && string.Equals(checksum(bytes), parts[2], StringComparison.Ordinal);
        return named ? bytes : null;
    }

    // The journal's lines when it reads as a whole one; null (warned) when it does not.
    private static string[]? read(string journal)
    {
        string? why = null;
        string[]? lines = null;
        var info = new FileInfo(journal);
        if (info.LinkTarget != null || !info.Exists || UnixFileType.IsRegular(journal) == false) why = "it is not a plain file";
        else if (info.Length > MaxLength) why = "it is larger than a journal can be";
        else
        {
            try
            {
                var text = strictUtf8.GetString(File.ReadAllBytes(journal));
                if (text.Contains('\0')) why = "it holds a NUL character";
                else lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }
            catch (DecoderFallbackException) { why = "it is not text"; }
        }
        if (why == null && (lines!.Length == 0 || lines[^1] != End)) why = "it is not whole";
        if (why == null) return lines;
        Log.Warning("[SaveJournal] " + journal + " does not read (" + why + "); the save it began is left undone");
        return null;
    }

    // Whether an entry is to be renamed: a plain name of the folder, neither file a link, the
    // temporary file there and the one the entry names.
    private static bool entry(string folder, string line, int kind, DateTime journalTime, out string path, out string tmp)
    {
        path = tmp = "";
        bool versioned = kind != 0;
        var parts = versioned ? line.Split('\t') : [line];
        string name = parts[0];
        if (versioned && parts.Length != kind + 1) return skip(line, "it is not an entry");
        if (!IsPlainName(name)) return skip(name, "it is not a plain file name and may lead outside " + folder);
        // Only one of the file's own two temporary files: an entry never names another file to move.
        var tempName = kind == 3 ? tempNameOf(name, parts[3]) : name + ".tmp";
        if (tempName == null) return skip(name, "its temporary file is not one of its own");
        path = Path.Combine(folder, name);
        tmp = Path.Combine(folder, tempName);
        // A link at the file's own name is set aside at the rename; the temporary file is only ever the group's own.
        if (IsLink(tmp)) return skip(name, "it leads through a symbolic link");
        // Renamed already before the stop.
        if (!File.Exists(tmp)) return false;
        if (UnixFileType.IsRegular(tmp) == false) return skip(name, "its temporary file is not a plain file");
        if (!versioned)
        {
            // An old journal names no content: only a temporary file written before it is its group's,
            // and only when it holds a whole file.
            if (File.GetLastWriteTimeUtc(tmp) > journalTime) return skip(name, "its temporary file was written after the journal");
            bool whole;
            try { whole = OlderEntryCheck(path, tmp); }
            catch (Exception e) when (e is not OutOfMemoryException) { whole = false; }
            return whole || skip(name, "its temporary file does not hold a whole file");
        }
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long length))
            return skip(name, "its length does not read");
        // Refused before anything is read: a planted entry may name a file of any size.
        if (length > MaxFileLength) return skip(name, "it names more than a file saved in a group can hold");
        if (new FileInfo(tmp).Length != length || !string.Equals(checksumOf(tmp), parts[2], StringComparison.Ordinal))
            return skip(name, "its temporary file is not the one the journal names");
        return true;
    }

    private static bool skip(string name, string why)
    {
        Log.Warning("[SaveJournal] left undone the save of " + printable(name) + ": " + why);
        return false;
    }

    /// <summary>A name of a file directly in a folder: no folder parts, no "." or "..", nothing a path cannot hold.</summary>
    internal static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOf('/') < 0 && name.IndexOf('\\') < 0 && !name.Any(char.IsControl);

    private static bool sameFolder(string folder, string path) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)),
            Path.GetDirectoryName(Path.GetFullPath(path)),
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    internal static bool IsLink(string path)
    {
        var info = new FileInfo(path);
        return info.LinkTarget != null || (info.Exists && (info.Attributes & FileAttributes.ReparsePoint) != 0);
    }

    private static string checksum(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    // Hashed as it is read: the file is never held in memory.
    private static string checksumOf(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    // Names from a journal may hold anything: the log shows them escaped.
    private static string printable(string name) =>
        string.Concat(name.Take(200).Select(c => char.IsControl(c) ? "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) : c.ToString()));

    internal static void Remove(string journal)
    {
        try { File.Delete(journal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[SaveJournal] cannot remove the save journal " + journal + ": " + e.Message);
        }
    }
}
