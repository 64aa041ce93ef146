using System.Runtime.InteropServices;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Facetra.Desktop;

/// <summary>
/// One program per data folder: a lock file in the folder held open without sharing for the whole
/// run. The operating system lets go of it when the program ends, however it ends, so a crash or
/// a kill leaves no stale lock; only its empty file stays. Where the system can, the folder itself
/// is held too, first: nothing can stand in its place, so whatever stood at the lock file's place
/// (a folder, a loop of links), which the start sets aside, never lets two programs in.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "facetra.lock";
    /// <summary>The exit status of a start whose data folder another program has open.</summary>
    public const int IN_USE_EXIT_CODE = 3;

    private readonly SafeFileHandle? folderHold;
    private readonly FileStream? file;

    private DataFolderLock(SafeFileHandle? folderHold, FileStream? file, string? problem)
    {
        this.folderHold = folderHold;
        this.file = file;
        Problem = problem;
    }

    /// <summary>Why the lock could not be taken for a reason other than another program holding it; null when held.</summary>
    public string? Problem { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (making the folder when missing); null when
    /// another program holds it. A folder where no lock file can be made still runs, without one.
    /// </summary>
    public static DataFolderLock? Take(string folder)
    {
        var path = Path.Combine(folder, FILE_NAME);
        SafeFileHandle? hold = null;
        try
        {
            Directory.CreateDirectory(folder);
            if (!holdFolder(folder, out hold)) return null;
            // Held, so no other start sets aside at the same time what this one makes.
            OwnFile.SetAside(path, noLinks: true, "DataFolderLock");
            return new DataFolderLock(hold, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), null);
        }
        catch (IOException e) when (isHeldElsewhere(e.HResult, e))
        {
            release(hold);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(hold, null, "no lock on the data folder (" + e.Message + "); another program started on it would not be kept out");
        }
    }

    /// <summary>The one line a start says when the folder is in use.</summary>
    public static string InUse(string folder, string applicationName) =>
        $"The data folder {Engine.DataPaths.Shown(folder)} is in use by another {applicationName} window. Close that one first, or name another folder with --data-dir DIR.";

    public void Dispose()
    {
        file?.Dispose();
        release(folderHold);
    }

    // Let go before the close: the hold belongs to the open file, and a child process that another
    // thread starts keeps a copy of its descriptor until its exec, which would keep the folder held.
    private static void release(SafeFileHandle? hold)
    {
        if (hold == null) return;
        if (!hold.IsInvalid && !hold.IsClosed) flock((int)hold.DangerousGetHandle(), LockUnlock);
        hold.Dispose();
    }

    // False when another program holds the folder; true with no hold where the system has none to give.
    private static bool holdFolder(string folder, out SafeFileHandle? hold)
    {
        hold = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return true;
        try
        {
            // Read only, closed at exec: a program started from this one must not keep the hold after it.
            int fd = open(folder, OperatingSystem.IsLinux() ? 0x80000 : 0x1000000);
            if (fd < 0) return true;
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (flock(fd, LockExclusive | LockNonBlocking) == 0)
            {
                hold = handle;
                return true;
            }
            int error = Marshal.GetLastPInvokeError();
            handle.Dispose();
            return !isHeldElsewhere(error, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The lock file alone keeps a second program out.
            return true;
        }
    }

    // The lock another open file holds: the system's "would block" on Linux and macOS, a sharing or lock violation on Windows.
    private static bool isHeldElsewhere(int code, IOException? e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        if (OperatingSystem.IsWindows()) return (code & 0xFFFF) is 32 or 33;
        int wouldBlock = OperatingSystem.IsLinux() ? 11 : 35;
        return code == wouldBlock;
    }

    private const int LockExclusive = 2, LockNonBlocking = 4, LockUnlock = 8;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}
