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
    [InlineData("{}", 540, 960)]
    [InlineData("""{ "window.width": 800, "window.height": 900 }""", 800, 900)]
    [InlineData("""{ "window.width": 0, "window.height": 99999 }""", 540, 960)]
    [InlineData("""{ "window.width": "wide", "window.height": 1200 }""", 540, 1200)]
    public void TheFirstWindowSizeComesFromTheSettingsAndABadOneFallsBack(string json, int width, int height)
    {
        Settings.Load(dir.Write("settings.json", json), dir.PathOf("none.json"));
        var o = new WindowOptions { Title = "Facetra" };
        Assert.Equal((width, height), (o.Width, o.Height));
    }

    [Fact]
    public void ThePackagedSettingsCapAtSixtyFramesWithMultisamplingInAHalfSizeWindow()
    {
        Settings.Load(PackagedResources.PathOf(Settings.FileName), dir.PathOf("none.json"));
        Assert.Equal(60, Settings.GetInt("window.targetFps", -1));
        Assert.True(Settings.GetBool("window.msaa"));
        Assert.Equal((540, 960), (Settings.GetInt("window.width", -1), Settings.GetInt("window.height", -1)));
    }
}
