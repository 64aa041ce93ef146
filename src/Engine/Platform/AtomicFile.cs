using System.Collections.Concurrent;
using System.Text;

namespace Engine;

/// <summary>
/// Writes a file so a crash at any moment leaves either the old or the new content: the
/// text goes to a temporary file in the same folder, is flushed to disk, then renamed over
/// the target. A write that fails removes its temporary file (a half-written one would hold
/// the space a full disk lacks); a stale one left by a killed process is never read as the
/// file's content: the file's loader removes it (<see cref="RemoveStaleTemp"/>), and sets aside
/// whatever stands at a temporary file's place that is not a regular file (<see cref="OwnFile"/>).
/// Each write makes its temporary file anew (<see cref="OwnFile.CreateNew"/>), so nothing planted
/// there later is opened or waited on either; and what stands at the file's own name that is no
/// regular file is set aside before the rename (<see cref="OwnFile.Replace"/>).
/// </summary>
public static class AtomicFile
{
    public static string TempPathFor(string path) => path + ".tmp";

    /// <summary>
    /// Temporary files whose writes fail once made, and files whose replacing rename fails, by full
    /// path, with the error given: how tests stand in for a full disk or a folder that refuses
    /// writes, since whatever they could plant at the place is set aside. Keyed by path, so tests
    /// side by side keep to their own files.
    /// </summary>
    internal static readonly ConcurrentDictionary<string, Func<Exception>> FailingWrites = new(StringComparer.Ordinal);

    internal static void FailIfTold(string tmp)
    {
        if (!FailingWrites.IsEmpty && FailingWrites.TryGetValue(Path.GetFullPath(tmp), out var fail)) throw fail();
    }

    /// <summary>
    /// The second temporary file of a file saved in a group: a later save joining a group that
    /// waits to land writes here while the waiting journal still names the first.
    /// </summary>
    public static string OtherTempPathFor(string path) => path + ".next.tmp";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var tmp = WriteTemp(path, bytes);
        // Whatever stands at the file's own name that is not a regular file is set aside, not replaced.
        try { OwnFile.Replace(tmp, path, "AtomicFile"); }
        catch
        {
            RemoveQuietly(tmp);
            throw;
        }
    }

    /// <summary>
    /// As <see cref="WriteAllBytes"/>, for a file written where the user chose (an export), not one
    /// the program keeps: what stands at its name is the user's and is not moved; a folder there
    /// fails the write, a link is replaced by the file, never written through.
    /// </summary>
    public static void WriteExport(string path, byte[] bytes)
    {
        var tmp = WriteTemp(path, bytes);
        try { File.Move(tmp, path, overwrite: true); }
        catch
        {
            RemoveQuietly(tmp);
            throw;
        }
    }

    /// <summary>
    /// The first half of a write: the bytes in the temporary file beside <paramref name="path"/>,
    /// flushed to disk; its path. A failure removes the temporary file. Renaming it over the file
    /// is the caller's.
    /// </summary>
    public static string WriteTemp(string path, byte[] bytes) => WriteTemp(path, TempPathFor(path), bytes);

    /// <summary>As <see cref="WriteTemp(string, byte[])"/>, into the temporary file <paramref name="tmp"/>.</summary>
    public static string WriteTemp(string path, string tmp, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Made anew: whatever was planted at its place since the file was loaded is set aside, never written through.
        var fs = OwnFile.CreateNew(tmp, tag: "AtomicFile");
        try
        {
            using (fs)
            {
                FailIfTold(tmp);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
        }
        catch
        {
            RemoveQuietly(tmp);
            throw;
        }
        return tmp;
    }

    /// <summary>
    /// Removes the temporary file a killed write left beside the file: it never replaced the file
    /// and may be cut short. Loaders call it before reading, so nothing of a crash stays behind.
    /// Whatever is no regular file there (a folder, a pipe, a link) is moved aside as it stands, so
    /// the file's saves have the place; a caller that reads the file again and again looks there
    /// only at its first read (<paramref name="setAside"/>), as a loader does.
    /// </summary>
    public static void RemoveStaleTemp(string path, bool setAside = true)
    {
        // No save left these, and no group can need them.
        if (setAside)
        {
            OwnFile.SetAside(TempPathFor(path), noLinks: true);
            OwnFile.SetAside(OtherTempPathFor(path), noLinks: true);
        }
        if (!File.Exists(TempPathFor(path)) && !File.Exists(OtherTempPathFor(path))) return;
        // Still needed to finish a save group that a failed rename cut short.
        if (BackgroundFileWriter.Holds(path)) return;
        removeStale(TempPathFor(path));
        removeStale(OtherTempPathFor(path));
    }

    private static void removeStale(string tmp)
    {
        // Only a file a save left; anything else there is set aside by the next write that makes it anew.
        if (!File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null || UnixFileType.IsRegular(tmp) == false) return;
        try
        {
            File.Delete(tmp);
            Log.Info("[AtomicFile] removed " + tmp + ", left by a save that did not finish");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file itself still loads; the next write replaces the temporary file anyway.
            Log.Warning("[AtomicFile] cannot remove " + tmp + ": " + e.Message);
        }
    }

    /// <summary>
    /// Makes what was created, renamed or removed in <paramref name="folder"/> durable (the folder's
    /// own entries, which flushing a file does not cover). False when the system cannot do it here.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            int fd = open(folder, 0);
            if (fd < 0) return false;
            try { return fsync(fd) == 0; }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")]
    private static extern int close(int fd);

    internal static void RemoveQuietly(string tmp)
    {
        try { File.Delete(tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the write's own failure is what the caller hears */ }
    }
}
