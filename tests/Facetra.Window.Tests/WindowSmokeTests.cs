/*
 * Starts the real program as a process of its own and judges it from outside, by its exit code,
 * console output, log, data folder and screenshot pixels. Runs through DesktopRun end by
 * themselves after the frames asked for, so their files are read once the call returns;
 * ControlledDesktop keeps a window open while a test works beside it. Each test that needs a data
 * folder makes it inside its own temporary folder, so no run meets another's log, settings or
 * lock. Exit code 0 is a normal end, 1 a missing display, 2 a refused option and 3 a data folder
 * already in use.
 */
using Facetra.Desktop.Developer;
using TestSupport;

namespace Facetra.Window.Tests;

public class WindowSmokeTests
{
    [Fact]
    public void TheProgramOpensAWindowRuns30FramesAndWritesADrawnScreenshot()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-smoke");
        var shot = dir.PathOf("shot.png");
        var (code, output) = DesktopRun.Run("--data-dir", dir.PathOf("data"), "--scene", BoardScenes.Picture, "--frames", "30", "--screenshot", shot);
        Assert.True(code == 0, output);
        // The run's own lines are in its log file; the console shows only warnings and errors.
        var log = File.ReadAllText(dir.PathOf(Path.Combine("data", "facetra.log")));
        Assert.Contains("Ran 30 frames", log);
        // The same text is looked for in both places, so a line that moves from the log to the
        // console fails here.
        Assert.DoesNotContain("Ran 30 frames", output);
        // Its frames step a fixed sixtieth of a second: waiting for the wall clock would only slow it.
        Assert.Contains("uncapped, multisampled", log);
        var png = PngImage.Read(shot);
        // The window's size, which fits the screen the tests run on.
        var opened = System.Text.RegularExpressions.Regex.Match(log, @"Window open: (\d+)x(\d+) on a (\d+)x(\d+) monitor");
        Assert.True(opened.Success, log);
        // Group 0 would be the whole match; 1 and 2 are the window's width and height, 3 and 4 the
        // monitor's.
        int n(int group) => int.Parse(opened.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((n(1), n(2)), (png.Width, png.Height));
        // This holds because the new data folder has no settings of its own and the packaged ones
        // leave the size to the monitor.
        Assert.Equal(Engine.WindowView.FirstWindowOn(n(3), n(4)), (png.Width, png.Height));
        // The faceted picture alone has dozens of shades; a blank frame has one.
        Assert.True(png.DistinctColors() > 50, $"only {png.DistinctColors()} colours in the screenshot");
        // The pixel at 2,2 serves as the background: the picture, a third of the way down, must
        // differ from it.
        var centre = png[png.Width / 2, png.Height / 3];
        Assert.NotEqual(png[2, 2], centre);
        // The UI demo panel along the bottom: a panel colour and anti-aliased labels.
        Assert.NotEqual(png[2, 2], png[png.Width / 2, png.Height - 60]);
        // Looks at the bottom third alone, since the picture's many shades would hide a missing
        // panel in a count over the whole frame.
        Assert.True(png.DistinctColors(0, png.Height * 2 / 3, png.Width, png.Height / 3) > 20, "the demo panel was not drawn");
    }

