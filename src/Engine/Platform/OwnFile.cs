using System.Globalization;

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
