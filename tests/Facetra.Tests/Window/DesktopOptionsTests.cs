/*
 * Checks how DesktopOptions.Parse turns an argument array into options. Good rows compare the
 * frame count, screenshot path and data folder as one tuple, and bad rows expect an
 * ArgumentException whose text names the problem.
 */
using Facetra.Desktop;

namespace Facetra.Tests.Window;

public class DesktopOptionsTests
{
    /// <summary>
    /// The frame count depends on the other options: 0 with no arguments, 30 when only a screenshot
    /// is asked for, while an explicit value wins, as the 2 in the third row does.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "10" }, 10, null, null)]
    [InlineData(new[] { "--screenshot", "a.png" }, 30, "a.png", null)]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--frames", "2", "--screenshot", "b.png" }, 2, "b.png", "/tmp/x")]
    [InlineData(new string[0], 0, null, null)]
    public void Options_are_read(string[] args, int frames, string? shot, string? dir)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Equal((frames, shot, dir), (o.Frames, o.ScreenshotPath, o.DataDir));
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "positive whole number")]
    [InlineData(new[] { "--frames", "-3" }, "positive whole number")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--scene", "Game" }, "unknown scene 'Game'")]
    public void Bad_options_say_what_is_wrong(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        // Only a fragment has to match, so the wording around it is free to change.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_developer_screen_can_be_chosen_to_start_in()
    {
        Assert.Equal("dev-table-view", DesktopOptions.Parse(new[] { "--scene", "dev-table-view" }).Scene);
        Assert.Null(DesktopOptions.Parse(Array.Empty<string>()).Scene);
    }
}
