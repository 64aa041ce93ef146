namespace Facetra.Desktop;

/// <summary>
/// One program per data folder: a lock file in the folder held open without sharing for the whole
/// run. The operating system lets go of it when the program ends, however it ends, so a crash or
/// a kill leaves no stale lock; only its empty file stays.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "facetra.lock";
    /// <summary>The exit status of a start whose data folder another program has open.</summary>
    public const int IN_USE_EXIT_CODE = 3;

    private readonly FileStream? file;

    private DataFolderLock(FileStream? file, string? problem)
    {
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
        try
        {
            Directory.CreateDirectory(folder);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), null);
        }
        catch (IOException e) when (isHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, "no lock on the data folder (" + e.Message + "); another program started on it would not be kept out");
        }
    }

    /// <summary>The one line a start says when the folder is in use.</summary>
    public static string InUse(string folder, string applicationName) =>
        $"The data folder {Engine.DataPaths.Shown(folder)} is in use by another {applicationName} window. Close that one first, or name another folder with --data-dir DIR.";

    public void Dispose() => file?.Dispose();

    // The lock another open file holds: the system's "would block" on Linux and macOS, a sharing or lock violation on Windows.
    private static bool isHeldElsewhere(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        int wouldBlock = OperatingSystem.IsLinux() ? 11 : 35;
        return e.HResult == wouldBlock;
    }
}
