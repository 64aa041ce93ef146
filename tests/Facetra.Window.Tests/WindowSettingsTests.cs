using Engine;
using Engine.Raylib;
using TestSupport;

namespace Facetra.Tests.Window;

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

    [Fact]
    public void ThePackagedSettingsCapAtSixtyFramesWithMultisampling()
    {
        Settings.Load(PackagedResources.PathOf(Settings.FileName), dir.PathOf("none.json"));
        Assert.Equal(60, Settings.GetInt("window.targetFps", -1));
        Assert.True(Settings.GetBool("window.msaa"));
    }
}
