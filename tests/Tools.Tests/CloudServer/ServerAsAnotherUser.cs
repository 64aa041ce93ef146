using System.Runtime.InteropServices;
using System.Text.Json;
using TestSupport;

namespace Tools.Tests.CloudServer;

/// <summary>
/// Who the server runs as for a test of file modes. The modes of a file say nothing to root, who may
/// write any: as root the server runs as the user nobody (through setpriv), for whom they hold.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal static class ServerUser
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Passwd
    {
        public IntPtr Name;
        public IntPtr Password;
        public uint Uid;
        public uint Gid;
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint geteuid();

    [DllImport("libc", EntryPoint = "getpwnam")]
    private static extern IntPtr getpwnam([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    public static bool IsRoot => !OperatingSystem.IsWindows() && geteuid() == 0;

    /// <summary>The ids of the user nobody; null where the system has none.</summary>
    public static (uint Uid, uint Gid)? Nobody { get; } = nobody();

    private static (uint, uint)? nobody()
    {
        if (OperatingSystem.IsWindows()) return null;
        var p = getpwnam("nobody");
        if (p == IntPtr.Zero) return null;
        var entry = Marshal.PtrToStructure<Passwd>(p);
        return (entry.Uid, entry.Gid);
    }

    /// <summary>Why the server cannot be run as a user the modes hold for; null when it can.</summary>
    public static string? Missing { get; } = missing();

    private static string? missing()
    {
        if (OperatingSystem.IsWindows()) return "file modes are a Unix system's";
        if (!IsRoot) return null;
        const string root = "run as root, the test starts the server as the user nobody";
        if (Nobody == null) return root + ", and this system has no such user";
        if (Commands.Find("setpriv") == null) return root + " through setpriv, and setpriv is not installed";
        if (ServerCopy.Root == null) return root + ", and no temporary folder is open to that user";
        if (!OpenToOthers(RuntimeEnvironment.GetRuntimeDirectory())) return root + ", and that user may not enter the folder the runtime lies in";
        return null;
    }

    /// <summary>Whether a user other than the owner may enter the folder: every folder on its way lets others through.</summary>
    public static bool OpenToOthers(string folder)
    {
        for (var d = new DirectoryInfo(Path.GetFullPath(folder)); d != null; d = d.Parent)
            if (!d.Exists || (d.UnixFileMode & UnixFileMode.OtherExecute) == 0) return false;
        return true;
    }
}

/// <summary>A test that starts the server as a user the file modes hold for; skipped, saying why, where there is none.</summary>
public sealed class ServerUserFactAttribute : FactAttribute
{
    public ServerUserFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "file modes are a Unix system's";
        else if (ServerUser.Missing is { } why) Skip = why;
    }
}

/// <summary>As <see cref="ServerUserFactAttribute"/>, for a theory.</summary>
public sealed class ServerUserTheoryAttribute : TheoryAttribute
{
    public ServerUserTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "file modes are a Unix system's";
        else if (ServerUser.Missing is { } why) Skip = why;
    }
}

/// <summary>
/// A copy of the server's build output, and folders for its databases, where the user it runs as may
/// read them: the build may lie in a folder only its owner may enter (a clone under mktemp -d).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ServerCopy : IDisposable
{
    private const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
                                      UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    /// <summary>The temporary folder others may enter: the system's, or /tmp where that one is its owner's alone.</summary>
    internal static string? Root { get; } = new[] { Path.GetTempPath(), "/tmp" }.FirstOrDefault(ServerUser.OpenToOthers);

    private readonly string folder;
    private int made;

    public ServerCopy()
    {
        folder = Path.Combine(Root ?? Path.GetTempPath(), "facetra-cloud-server-" + Guid.NewGuid().ToString("N"));
        openFolder(folder);
        Dll = copyServer(AppContext.BaseDirectory, Path.Combine(folder, "server"));
    }

    /// <summary>The copied server, to start with dotnet.</summary>
    public string Dll { get; }

    /// <summary>The temporary folder the server's user may enter, for its home.</summary>
    public static string Home => Root ?? Path.GetTempPath();

    /// <summary>A new empty folder the server's user may enter (what it may do inside is the test's to set).</summary>
    public string NewFolder()
    {
        var f = Path.Combine(folder, "db" + Interlocked.Increment(ref made));
        openFolder(f);
        return f;
    }

    private static readonly string[] assetKinds = { "runtime", "native", "runtimeTargets", "resources" };

    // What the server's dependency list names, each where the list puts it.
    private static string copyServer(string from, string to)
    {
        const string name = "Facetra.CloudServer";
        var files = new List<string> { name + ".deps.json", name + ".runtimeconfig.json" };
        using (var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(from, name + ".deps.json"))))
            foreach (var target in deps.RootElement.GetProperty("targets").EnumerateObject())
                foreach (var library in target.Value.EnumerateObject())
                    foreach (var kind in library.Value.EnumerateObject().Where(k => assetKinds.Contains(k.Name)))
                        foreach (var asset in kind.Value.EnumerateObject())
                            files.Add(kind.Name switch
                            {
                                "runtimeTargets" => asset.Name,
                                "resources" when asset.Value.TryGetProperty("locale", out var locale) => Path.Combine(locale.GetString()!, Path.GetFileName(asset.Name)),
                                _ => Path.GetFileName(asset.Name),
                            });
        foreach (var file in files.Distinct())
        {
            var source = Path.Combine(from, file);
            if (!File.Exists(source)) continue;
            var copy = Path.Combine(to, file);
            openFolder(Path.GetDirectoryName(copy)!);
            File.Copy(source, copy);
            File.SetUnixFileMode(copy, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        return Path.Combine(to, name + ".dll");
    }

    // Made, and open to others whatever the process's umask.
    private static void openFolder(string path)
    {
        if (Directory.Exists(path)) return;
        openFolder(Path.GetDirectoryName(path)!);
        Directory.CreateDirectory(path);
        File.SetUnixFileMode(path, Open);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the temporary folder is cleaned later */ }
    }
}
