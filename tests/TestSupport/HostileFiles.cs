using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>Things that stand where a program expects a file or a folder of its own.</summary>
public static class HostileFiles
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int makeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int close(int fd);

    /// <summary>
    /// Runs a read that must not wait on a pipe, on the caller's thread. A read still waiting after
    /// a minute is let go (a writer opens the pipe and leaves, so the reader sees its end) and
    /// the run fails instead of hanging.
    /// </summary>
    public static T Guarded<T>(string path, Func<T> read)
    {
        int done = 0, freed = 0;
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        using var watch = cancel.Token.Register(() => Task.Run(async () =>
        {
            Volatile.Write(ref freed, 1);
            while (Volatile.Read(ref done) == 0)
            {
                // Non-blocking: with no reader waiting there is nothing to let go.
                int fd = open(path, 0x1 | 0x800);
                if (fd >= 0) close(fd);
                await Task.Delay(100);
            }
        }));
        T result;
        try { result = read(); }
        finally { Volatile.Write(ref done, 1); }
        if (Volatile.Read(ref freed) != 0) throw new TimeoutException($"reading {path} waited for a writer");
        return result;
    }

    public static void Guarded(string path, Action read) => Guarded(path, () => { read(); return 0; });

    /// <summary>A named pipe no one writes to: opening it to read waits forever.</summary>
    public static string Fifo(string path)
    {
        if (makeFifo(path, Convert.ToUInt32("600", 8)) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
        return path;
    }

    /// <summary>Two symbolic links that lead to each other; the path given is one of them.</summary>
    public static string LinkLoop(string path)
    {
        File.CreateSymbolicLink(path, path + ".other");
        File.CreateSymbolicLink(path + ".other", path);
        return path;
    }

    /// <summary>
    /// A hostile stand-in for a file whose reader takes at most <paramref name="bound"/> bytes:
    /// "fifo", "folder", "zero" (a link to /dev/zero), "oversize" (one byte past the bound, the
    /// good text padded with spaces) or "truncated" (the good text cut in half).
    /// </summary>
    public static string Make(string kind, string path, long bound, string goodText)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "fifo": return Fifo(path);
            case "folder": Directory.CreateDirectory(path); return path;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); return path;
            case "loop": return LinkLoop(path);
            case "oversize":
                using (var f = new FileStream(path, FileMode.Create, FileAccess.Write))
                {
                    var text = System.Text.Encoding.UTF8.GetBytes(goodText);
                    f.Write(text);
                    f.Write(System.Text.Encoding.ASCII.GetBytes(new string(' ', checked((int)(bound + 1 - text.Length)))));
                }
                return path;
            case "truncated": File.WriteAllText(path, goodText[..(goodText.Length / 2)]); return path;
            default: throw new ArgumentException("unknown kind " + kind);
        }
    }
}
