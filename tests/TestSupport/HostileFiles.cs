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
    /// Runs a read or a write that must not wait on a pipe, on the caller's thread. One still
    /// waiting after a minute is let go (the other end of each pipe is opened and closed, so a
    /// reader sees its end and a writer its broken pipe) and the run fails instead of hanging.
    /// </summary>
    public static T Guarded<T>(IReadOnlyList<string> paths, Func<T> use)
    {
        int done = 0, freed = 0;
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        using var watch = cancel.Token.Register(() => Task.Run(async () =>
        {
            Volatile.Write(ref freed, 1);
            while (Volatile.Read(ref done) == 0)
            {
                foreach (var path in paths)
                {
                    // Non-blocking both: a writer end lets a waiting reader go, a reader end a waiting writer.
                    int fd = open(path, 0x1 | 0x800);
                    if (fd >= 0) close(fd);
                    fd = open(path, 0x800);
                    if (fd >= 0) close(fd);
                }
                await Task.Delay(100);
            }
        }));
        T result;
        try { result = use(); }
        finally { Volatile.Write(ref done, 1); }
        if (Volatile.Read(ref freed) != 0) throw new TimeoutException($"{string.Join(", ", paths)}: a read or write waited on what stands there");
        return result;
    }

    public static T Guarded<T>(string path, Func<T> use) => Guarded([path], use);

    public static void Guarded(IReadOnlyList<string> paths, Action use) => Guarded(paths, () => { use(); return 0; });

    public static void Guarded(string path, Action use) => Guarded([path], use);

    /// <summary>A named pipe no one writes to: opening it to read waits forever.</summary>
    public static string Fifo(string path)
    {
        if (makeFifo(path, Convert.ToUInt32("600", 8)) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
        return path;
    }

    /// <summary>A named pipe with a reader holding it open until disposed: a writer's open of it does not wait.</summary>
    public static PipeReader FifoWithReader(string path) => new(Fifo(path));

    /// <summary>The reading end of a named pipe, opened without waiting for a writer.</summary>
    public sealed class PipeReader : IDisposable
    {
        private readonly int fd;

        internal PipeReader(string path)
        {
            fd = open(path, 0x800);
            if (fd < 0) throw new IOException($"cannot open {path} to read: {Marshal.GetLastPInvokeError()}");
        }

        /// <summary>What writers have put into the pipe so far (nothing waits for more).</summary>
        public byte[] ReadAvailable()
        {
            var got = new List<byte>();
            var buffer = new byte[4096];
            while (true)
            {
                long n = read(fd, buffer, buffer.Length);
                if (n <= 0) return got.ToArray();
                got.AddRange(buffer.AsSpan(0, (int)n).ToArray());
            }
        }

        public void Dispose() => close(fd);
    }

    [DllImport("libc", EntryPoint = "read", SetLastError = true)]
    private static extern nint read(int fd, byte[] buffer, nint count);

    /// <summary>A socket's file, bound and let go: nobody listens on it (the library's socket would remove it when closed).</summary>
    public static string Socket(string path)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(path);
        // sockaddr_un: the family (AF_UNIX), then the path and its NUL.
        var address = new byte[2 + 108];
        if (name.Length >= 108) throw new IOException($"{path} is too long for a socket");
        address[0] = 1;
        name.CopyTo(address, 2);
        int fd = socket(1, 1, 0);
        if (fd < 0) throw new IOException($"socket failed: {Marshal.GetLastPInvokeError()}");
        try
        {
            if (bind(fd, address, address.Length) != 0) throw new IOException($"bind {path} failed: {Marshal.GetLastPInvokeError()}");
        }
        finally { close(fd); }
        return path;
    }

    [DllImport("libc", EntryPoint = "socket", SetLastError = true)]
    private static extern int socket(int domain, int type, int protocol);

    [DllImport("libc", EntryPoint = "bind", SetLastError = true)]
    private static extern int bind(int fd, byte[] address, int length);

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

/// <summary>
/// The writes of a temporary file fail until disposed, as on a full disk ("full") or in a folder
/// that refuses them ("denied"): what a test plants at the place itself is set aside, never written into.
/// Given a file's own path, the rename that would replace the file fails instead.
/// </summary>
public sealed class FailingWrite : IDisposable
{
    private readonly string path;

    public FailingWrite(string tmp, string kind = "denied") : this(tmp, kind, once: false) { }

    private FailingWrite(string tmp, string kind, bool once)
    {
        path = Path.GetFullPath(tmp);
        var error = errorOf(kind, path);
        Func<Exception> fail = once ? () => { Dispose(); return error(); } : error;
        Engine.AtomicFile.FailingWrites[path] = fail;
    }

    /// <summary>Only the next write of the temporary file fails.</summary>
    public static void Next(string tmp, string kind = "full") => _ = new FailingWrite(tmp, kind, once: true);

    private static Func<Exception> errorOf(string kind, string path) => kind switch
    {
        "full" => () => new IOException($"No space left on device : '{path}'", 28),
        "denied" => () => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        _ => throw new ArgumentException("unknown kind " + kind),
    };

    public void Dispose() => Engine.AtomicFile.FailingWrites.TryRemove(path, out _);
}

/// <summary>
/// A folder that cannot be moved aside, standing where a program of its own (a child) makes a
/// file: a small disk mounted there, where the machine lets the tests mount (as root). The
/// program's writes of that file then fail, as on a full disk. Null where no disk can be mounted.
/// </summary>
public sealed class UnmovableFolder : IDisposable
{
    private readonly string path;

    private UnmovableFolder(string path) { this.path = path; }

    /// <summary>Why no disk can be mounted here, tried once a process; null where the tests may mount.</summary>
    public static string? CannotMount => cannotMount.Value;

    private static readonly Lazy<string?> cannotMount = new(() =>
    {
        var probe = Directory.CreateTempSubdirectory("facetra-mount-");
        try
        {
            var (code, _, error) = ChildProgram.RunCommand("mount", TimeSpan.FromSeconds(30), null, ["-t", "tmpfs", "-o", "size=64k,mode=0700", "tmpfs", probe.FullName]);
            if (code == 0)
            {
                ChildProgram.RunCommand("umount", TimeSpan.FromSeconds(30), null, ["-l", probe.FullName]);
                return null;
            }
            var why = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            return "it mounts a small disk, which this user may not (" + (why ?? $"mount ended with status {code}") + ")";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "it mounts a small disk, and this machine has no mount command";
        }
        finally
        {
            try { probe.Delete(); }
            catch (IOException) { /* still mounted: the temporary folder keeps it */ }
        }
    });

    public static UnmovableFolder? At(string path)
    {
        Directory.CreateDirectory(path);
        try
        {
            var (code, _, _) = ChildProgram.RunCommand("mount", TimeSpan.FromSeconds(30), null, ["-t", "tmpfs", "-o", "size=64k,mode=0700", "tmpfs", path]);
            if (code == 0) return new UnmovableFolder(path);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No mount command on this machine.
        }
        Directory.Delete(path);
        return null;
    }

    public void Dispose()
    {
        // Lazily: the program may still hold it.
        ChildProgram.RunCommand("umount", TimeSpan.FromSeconds(30), null, ["-l", path]);
        try { Directory.Delete(path); }
        catch (IOException) { /* the folder goes with the test's own */ }
    }
}
