using System.Runtime.InteropServices;

namespace Facetra.CloudServer;

/// <summary>
/// How many connections the server holds at once. Each takes a file descriptor; at the process's
/// limit the listener's accepts fail over and over and nothing is served, so the cap stays well
/// below it, leaving room for the database's files and the runtime's own.
/// </summary>
internal static class ConnectionCap
{
    /// <summary>The most connections a default cap allows: beyond it the connections' buffers would cost more than they serve.</summary>
    public const int MostByDefault = 4096;

    /// <summary>The connections waiting to be accepted that the system may queue (it keeps fewer where its own limit is lower).</summary>
    public const int Backlog = 4096;

    /// <summary>Where the descriptor limit is not known (no such limit on this system).</summary>
    public const int WithoutLimit = MostByDefault;

    /// <summary>
    /// The cap from the descriptor limit and the descriptors already open (the runtime keeps one or
    /// two for each assembly it loaded): of the rest, an eighth of the limit (at least 128) is left
    /// for the database's files and what is opened later.
    /// </summary>
    public static int FromDescriptorLimit(long? limit, int inUse)
    {
        if (limit is not long n || n <= 0) return WithoutLimit;
        long spare = Math.Max(128, n / 8);
        return (int)Math.Clamp(n - inUse - spare, 16, MostByDefault);
    }

    /// <summary>The descriptors this process has open, or 0 where they cannot be counted.</summary>
    public static int DescriptorsInUse()
    {
        foreach (var folder in new[] { "/proc/self/fd", "/dev/fd" })
        {
            try
            {
                if (Directory.Exists(folder)) return Directory.EnumerateFileSystemEntries(folder).Count();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not countable here.
            }
        }
        return 0;
    }

    /// <summary>The soft limit on this process's open files, or null where there is none to read.</summary>
    public static long? DescriptorLimit()
    {
        int resource = OperatingSystem.IsLinux() ? 7 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 8 : -1;
        if (resource < 0) return null;
        try
        {
            if (getrlimit(resource, out var limit) != 0) return null;
            // "Infinity" is all ones.
            return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int getrlimit(int resource, out ResourceLimit limit);
}
