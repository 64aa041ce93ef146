/*
 * Checks that ShareSheet.Open puts a copy of the file and its text together in one folder and
 * returns that folder's path, and that it returns null and logs an error when the folder's place
 * is taken.
 */
using TestSupport;

namespace Engine.Tests.Platform;

[Collection(ProcessState.Collection)]
public sealed class ShareSheetTests : IDisposable
{
    private readonly TestDataFolder data = new("facetra-share");

    public void Dispose() => data.Dispose();

    [Fact]
    public void TheFileAndTheTextGoSideBySideIntoAFolderOfTheirOwnAndAnUnwritableOneIsToldNotThrown()
    {
        var file = Path.Combine(data.Folder, "shot.png");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        using var log = new LogCapture();
        var folder = ShareSheet.Open(file, "Subject", "{\"a\":1}");
        // The folder and the text file both take the picture's name without its extension:
        // shot.png gives folder shot, holding shot.png and shot.json.
        Assert.Equal(Path.Combine(DataPaths.PersistentDataPath, ShareSheet.FOLDER, "shot"), folder);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(folder!, "shot.png")));
        Assert.Equal("{\"a\":1}", File.ReadAllText(Path.Combine(folder!, "shot.json")));
        Assert.Contains("[Share] \"Subject\" is in " + folder, log.Messages());

        // Where the folder goes stands a file: nothing is written and the log says why.
        File.WriteAllText(Path.Combine(DataPaths.PersistentDataPath, ShareSheet.FOLDER, "other"), "in the way");
        // The name has to match the blocking file above: other.png leads to a folder called other.
        var other = Path.Combine(data.Folder, "other.png");
        File.WriteAllBytes(other, new byte[] { 4 });
        Assert.Null(ShareSheet.Open(other, "Subject", "text"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[Share] \"Subject\" could not be written", StringComparison.Ordinal));
    }
}
