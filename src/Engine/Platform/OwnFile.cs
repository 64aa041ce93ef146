using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Where the program keeps a file of its own (the save journal, the preferences, the lock, a log, a
/// temporary file), whatever is not a regular file (a folder, a pipe, a device, a socket, a loop of
/// links) is moved aside as it stands, beside it and named for the moment, and the program goes on
/// with a file of its own there. Nothing found there is opened (a pipe would hold the thread) or
/// written into; nothing of it is lost either.
/// </summary>
public static class OwnFile
{
    /// <summary>What is kept aside is named after the file, this and the UTC time.</summary>
    public const string AsideMark = ".unread-";

    /// <summary>
    /// Why what stands at <paramref name="path"/> is no regular file the program may use; null when
    /// it is one, or nothing stands there. With <paramref name="noLinks"/> any symbolic link counts:
    /// a file the program makes must not be made through one, which may lead out of its folder.
    /// </summary>
    public static string? Problem(string path, bool noLinks = false)
    {
        bool link = new FileInfo(path).LinkTarget != null;
        if (link && noLinks) return "it is a symbolic link";
        if (BoundedFile.NotAFile(path) is { } why) return why;
        // A file made there would be made where the link leads.
        if (link && UnixFileType.Of(path) == UnixFileType.Kind.Missing) return "it is a symbolic link that leads nowhere";
        return null;
    }

    /// <summary>
    /// Moves what stands at <paramref name="path"/> aside when it is no regular file (see
    /// <see cref="Problem"/>); the path it is kept as, else null. A move that fails is logged and
    /// the caller goes on: its own open or write then fails and says so. The log lines carry
    /// <paramref name="tag"/>, the part of the program whose file it is; the kept name carries
    /// <paramref name="mark"/>.
    /// </summary>
    public static string? SetAside(string path, bool noLinks = false, string tag = "OwnFile", string mark = AsideMark)
    {
        if (Problem(path, noLinks) is not { } why) return null;
        try
        {
            var aside = AsidePath(path, mark);
            Move(path, aside);
            Log.Warning($"[{tag}] {path} is no file of the program's own ({why}); it is kept as {aside} and a new file takes its place");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[{tag}] {path} is no file of the program's own ({why}) and cannot be moved aside: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Makes <paramref name="path"/> anew for writing: created exclusively, so nothing that stands at
    /// its place is opened, followed or written through (a pipe would hold the writer, a link lead
    /// elsewhere). What stands there is cleared first, as a start clears a temporary file's place: a
    /// regular file is removed (only its name: a hard link's other names keep their content), anything
    /// else is set aside as it stands. A place that cannot be cleared fails at once.
    /// </summary>
    public static FileStream CreateNew(string path, UnixFileMode? mode = null, FileShare share = FileShare.None, string tag = "OwnFile")
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = share };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        for (int tries = 0; ; tries++)
        {
            try { return new FileStream(path, options); }
            catch (IOException) when (tries < 3 && stands(path))
            {
                clear(path, tag);
            }
        }
    }

    /// <summary>
    /// Adds <paramref name="bytes"/> at the end of the file at <paramref name="path"/>, made when
    /// missing. Only a regular file there is written: nothing is followed or waited on (a link, or a
    /// pipe nobody reads, is refused at the open); what is refused is set aside and the file made anew.
    /// </summary>
    public static void Append(string path, byte[] bytes, string tag = "OwnFile")
    {
        if (appendFlags() is not { } flags)
        {
            // No way here to open without following or waiting: the place is looked at first.
            SetAside(path, noLinks: true, tag);
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            fs.Write(bytes);
            return;
        }
        int fd = open(path, flags, Convert.ToInt32("666", 8));
        int error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        if (fd >= 0 && UnixFileType.OfOpen(fd) is not (UnixFileType.Kind.Regular or UnixFileType.Kind.Unknown))
        {
            close(fd);
            fd = -1;
            error = NotRegular;
        }
        if (fd < 0)
        {
            // A link, a folder, a pipe nobody reads, a device: what is no file of the program's own.
            if (error is not (NotRegular or LinkRefused or IsFolder or NoReader)) throw new IOException($"{path} cannot be opened (error {error})");
            clear(path, tag);
            fd = open(path, flags | Exclusive, Convert.ToInt32("666", 8));
            if (fd < 0) throw new IOException($"{path} cannot be made (error {Marshal.GetLastPInvokeError()})");
        }
        try
        {
            for (int done = 0; done < bytes.Length;)
            {
                long n = write(fd, ref bytes[done], bytes.Length - done);
                if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted) continue;
                if (n <= 0) throw new IOException($"{path} cannot be written (error {Marshal.GetLastPInvokeError()})");
                done += (int)n;
            }
        }
        finally { close(fd); }
    }

    /// <summary>
    /// Renames the written temporary file <paramref name="tmp"/> over <paramref name="path"/>, the
    /// last step of a save: a regular file there is replaced; anything else (a folder, a pipe, a
    /// device, a socket, a link of any kind) is set aside as it stands first, as at a temporary
    /// file's place, so the save lands and nothing planted there is lost or leads the rename
    /// astray. A place that cannot be cleared fails, and the temporary file stays the caller's.
    /// </summary>
    public static void Replace(string tmp, string path, string tag = "OwnFile")
    {
        for (int tries = 0; ; tries++)
        {
            if (SetAside(path, noLinks: true, tag) == null && Problem(path, noLinks: true) is { } why)
                throw new IOException($"{path} cannot be replaced: {why}, and it cannot be moved aside");
            try
            {
                AtomicFile.FailIfTold(path);
                File.Move(tmp, path, overwrite: true);
                return;
            }
            // Planted again since it was looked at: it goes aside too.
            catch (IOException) when (tries < 3 && Problem(path, noLinks: true) != null)
            {
            }
        }
    }

    // Whether anything stands at the path, a link that leads nowhere too.
    private static bool stands(string path)
    {
        try { return Path.Exists(path) || new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private static void clear(string path, string tag)
    {
        if (SetAside(path, noLinks: true, tag) != null) return;
        if (Problem(path, noLinks: true) is { } why) throw new IOException($"{path} cannot be made: {why}, and it cannot be moved aside");
        File.Delete(path);
    }

    private const int NotRegular = -1, Interrupted = 4, NoReader = 6, IsFolder = 21, LinkRefused = 40;
    private const int ReadOnly = 0x0, WriteOnly = 0x1, Create = 0x40, Exclusive = 0x80, AppendMode = 0x400, NonBlocking = 0x800, CloseOnExec = 0x80000;

    // The open flags of an append that follows no link and waits on no pipe; null where they are not known.
    private static int? appendFlags() => noFollowFlag() is { } n ? WriteOnly | Create | AppendMode | NonBlocking | CloseOnExec | n : null;

    /// <summary>
    /// Opens the path to read, following no link at its end and waiting on no pipe: the descriptor,
    /// or -1 with the system's error set; null where such an open is not known here.
    /// </summary>
    internal static int? OpenToReadNoFollow(string path) => noFollowFlag() is { } n ? open(path, ReadOnly | NonBlocking | CloseOnExec | n, 0) : null;

    // The open flag that refuses a symbolic link at a path's end, where it is known (Linux); else null.
    private static int? noFollowFlag()
    {
        if (!OperatingSystem.IsLinux()) return null;
        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 or Architecture.X86 => 0x20000,
            Architecture.Arm64 or Architecture.Arm => 0x8000,
            _ => null,
        };
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint write(int fd, ref byte buffer, nint count);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int close(int fd);

    /// <summary>A free name beside <paramref name="path"/> for what is set aside now: the mark and the UTC time, numbered when taken.</summary>
    public static string AsidePath(string path, string mark = AsideMark)
    {
        var stem = path + mark + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = stem;
        for (int n = 2; BoundedFile.Exists(aside); n++) aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    /// <summary>
    /// Moves what stands at <paramref name="path"/> as it stands: a link itself (never what it leads
    /// to), a folder whole; never over anything already at <paramref name="aside"/>.
    /// </summary>
    public static void Move(string path, string aside)
    {
        if (new FileInfo(path).LinkTarget == null && Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside, overwrite: false);
    }
}
