using System.Runtime.InteropServices;
using Facetra.Desktop;
using TestSupport;

namespace Facetra.Window.Tests;

public class DataFolderLockTests
{
    [Fact]
    public void AHeldFolderRefusesASecondLockUntilTheFirstIsLetGo()
    {
        using var dir = new TempFolder("facetra-lock");
        var data = dir.PathOf("new/data");
        using (var held = DataFolderLock.Take(data))
        {
            Assert.NotNull(held);
            Assert.Null(held.Problem);
            Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FILE_NAME)));
            Assert.Null(DataFolderLock.Take(data));
            // Another folder is free.
            using var other = DataFolderLock.Take(dir.PathOf("other"));
            Assert.NotNull(other);
        }
        // The empty file left behind holds nothing.
        using var again = DataFolderLock.Take(data);
        Assert.NotNull(again);
        Assert.Null(again.Problem);
    }

    // A child process that another thread starts holds a copy of every descriptor between its fork
    // and its exec: such copies, of the folder's and the lock file's, hold nothing once the lock is let go.
    [Fact]
    public void ALockLetGoIsFreeAtOnceWhileCopiesOfItsDescriptorsAreStillOpen()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("facetra-lock-copied");
        var data = dir.PathOf("data");
        var first = DataFolderLock.Take(data);
        Assert.NotNull(first);
        var copies = copiesOfDescriptorsLeadingTo(data, Path.Combine(data, DataFolderLock.FILE_NAME));
        try
        {
            Assert.NotEmpty(copies);
            first.Dispose();
            using var again = DataFolderLock.Take(data);
            Assert.NotNull(again);
            Assert.Null(DataFolderLock.Take(data));
        }
        finally
        {
            foreach (int fd in copies) close(fd);
        }
    }

    private static List<int> copiesOfDescriptorsLeadingTo(params string[] paths)
    {
        var copies = new List<int>();
        foreach (var entry in new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos())
        {
            if (!paths.Contains(entry.LinkTarget) || !int.TryParse(entry.Name, out int fd)) continue;
            int copy = dup(fd);
            if (copy >= 0) copies.Add(copy);
        }
        return copies;
    }

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int close(int fd);

    // What stands at the lock's place: a folder, a loop of links, a pipe, a link to a device, out of the folder or to nothing.
    [Theory]
    [InlineData("folder")]
    [InlineData("loop")]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("outside")]
    [InlineData("nowhere")]
    public void WhatIsNoLockFileAtItsPlaceIsSetAsideAndTheLockStillKeepsASecondProgramOut(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("facetra-lock-hostile");
        var data = dir.PathOf("data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, DataFolderLock.FILE_NAME);
        var theirs = dir.Write("theirs", "theirs");
        switch (kind)
        {
            case "outside": File.CreateSymbolicLink(path, theirs); break;
            case "nowhere": File.CreateSymbolicLink(path, dir.PathOf("none")); break;
            default: HostileFiles.Make(kind, path, 0, ""); break;
        }
        using (var held = HostileFiles.Guarded(path, () => DataFolderLock.Take(data)))
        {
            Assert.NotNull(held);
            Assert.Null(held.Problem);
            Assert.Single(Directory.GetFileSystemEntries(data, DataFolderLock.FILE_NAME + Engine.OwnFile.AsideMark + "*"));
            Assert.Equal(true, Engine.UnixFileType.IsRegular(path));
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.Null(DataFolderLock.Take(data));
        }
        // Nothing a link led to was made or written.
        Assert.Equal("theirs", File.ReadAllText(theirs));
        Assert.False(File.Exists(dir.PathOf("none")));
        using var again = DataFolderLock.Take(data);
        Assert.NotNull(again);
        Assert.Single(Directory.GetFileSystemEntries(data, DataFolderLock.FILE_NAME + Engine.OwnFile.AsideMark + "*"));
    }

    // Two starts that both find no lock file at its place: whatever the one that sets it aside
    // makes there, the other is kept out by the folder's own hold.
    [Fact]
    public void AProgramHoldingTheFolderKeepsOthersOutWhateverStandsAtTheLocksPlaceSince()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("facetra-lock-swapped");
        var data = dir.PathOf("data");
        using var first = DataFolderLock.Take(data);
        Assert.NotNull(first);
        var path = Path.Combine(data, DataFolderLock.FILE_NAME);
        File.Delete(path);
        Directory.CreateDirectory(path);
        Assert.Null(DataFolderLock.Take(data));
        // What stands there is left to the program that holds the folder.
        Assert.True(Directory.Exists(path));
        Assert.Empty(Directory.GetFileSystemEntries(data, DataFolderLock.FILE_NAME + Engine.OwnFile.AsideMark + "*"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("loop")]
    public void AFolderOrALoopOfLinksAtTheLockRunsOneProgramAndTheSecondSaysTheFolderIsInUse(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("facetra-lock-window");
        var data = DesktopRun.WithoutMultisampling(dir.PathOf("data"));
        HostileFiles.Make(kind, Path.Combine(data, DataFolderLock.FILE_NAME), 0, "");
        using var first = new ControlledDesktop(data, "Game", shots: false);
        first.Frames(5);
        var (code, output) = DesktopRun.Run("--data-dir", data, "--frames", "3");
        Assert.Equal(DataFolderLock.IN_USE_EXIT_CODE, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"The data folder '{data}' is in use by another Facetra window. Close that one first, or name another folder with --data-dir DIR.", line.Trim());
        Assert.Equal(0, first.Quit());
        Assert.Single(Directory.GetFileSystemEntries(data, DataFolderLock.FILE_NAME + Engine.OwnFile.AsideMark + "*"));
    }
}
