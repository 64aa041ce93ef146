using Engine;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>The program's quit ends, whatever the file writer is still busy with.</summary>
public class QuitTests
{
    // A writer still busy at the quit's limit is logged; the quit goes on to its end.
    [Fact]
    public void AWriterStillBusyAtTheQuitIsLoggedAndTheQuitEnds()
    {
        using var data = new TestDataFolder("facetra-quit");
        using var log = new LogCapture();
        BackgroundFileWriter.Enabled = true;
        using var hold = new ManualResetEventSlim();
        try
        {
            BackgroundFileWriter.Write(data.PathOf("held"), () => { Assert.True(hold.Wait(Blocking.Limit)); return [1]; });
            Facetra.Desktop.Program.FinishWrites(TimeSpan.Zero);
            Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[Quit] the file writer has writes left", StringComparison.Ordinal));
        }
        finally
        {
            hold.Set();
            BackgroundFileWriter.Enabled = false;
        }
        Assert.True(File.Exists(data.PathOf("held")));
    }
}
