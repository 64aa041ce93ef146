using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Reads a file the program takes in whole: only a regular file (a pipe would wait for a writer
/// and a device never ends) and only up to a size fit for what it holds, so a start never waits
/// or fills its memory on a file dropped in its place. A refusal is an IOException, as the
/// callers already take an unreadable file.
/// </summary>
public static class BoundedFile
{
    /// <summary>Whether anything stands at the path: a file, a folder, a pipe, a device or a link (even a broken one).</summary>
    public static bool Exists(string path) =>
        File.Exists(path) || Directory.Exists(path) || UnixFileType.Of(path) is not (UnixFileType.Kind.Missing or UnixFileType.Kind.Unknown);

    /// <summary>
    /// The file's text (its byte-order mark obeyed, else UTF-8), as File.ReadAllText gives it. With
    /// <paramref name="noLinks"/> a symbolic link there is refused too (see <see cref="Open"/>).
    /// </summary>
    public static string ReadAllText(string path, long maxBytes, bool noLinks = false) => ReadAllText(path, maxBytes, Encoding.UTF8, noLinks);

    public static string ReadAllText(string path, long maxBytes, Encoding encoding, bool noLinks = false) => decode(ReadAllBytes(path, maxBytes, noLinks), encoding);

    /// <summary>The file's bytes; an IOException saying why when it is not a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, bool noLinks = false)
    {
        using var stream = Open(path, noLinks);
        return ReadAllBytes(stream, path, maxBytes);
    }

    /// <summary>
    /// Opens the file at <paramref name="path"/> to read: only a regular file, never waiting (a pipe
    /// is refused, not waited on). With <paramref name="noLinks"/>, a file the program keeps, nothing
    /// is read through a symbolic link: one there is refused, at the open itself where the system
    /// allows it, so a link swapped in after the look is refused too. A refusal is a
    /// <see cref="NotAFileException"/>; a missing file a <see cref="FileNotFoundException"/>.
    /// </summary>
    public static FileStream Open(string path, bool noLinks = false, bool useAsync = false)
    {
        if (NotAFile(path, noLinks) is { } why) throw new NotAFileException($"{path} is not read: {why}");
        FileStream stream;
        if (noLinks && OwnFile.OpenToReadNoFollow(path) is { } fd)
        {
            if (fd < 0)
            {
                int error = Marshal.GetLastPInvokeError();
                throw error switch
                {
                    LinkRefused => new NotAFileException($"{path} is not read: it is a symbolic link"),
                    NoEntry => new FileNotFoundException($"{path} is not there", path),
                    Denied => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                    _ => new IOException($"{path} cannot be opened (error {error})"),
                };
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            // What was opened, not what the path names now.
            if (UnixFileType.OfOpen(fd) is not (UnixFileType.Kind.Regular or UnixFileType.Kind.Unknown))
            {
                handle.Dispose();
                throw new NotAFileException($"{path} is not read: it is not a regular file (a pipe, a device or a socket)");
            }
            // As the library's own open to read does: a file another holds for itself alone is not read now.
            if (flock(fd, SharedLock | NoWait) != 0 && Marshal.GetLastPInvokeError() == WouldBlock)
            {
                handle.Dispose();
                throw new IOException($"The process cannot access the file '{path}' because it is being used by another process.");
            }
            stream = new FileStream(handle, FileAccess.Read, 1, isAsync: false);
        }
        else stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync);
        // A file swapped in after the look above: only a seekable file of known length is read.
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new NotAFileException($"{path} is not read: it is not a regular file (a pipe, a device or a socket)");
        }
        return stream;
    }

    /// <summary>What the opened file <paramref name="stream"/> (of <paramref name="path"/>) holds, as <see cref="ReadAllBytes(string, long, bool)"/> reads it.</summary>
    public static byte[] ReadAllBytes(FileStream stream, string path, long maxBytes)
    {
        if (stream.Length > maxBytes) throw tooLarge(path, stream.Length, maxBytes);
        var buffer = new byte[stream.Length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) return buffer[..read];
            read += n;
        }
        // Grown while read: what it holds now is past what was measured.
        if (stream.ReadByte() >= 0) throw tooLarge(path, -1, maxBytes);
        return buffer;
    }

    /// <summary>The file's bytes, read without holding the thread; refused as <see cref="ReadAllBytes(string, long, bool)"/> refuses.</summary>
    public static async Task<byte[]> ReadAllBytesAsync(string path, long maxBytes, bool noLinks = false)
    {
        await using var stream = Open(path, noLinks, useAsync: true);
        if (stream.Length > maxBytes) throw tooLarge(path, stream.Length, maxBytes);
        var buffer = new byte[stream.Length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read));
            if (n == 0) return buffer[..read];
            read += n;
        }
        if (await stream.ReadAsync(new byte[1]) > 0) throw tooLarge(path, -1, maxBytes);
        return buffer;
    }

    public static async Task<string> ReadAllTextAsync(string path, long maxBytes, Encoding encoding, bool noLinks = false) =>
        decode(await ReadAllBytesAsync(path, maxBytes, noLinks), encoding);

    /// <summary>Bytes read otherwise as <see cref="ReadAllText(string, long, Encoding, bool)"/> gives a file's: its byte-order mark obeyed.</summary>
    public static string Decode(byte[] bytes, Encoding encoding) => decode(bytes, encoding);

    // A byte-order mark wins over the given encoding, as File.ReadAllText has it.
    private static string decode(byte[] bytes, Encoding encoding)
    {
        foreach (var marked in byteOrderMarked)
        {
            var mark = marked.Preamble;
            if (bytes.AsSpan().StartsWith(mark)) return marked.GetString(bytes, mark.Length, bytes.Length - mark.Length);
        }
        return encoding.GetString(bytes);
    }

    // UTF-32 LE before UTF-16 LE: its mark begins with the other's.
    private static readonly Encoding[] byteOrderMarked =
    {
        new UTF8Encoding(true), new UTF32Encoding(false, true), new UnicodeEncoding(false, true),
        new UnicodeEncoding(true, true), new UTF32Encoding(true, true),
    };

    /// <summary>
    /// Why the path is not a regular file to read, or null when it is one, is missing or cannot be
    /// asked; with <paramref name="noLinks"/> any symbolic link there is refused too.
    /// </summary>
    public static string? NotAFile(string path, bool noLinks = false) =>
        problem(path) ?? (noLinks && new FileInfo(path).LinkTarget != null ? "it is a symbolic link" : null);

    private static string? problem(string path) => UnixFileType.Of(path) switch
    {
        UnixFileType.Kind.Folder => "it is a folder, not a file",
        UnixFileType.Kind.Pipe or UnixFileType.Kind.Device or UnixFileType.Kind.Socket => "it is not a regular file (a pipe, a device or a socket)",
        UnixFileType.Kind.LinkLoop => "its symbolic links lead round in a loop",
        _ when Directory.Exists(path) => "it is a folder, not a file",
        _ => null,
    };

    private static IOException tooLarge(string path, long length, long maxBytes) =>
        new(length >= 0
            ? $"{path} is not read: it is {length} bytes, more than the {maxBytes} bytes such a file may hold"
            : $"{path} is not read: it grew past the {maxBytes} bytes such a file may hold");

    public const long KiB = 1024, MiB = 1024 * 1024;

    private const int NoEntry = 2, WouldBlock = 11, Denied = 13, LinkRefused = 40;
    private const int SharedLock = 1, NoWait = 4;

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}
