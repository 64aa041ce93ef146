using Facetra.Desktop;
using TestSupport;

namespace Facetra.Window.Tests;

public class DesktopOptionsTests
{
    [Theory]
    [InlineData(new[] { "--frames", "10" }, 10, null, null)]
    [InlineData(new[] { "--screenshot", "a.png" }, 30, "a.png", null)]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--frames", "2", "--screenshot", "b.png" }, 2, "b.png", "/tmp/x")]
    [InlineData(new string[0], 0, null, null)]
    public void OptionsAreRead(string[] args, int frames, string? shot, string? dir)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Equal((frames, shot, dir), (o.Frames, o.ScreenshotPath, o.DataDir));
    }

    [Fact]
    public void TheApplicationNameTitlesTheWindowAndNamesTheDataFolder()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Equal("Facetra", o.ApplicationName);
        Assert.Equal("FACETRA_DATA_DIR", Engine.DataPaths.EnvironmentVariableFor(o.ApplicationName));
        Assert.Contains("$FACETRA_DATA_DIR", DesktopOptions.Usage);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "positive whole number")]
    [InlineData(new[] { "--frames", "-3" }, "positive whole number")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--scene", "Games" }, "unknown scene 'Games'")]
    public void BadOptionsSayWhatIsWrong(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ADeveloperScreenCanBeChosenToStartIn()
    {
        Assert.Equal("dev-table-view", DesktopOptions.Parse(new[] { "--scene", "dev-table-view" }).Scene);
        Assert.Equal("StageList", DesktopOptions.Parse(new[] { "--scene", "StageList" }).Scene);
        Assert.Equal("Game", DesktopOptions.Parse(new[] { "--scene", "Game" }).Scene);
        Assert.Equal("Editor", DesktopOptions.Parse(new[] { "--scene", "Editor" }).Scene);
        Assert.Equal("Admin", DesktopOptions.Parse(new[] { "--scene", "Admin" }).Scene);
        Assert.Null(DesktopOptions.Parse(Array.Empty<string>()).Scene);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--version")]
    public void HelpAndVersionAnswerWithoutAWindowOrADataFolder(string option)
    {
        using var dir = new TempFolder("facetra-version");
        var data = dir.PathOf("data");
        var (code, output) = DesktopRun.Run(TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["FACETRA_DATA_DIR"] = data }, option);
        Assert.Equal(0, code);
        Assert.Equal(option == "--help" ? DesktopOptions.Usage + "\n" : "Facetra " + ChildProgram.BuildVersion + "\n", output);
        Assert.False(Directory.Exists(data), "the data folder was made");
    }
}
