/*
 * Checks that AtomicFile replaces a file whole or leaves it as it was. The text goes to a
 * temporary file beside the target, which is then renamed over it, so the tests make either step
 * fail and look at both paths afterwards.
 */
using TestSupport;

namespace Engine.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder folder = new("facetra-atomic");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AWriteThatRunsOutOfSpaceLeavesTheOldFileAndNoTemporaryFile()
    {
        var path = folder.Write("table", "old");
        var tmp = AtomicFile.TempPathFor(path);
        // The temporary file meets a full disk.
        using (new TestSupport.FailingWrite(tmp, "full"))
        {
            // 28 is the system's error number for a full disk.
            Assert.Equal(28, Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "new text")).HResult);
            Assert.Equal("old", File.ReadAllText(path));
            // File.Exists is false for a link whose target is missing, so the link itself is
            // looked for too.
            Assert.False(File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null);
        }

        AtomicFile.WriteAllText(path, "new text");
        Assert.Equal("new text", File.ReadAllText(path));
    }

    [Fact]
    public void AWriteWhoseRenameFailsRemovesItsTemporaryFile()
    {
        // A file that cannot be replaced: the text is written, the rename over it fails.
        var path = folder.Write("table", "old");
        using (new TestSupport.FailingWrite(path))
            Assert.ThrowsAny<UnauthorizedAccessException>(() => AtomicFile.WriteAllText(path, "text"));
        Assert.False(File.Exists(AtomicFile.TempPathFor(path)));
        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void AStaleTemporaryFileIsOverwrittenByTheNextWrite()
    {
        var path = folder.Write("table", "old");
        // The leftover is far longer than the new text, so a write that did not cut it short would
        // leave a tail of x's.
        var tmp = folder.Write("table.tmp", new string('x', 100_000));
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(tmp));
    }
}