    [Theory]
    [InlineData("cut to half")]
    [InlineData("cmap filled")]
    [InlineData("cmap format 4 search fields filled")]
    [InlineData("a glyph past the glyf table")]
    [InlineData("a composite glyph made of itself")]
    [InlineData("top bit of every offset flipped")]
    public void ADamagedFontNamedByTheSettingsIsPassedOverWithAWarningAndTheWindowDrawsWithTheNext(string damage)
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-bad-font");
        var font = dir.PathOf("damaged.ttf");
        // The row's text selects the kind of damage. Whichever it is, the program has to reject
        // the font and still end with code 0.
        File.WriteAllBytes(font, DamagedFonts.Make(damage));
        // Serializing the path escapes backslashes and quotes, which would otherwise break the
        // JSON on some systems.
        dir.Write("data/settings.json", "{ \"font.path\": " + System.Text.Json.JsonSerializer.Serialize(font) + " }");
        var shot = dir.PathOf("shot.png");
        var (code, output) = DesktopRun.Run("--data-dir", dir.PathOf("data"), "--scene", BoardScenes.Picture, "--frames", "3", "--screenshot", shot);
        Assert.True(code == 0, output);
        // The console is enough here, as warnings are shown there as well as errors.
        Assert.Contains($"[warning] The font {font} (font.path names) is not used: ", output);
        Assert.Contains("The system's font is used instead.", output);
        Assert.True(PngImage.Read(shot).DistinctColors() > 50, "the frame was not drawn");
    }

    [Fact]
    public void AStartShowsOnlyWarningsAndErrorsOnTheConsoleAndTheAudioLibrarySaysNothing()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-quiet");
        var (code, output) = DesktopRun.Run("--data-dir", DesktopRun.WithoutMultisampling(dir.PathOf("data")), "--scene", "Game", "--frames", "120");
        Assert.True(code == 0, output);
        // Trimming the carriage return lets the same checks work with either kind of line ending.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        // Text that a native library prints by itself carries neither prefix, so it fails here
        // too.
        Assert.All(lines, l => Assert.True(l.StartsWith("[warning] ", StringComparison.Ordinal) || l.StartsWith("[error] ", StringComparison.Ordinal), "on the console: " + l));
        // Without a sound card the game says so once, before the audio library could.
        if (!Engine.SoundDevice.Present()) Assert.Single(lines, l => l.Contains("No audio device", StringComparison.Ordinal));
        // Shows that ordinary messages were still written, only not to the console.
        Assert.Contains("Data folder: ", File.ReadAllText(dir.PathOf(Path.Combine("data", "facetra.log"))));
    }

    [Fact]
    public void EachRunKeepsItsLogInTheDataFolderAndTheRunBeforeItBeside()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-logfile");
        var data = dir.PathOf("data");
        // The runs differ in length, 3 frames and then 6, so the frame count in a log tells which
        // run wrote it.
        for (int run = 1; run <= 2; run++)
        {
            var (code, output) = DesktopRun.Run("--data-dir", data, "--scene", BoardScenes.Picture, "--frames", (run * 3).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(code == 0, output);
        }
        var log = File.ReadAllText(Path.Combine(data, "facetra.log"));
        Assert.Contains("Data folder: " + data, log);
        Assert.Contains("Ran 6 frames", log);
        // The second start has to move the first log aside before opening its own; overwriting it
        // would lose the 3-frame line.
        Assert.Contains("Ran 3 frames", File.ReadAllText(Path.Combine(data, "facetra.previous.log")));
    }

    [Fact]
    public void TheGameSceneStartedByNameLoadsItsTablesAndSendsANewPlayerIntoTheFirstStage()
    {
        using var dir = new TempFolder("facetra-game-scene");
        using var app = new ControlledDesktop(dir.PathOf("data"), "Game");
        // The tutorial's board: the art's lines and numbered points in many shades, once the tables are in.
        static bool board(PngImage p) => p.DistinctColors(0, 250, p.Width, 500) > 100;
        // Loading takes an unknown number of frames, so the shot is repeated until the board shows
        // instead of being taken at a fixed frame.
        var png = FrameworkScreenTests.ShotWhen(app, "game-scene-first-stage.png", board, 30);
        // Quitting comes before the log is read, so that errors on the way out count as well.
        Assert.Equal(0, app.Quit());
        Assert.DoesNotContain("[error]", string.Join("\n", app.Log));
        Assert.True(board(png), "no board in the middle of the window");
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    public void WithoutADisplayTheProgramSaysWhatIsMissingAndLeavesTheDataFolderAlone(string? display)
    {
        // As on a headless machine: no display at all, or one that nobody serves.
        using var dir = new TempFolder("facetra-nodisplay");
        var data = dir.PathOf("data");
        dir.Write("data/prefs.json", "{ unreadable, which a start would move aside");
        dir.Write("data/zdb_ZELSYSTEM", "{\"data\":[]}");
        // Taken after both files are written and before the start, so any difference later is the
        // program's doing.
        var before = snapshot(data);
        // A null value leaves the variable unset. Wayland is cleared in both rows, or a desktop
        // session on the test machine could still offer a display.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var (code, output) = DesktopRun.Run(environment, "--data-dir", data, "--frames", "3");
        Assert.Equal(1, code);
        // Exactly one line may appear, so a stack trace or a library's own message beside it fails
        // the test.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(display == null ? "neither DISPLAY nor WAYLAND_DISPLAY is set" : $"'{display}' named by DISPLAY cannot be opened", line);
        // The command names the program as it was started, which a copied folder without sources still has.
        Assert.EndsWith(" " + DesktopRun.ProgramPath + ").", line);
        Assert.Contains("(xvfb-run -a ", line);
        // "dotnet run" would need the project's sources, which a copied program folder lacks.
        Assert.DoesNotContain("dotnet run", line);
        // Equal snapshots also mean that no log was started and the unreadable prefs.json stayed
        // where it was.
        Assert.Equal(before, snapshot(data));

        // A data folder that does not exist yet is not made either.
        var fresh = dir.PathOf("fresh");
        Assert.Equal(1, DesktopRun.Run(environment, "--data-dir", fresh).ExitCode);
        Assert.False(Directory.Exists(fresh));
    }

    /// <summary>
    /// A program started through its own executable is named by that path alone; one started
    /// through dotnet needs the entry assembly after it, and an unknown process falls back to plain
    /// "dotnet". Paths with a space or an apostrophe are quoted for the shell: an apostrophe closes
    /// the quotes, is escaped, and opens them again, so it's becomes 'it'\''s'.
    /// </summary>
    [Theory]
    [InlineData("/opt/facetra/Facetra.Desktop", "/opt/facetra/Facetra.Desktop.dll", "/opt/facetra/Facetra.Desktop")]
    [InlineData("/usr/share/dotnet/dotnet", "/opt/facetra/Facetra.Desktop.dll", "/usr/share/dotnet/dotnet /opt/facetra/Facetra.Desktop.dll")]
    [InlineData("/home/a b/Facetra.Desktop", "/home/a b/Facetra.Desktop.dll", "'/home/a b/Facetra.Desktop'")]
    [InlineData("/home/it's/Facetra.Desktop", null, "'/home/it'\\''s/Facetra.Desktop'")]
    [InlineData(null, "/opt/facetra/Facetra.Desktop.dll", "dotnet /opt/facetra/Facetra.Desktop.dll")]
    public void TheCommandToRunHeadlessIsTheProgramAsItWasStarted(string? process, string? entry, string command) =>
        Assert.Equal(command, Engine.Raylib.DisplayCheck.ProgramCommand(process, entry));

    [Theory]
    [InlineData("Game", false)]
    [InlineData("Editor", true)]
    public void ASecondStartOnADataFolderInUseSaysSoInOneLineAndTouchesNothing(string scene, bool killFirst)
    {
        using var dir = new TempFolder("facetra-in-use");
        var data = DesktopRun.WithoutMultisampling(dir.PathOf("data"));
        // A block rather than a using declaration, because the first window must be gone before
        // the last start below.
        using (var first = new ControlledDesktop(data, scene, shots: false))
        {
            // Lets the first window get going, so the files it makes at its start are there before
            // they are listed.
            first.Frames(5);
            // Only names are compared, not contents or times: the first window is still running
            // and may write to its own files.
            var files = names(data);
            var (code, output) = DesktopRun.Run("--data-dir", data, "--scene", "Admin", "--frames", "3");
            Assert.Equal(3, code);
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"The data folder '{data}' is in use by another Facetra window. Close that one first, or name another folder with --data-dir DIR.", line.Trim());
            // Its log was not started (that would have moved the first one's aside), nor anything else made.
            Assert.Equal(files, names(data));
            // The refused start must not have disturbed the first window, which still has to step
            // and then end normally.
            first.Frames(2);
            if (killFirst) first.Kill();
            else Assert.Equal(0, first.Quit());
        }
        // The system lets go of the lock when the program ends, also when it is killed.
        var (again, againOutput) = DesktopRun.Run("--data-dir", data, "--frames", "3");
        // A killed program cannot tidy up, so this start succeeds only if the lock goes with the
        // process and not with a file left behind.
        Assert.True(again == 0, againOutput);
    }

    /// <summary>
    /// The file system promises no order, so the paths are sorted before the arrays are compared
    /// item by item.
    /// </summary>
    private static string[] names(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Adds write time and text to each path, so a file rewritten with the same content still shows
    /// as changed. Use it only where no program is writing to the folder.
    /// </summary>
    private static string[] snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => p + " " + File.GetLastWriteTimeUtc(p).Ticks + " " + (File.Exists(p) ? File.ReadAllText(p) : "<folder>"))
            .ToArray();

    [Fact]
    public void AnUncappedWindowWithoutMultisamplingStillDrawsTheScene()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-smoke-uncapped");
        // The program reads settings.json from its data folder, so the file has to be there before
        // the start.
        dir.Write("data/settings.json", """{ "window.targetFps": 0, "window.msaa": false }""");
        var shot = dir.PathOf("shot.png");
        var (code, output) = DesktopRun.Run("--data-dir", dir.PathOf("data"), "--scene", BoardScenes.Picture, "--frames", "30", "--screenshot", shot);
        Assert.True(code == 0, output);
        var log = File.ReadAllText(dir.PathOf(Path.Combine("data", "facetra.log")));
        Assert.Contains("uncapped", log);
        // This is what sets the log apart from a default run's, which says "uncapped,
        // multisampled".
        Assert.DoesNotContain("multisampled", log);
        var png = PngImage.Read(shot);
        Assert.True(png.DistinctColors() > 50, $"only {png.DistinctColors()} colours in the screenshot");
        Assert.True(png.DistinctColors(0, png.Height * 2 / 3, png.Width, png.Height / 3) > 20, "the demo panel was not drawn");
    }

    [Fact]
    public void TheFirstWindowFitsTheMonitorItOpensOnUnlessTheSettingsGiveItsSize()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-first-window");
        // screen, settings → the window and its view, the screenshot's size
        var cases = new (int W, int H, string? Settings, int Width, int Height)[]
        {
            (1920, 1200, null, 603, 1072),
            (1280, 1024, null, 540, 960),
            (1024, 768, null, 387, 688),
            (1920, 1200, """{ "window.width": 450, "window.height": 800 }""", 450, 800),
        };
        foreach (var (w, h, settings, width, height) in cases)
        {
            // The True or False at the end keeps the two 1920 x 1200 cases in separate folders;
            // sharing one would mix their logs and settings.
            var data = dir.PathOf($"data-{w}-{h}-{settings != null}");
            // Write takes a path relative to the temporary folder, so only the last part of the
            // data path is passed.
            if (settings != null) dir.Write(Path.Combine(Path.GetFileName(data), "settings.json"), settings);
            var shot = Path.Combine(data, "shot.png");
            // A display of its own with a screen of that size.
            var (code, output, error) = DesktopRun.RunCommand("xvfb-run", null,
                new[] { "-a", "-s", $"-screen 0 {w}x{h}x24", "dotnet", DesktopRun.ProgramPath, "--data-dir", data, "--scene", BoardScenes.Picture, "--frames", "3", "--screenshot", shot });
            Assert.True(code == 0, output + error);
            Assert.Contains($"Window open: {width}x{height} on a {w}x{h} monitor, view {width}x{height}", File.ReadAllText(Path.Combine(data, "facetra.log")));
            var png = PngImage.Read(shot);
            Assert.Equal((width, height), (png.Width, png.Height));
            Assert.True(png.DistinctColors() > 50, $"only {png.DistinctColors()} colours in the screenshot on {w}x{h}");
        }
    }

    [Fact]
    public void BadOptionsAreRefusedWithAMessageAndNoWindow()
    {
        var (code, output) = DesktopRun.Run("--frames", "many");
        // Code 2 also shows that the options are read before the display is checked: on a machine
        // without one, the other order would give 1.
        Assert.Equal(2, code);
        Assert.Contains("--frames needs a positive whole number", output);
    }
}
