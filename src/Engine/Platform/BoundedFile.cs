using System.Text;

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

    /// <summary>The file's text (its byte-order mark obeyed, else UTF-8), as File.ReadAllText gives it.</summary>
    public static string ReadAllText(string path, long maxBytes) => ReadAllText(path, maxBytes, Encoding.UTF8);

    public static string ReadAllText(string path, long maxBytes, Encoding encoding) => decode(ReadAllBytes(path, maxBytes), encoding);

    /// <summary>The file's bytes; an IOException saying why when it is not a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (problem(path) is { } why) throw new NotAFileException($"{path} is not read: {why}");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        // A file swapped in after the look above: only a seekable file of known length is read.
        if (!stream.CanSeek) throw new NotAFileException($"{path} is not read: it is not a regular file (a pipe, a device or a socket)");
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

    /// <summary>The file's bytes, read without holding the thread; refused as <see cref="ReadAllBytes"/> refuses.</summary>
    public static async Task<byte[]> ReadAllBytesAsync(string path, long maxBytes)
    {
        if (problem(path) is { } why) throw new NotAFileException($"{path} is not read: {why}");
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        if (!stream.CanSeek) throw new NotAFileException($"{path} is not read: it is not a regular file (a pipe, a device or a socket)");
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

    public static async Task<string> ReadAllTextAsync(string path, long maxBytes, Encoding encoding) =>
        decode(await ReadAllBytesAsync(path, maxBytes), encoding);

    /// <summary>Bytes read otherwise as <see cref="ReadAllText(string, long, Encoding)"/> gives a file's: its byte-order mark obeyed.</summary>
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

    /// <summary>Why the path is not a regular file to read, or null when it is one, is missing or cannot be asked.</summary>
    public static string? NotAFile(string path) => problem(path);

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
}
