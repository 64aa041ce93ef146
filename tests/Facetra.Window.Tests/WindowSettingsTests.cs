/*
 * Checks how a settings file becomes the window's frame rate, multisampling and first size. Each
 * test loads JSON into the static Settings, then builds a new WindowOptions and reads the result
 * from it, so the load has to come first. What was loaded outlives the test object, which is why
 * Dispose resets it.
 */
using Engine;
using Engine.Raylib;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which keeps others in it from changing
/// Settings midway.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so each row writes into its own folder.
    /// </summary>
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
    [InlineData("""{ "window.msaa": "yes" }""", 60, true)]
    public void TheFrameRateAndMultisamplingComeFromTheSettings(string json, int fps, bool msaa)
    {
        // Nothing writes none.json, so only the row's JSON counts.
        Settings.Load(dir.Write("settings.json", json), dir.PathOf("none.json"));
        using var log = new LogCapture();
        var o = new WindowOptions { Title = "Facetra" };
        // A rate of -5 ends as 0, and the text "false" still counts as false.
        Assert.Equal((fps, msaa), (o.TargetFps, o.Msaa));
        // A switch that is neither true nor false is named with what is used instead.
        Assert.Equal(json.Contains("yes"), log.Contains("Setting window.msaa = \"yes\" is not true or false: true is used", LogLevel.Warning));
    }

    [Theory]
    // settings → first size on an unknown monitor and on a 2560 x 1440 one
    [InlineData("{}", 540, 960, 729, 1296)]
    [InlineData("""{ "window.width": 800, "window.height": 900 }""", 800, 900, 800, 900)]
    [InlineData("""{ "window.width": 0, "window.height": 99999 }""", 540, 960, 729, 1296)]
    [InlineData("""{ "window.width": "wide", "window.height": 1200 }""", 540, 1200, 729, 1200)]
    [InlineData("""{ "window.height": 1000 }""", 540, 1000, 729, 1000)]
    [InlineData("""{ "window.width": null, "window.height": 1100 }""", 540, 1100, 729, 1100)]
    public void TheFirstWindowSizeComesFromTheSettingsElseFitsTheMonitor(string json, int width, int height, int onLarge, int onLargeHeight)
    {
        Settings.Load(dir.Write("settings.json", json), dir.PathOf("none.json"));
        using var log = new LogCapture();
        var o = new WindowOptions { Title = "Facetra" };
        Assert.Equal((width, height), o.SizeOn(0, 0));
        // 1296 is nine tenths of 1440, and 729 is 9/16 of 1296. Each side falls back alone: with
        // only a height of 1200 set, the width stays 729.
        Assert.Equal((onLarge, onLargeHeight), o.SizeOn(2560, 1440));
        // A size set but not usable is named once, with what is used instead; one not set is the usual case.
        var warnings = log.Messages(LogLevel.Warning).ToList();
        // Each listed text found in the JSON stands for one bad value: the row with 0 and 99999
        // expects two warnings, although SizeOn ran twice.
        int unusable = new[] { ": 0", "99999", "wide", "null" }.Count(json.Contains);
        Assert.Equal(unusable, warnings.Count);
        Assert.All(warnings, w => Assert.EndsWith(": the size that fits the monitor is used", w));
    }

    [Fact]
    public void ThePackagedSettingsCapAtSixtyFramesWithMultisamplingInAWindowThatFitsTheMonitor()
    {
        Settings.Load(PackagedResources.PathOf(Settings.FileName), dir.PathOf("none.json"));
        // The fallback of -1 makes a missing key fail here.
        Assert.Equal(60, Settings.GetInt("window.targetFps", -1));
        Assert.True(Settings.GetBool("window.msaa"));
        var o = new WindowOptions { Title = "Facetra" };
        Assert.Equal(WindowView.FirstWindowOn(1920, 1200), o.SizeOn(1920, 1200));
        Assert.Equal(WindowView.FirstWindowOn(3840, 2160), o.SizeOn(3840, 2160));
    }
}
