/*
 * Checks how the desktop program's command line is read and what it answers when it cannot or need
 * not open a window. Most tests call DesktopOptions.Parse in the test process and look at the
 * values or the exception. Two compare the options with the README, so that text and parser change
 * together. The last two run the program as a child process with no display, and check its exit
 * code, its exact output and that the disk is left alone.
 */
using Facetra.Desktop;
using Facetra.Desktop.Developer;
using TestSupport;

namespace Facetra.Window.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// A screenshot without --frames gets 30 frames, while no options at all give 0. A given
    /// --frames wins over the screenshot's number, as 2 does in the third case.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "10" }, 10, null, null)]
    [InlineData(new[] { "--screenshot", "a.png" }, 30, "a.png", null)]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--frames", "2", "--screenshot", "b.png" }, 2, "b.png", "/tmp/x")]
    [InlineData(new string[0], 0, null, null)]
    public void OptionsAreRead(string[] args, int frames, string? shot, string? dir)
    {
        var o = DesktopOptions.Parse(args);
        // Compared as one tuple, so a failure shows all three values together.
        Assert.Equal((frames, shot, dir), (o.Frames, o.ScreenshotPath, o.DataDir));
    }

    [Fact]
    public void TheApplicationNameTitlesTheWindowAndNamesTheDataFolder()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Equal("Facetra", o.ApplicationName);
        // The variable is derived from the application name, so a new name would also change which
        // variable players have to set.
        Assert.Equal("FACETRA_DATA_DIR", Engine.DataPaths.EnvironmentVariableFor(o.ApplicationName));
        Assert.Contains("$FACETRA_DATA_DIR", DesktopOptions.Usage);
    }

    // The help and the README's options say alike how many frames a screenshot waits for, and it is the number taken.
    [Fact]
    public void TheHelpSaysHowManyFramesAScreenshotTakesWithoutFramesAsTheReadmeDoes()
    {
        // Finds the option's line by its two leading spaces and the space after its name. Single
        // fails on none or on two, and the carriage return is trimmed so that a README with
        // Windows line ends still compares equal.
        static string optionLine(string text, string option) =>
            Assert.Single(text.Split('\n'), l => l.StartsWith("  " + option + " ", StringComparison.Ordinal)).TrimEnd('\r');
        // The number comes from the parser, so changing the default without changing the help
        // fails here.
        int frames = DesktopOptions.Parse(new[] { "--screenshot", "a.png" }).Frames;
        var help = optionLine(DesktopOptions.Usage, "--screenshot");
        Assert.Contains($"(with --frames; {frames} frames when not given)", help);
        var readme = File.ReadAllText(Path.Combine(FrameworkScreenTests.RepoRoot(), "README.md"));
        var options = readme[readme.IndexOf("## Options", StringComparison.Ordinal)..];
        // Looks only as far as the next heading. The section's own "## Options" is not taken for
        // it, as no line break stands before it in the cut text.
        Assert.Equal(help, optionLine(options[..options.IndexOf("\n## ", StringComparison.Ordinal)], "--screenshot"));
    }

    /// <summary>
    /// Covers a missing value, zero, a negative number, an unknown option and a scene name one
    /// letter off: "Games" is refused, not matched to "Game".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "positive whole number")]
    [InlineData(new[] { "--frames", "-3" }, "positive whole number")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--scene", "Games" }, "unknown scene 'Games'")]
    public void BadOptionsSayWhatIsWrong(string[] args, string message)
    {
        // Assert.Throws takes exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail.
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ADeveloperScreenCanBeChosenToStartIn()
    {
        Assert.Equal(DeveloperScenes.TableList, DesktopOptions.Parse(new[] { "--scene", DeveloperScenes.TableList }).Scene);
        Assert.Equal("StageList", DesktopOptions.Parse(new[] { "--scene", "StageList" }).Scene);
        Assert.Equal("Game", DesktopOptions.Parse(new[] { "--scene", "Game" }).Scene);
        Assert.Equal("Editor", DesktopOptions.Parse(new[] { "--scene", "Editor" }).Scene);
        Assert.Equal("Admin", DesktopOptions.Parse(new[] { "--scene", "Admin" }).Scene);
        Assert.Equal("Board", DesktopOptions.Parse(new[] { "--scene", "Board" }).Scene);
        // Without --scene the choice stays null, and the parser puts no default scene in its
        // place.
        Assert.Null(DesktopOptions.Parse(Array.Empty<string>()).Scene);
    }

    // A screen the README names by its scene starts by that name.
    [Fact]
    public void EverySceneTheReadmeNamesIsOneToStartIn()
    {
        var readme = File.ReadAllText(Path.Combine(FrameworkScreenTests.RepoRoot(), "README.md"));
        // Takes names of letters and hyphens in double quotes after the word scene, each once
        // however often the README repeats it.
        var named = System.Text.RegularExpressions.Regex.Matches(readme, "scene \"([A-Za-z-]+)\"").Select(m => m.Groups[1].Value).Distinct().ToList();
        // Assert.All passes on an empty list, so this known name shows that the pattern still
        // finds something.
        Assert.Contains("Board", named);
        Assert.All(named, n => Assert.Equal(n, DesktopOptions.Parse(new[] { "--scene", n }).Scene));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--version")]
    public void HelpAndVersionAnswerWithoutAWindowOrADataFolder(string option)
    {
        using var dir = new TempFolder("facetra-version");
        var data = dir.PathOf("data");
        // Null removes a variable from the child's environment, so no display is inherited. The
        // data folder is named but not made, to see whether the program makes it.
        var (code, output) = DesktopRun.Run(
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["FACETRA_DATA_DIR"] = data }, option);
        Assert.Equal(0, code);
        // Run joins standard output and standard error, so equality also means that no warning was
        // printed.
        Assert.Equal(option == "--help" ? DesktopOptions.Usage + "\n" : "Facetra " + ChildProgram.BuildVersion + "\n", output);
        Assert.False(Directory.Exists(data), "the data folder was made");
    }

    /// <summary>
    /// Each case pairs what stands at the path with the way it is named, as the message has to say
    /// both which of the two named it and why it cannot be used.
    /// </summary>
    [Theory]
    [InlineData("file", "--data-dir", "it is a file, not a folder")]
    [InlineData("file", "FACETRA_DATA_DIR", "it is a file, not a folder")]
    [InlineData("fifo", "--data-dir", "it is a named pipe, not a folder")]
    [InlineData("loop", "--data-dir", "its symbolic links lead round in a loop")]
    [InlineData("loop", "FACETRA_DATA_DIR", "its symbolic links lead round in a loop")]
    [InlineData("/dev/null", "--data-dir", "it is a device, not a folder")]
    [InlineData("long", "--data-dir", "its path is 5")]
    [InlineData("under-a-file", "FACETRA_DATA_DIR", "a part of its path is a file, not a folder")]
    public void ADataFolderThatCannotBeAFolderIsSaidInOneLineAndNothingIsTouched(string kind, string namedBy, string reason)
    {
        // Pipes, link loops and /dev/null need a Unix system; elsewhere the test ends here and
        // passes.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("facetra-bad-data");
        dir.Write("saved.txt", "kept");
        // The long path is 50 names of 99 letters with 49 slashes, 4999 characters, and the
        // temporary folder in front takes it past 5000. That folder's length varies, so the
        // expected reason gives only the first digit. "/dev/null" falls to the last arm and is
        // used as it stands.
        var data = kind switch
        {
            "file" => dir.Write("data", "a file where the folder should be"),
            "fifo" => HostileFiles.Fifo(dir.PathOf("data")),
            "loop" => HostileFiles.LinkLoop(dir.PathOf("data")),
            "long" => dir.PathOf(string.Join("/", Enumerable.Repeat(new string('d', 99), 50))),
            "under-a-file" => Path.Combine(dir.Write("data", "a file"), "inner"),
            _ => kind,
        };
        // Taken once everything is laid out and before the program starts, so any later difference
        // is the program's doing.
        var before = snapshot(dir.Path);
        // No display either: the data folder is looked at first, and a test needs no window for it.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["FACETRA_DATA_DIR"] = null };
        string[] args = ["--frames", "3"];
        // Only one of the two names the folder in a run; the variable otherwise stays null and is
        // removed, so a value set on the tester's machine cannot interfere.
        if (namedBy == "--data-dir") args = [.. args, "--data-dir", data];
        else environment["FACETRA_DATA_DIR"] = data;

        var (code, output) = DesktopRun.Run(environment, args);
        Assert.Equal(1, code);
        // Both streams count, so a stack trace or a second message on either would fail.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("No data folder: '", line);
        Assert.Contains($"named by {namedBy} cannot be used: ", line);
        Assert.Contains(reason, line);
        // In the long case the path alone is over 4999 characters, so the message has to shorten
        // it to pass.
        Assert.True(line.Length < 400, line);
        Assert.Equal(before, snapshot(dir.Path));
    }

    // Names and kinds only: a pipe or a loop is never opened.
    private static string[] snapshot(string folder) =>
        new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(i => i.FullName + " " + i.Attributes + " " + i.LastWriteTimeUtc.Ticks + " " + (i is FileInfo { LinkTarget: null } f ? f.Length : -1))
            .Order(StringComparer.Ordinal).ToArray();
}
