using Engine;
using Engine.Raylib;
using TestSupport;

namespace Facetra.Window.Tests;

[Collection(ProcessState.Collection)]
public sealed class WindowSettingsTests : IDisposable
{
    private readonly TempFolder dir = new("facetra-window-settings");

    public void Dispose()
    {
        Settings.Reset();
        dir.Dispose();
    }

    [Theory]
    [InlineData("{}", 60, true)]
    [InlineData("""{ "window.targetFps": 0, "window.msaa": false }""", 0, false)]
    [InlineData("""{ "window.targetFps": 144 }""", 144, true)]
    [InlineData("""{ "window.targetFps": -5, "window.msaa": "false" }""", 0, false)]
    public void TheFrameRateAndMultisamplingComeFromTheSettings(string json, int fps, bool msaa)
    {
        Settings.Load(dir.Write("settings.json", json), dir.PathOf("none.json"));
        var o = new WindowOptions { Title = "Facetra" };
        Assert.Equal((fps, msaa), (o.TargetFps, o.Msaa));
    }

    [Theory]
    // settings → first size on an unknown monitor and on a 2560 x 1440 one
    [InlineData("{}", 540, 960, 729, 1296)]
    [InlineData("""{ "window.width": 800, "window.height": 900 }""", 800, 900, 800, 900)]
    [InlineData("""{ "window.width": 0, "window.height": 99999 }""", 540, 960, 729, 1296)]
    [InlineData("""{ "window.width": "wide", "window.height": 1200 }""", 540, 1200, 729, 1200)]
    [InlineData("""{ "window.height": 1000 }""", 540, 1000, 729, 1000)]
    public void TheFirstWindowSizeComesFromTheSettingsElseFitsTheMonitor(string json, int width, int height, int onLarge, int onLargeHeight)
    {
        Settings.Load(dir.Write("settings.json", json), dir.PathOf("none.json"));
        using var log = new LogCapture();
        var o = new WindowOptions { Title = "Facetra" };
        Assert.Equal((width, height), o.SizeOn(0, 0));
        Assert.Equal((onLarge, onLargeHeight), o.SizeOn(2560, 1440));
        // A size set but not usable is named; one not set is the usual case.
        Assert.Equal(json.Contains(": 0") || json.Contains("wide"), log.Contains("is not a window size", LogLevel.Warning));
    }

    [Fact]
    public void ThePackagedSettingsCapAtSixtyFramesWithMultisamplingInAWindowThatFitsTheMonitor()
    {
        Settings.Load(PackagedResources.PathOf(Settings.FileName), dir.PathOf("none.json"));
        Assert.Equal(60, Settings.GetInt("window.targetFps", -1));
        Assert.True(Settings.GetBool("window.msaa"));
        var o = new WindowOptions { Title = "Facetra" };
        Assert.Equal(WindowView.FirstWindowOn(1920, 1200), o.SizeOn(1920, 1200));
        Assert.Equal(WindowView.FirstWindowOn(3840, 2160), o.SizeOn(3840, 2160));
    }
}
