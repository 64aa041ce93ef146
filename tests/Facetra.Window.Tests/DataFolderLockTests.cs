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
}
