/*
 * Starts the desktop program on data folders whose saved tables cannot be read and checks what the
 * player then sees and what is left on disk. Each test prepares the folder before the
 * ControlledDesktop opens it, then polls the texts and the scene, presses buttons by their label
 * and quits. Two tests go through the failure screen, and one through the notice about reset
 * settings. The files are looked at again to show that the unreadable entry was kept under an
 * "unread-" name.
 */
using System.Text.Json;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>A damaged saved table never locks the player out: the start-up's failure screen offers to keep the file aside and go on.</summary>
public class DamagedTableScreenTests
{
    /// <summary>
    /// JSON cut off inside a string value, so no parser can finish it. The tests also compare kept
    /// files with these bytes, so a start that repaired or shortened the file before keeping it
    /// would fail.
    /// </summary>
    private static readonly byte[] garbage = "{\"Property\":{},\"data\":[{\"artId\":\"a\",\"gr"u8.ToArray();

    // The player's progress table is damaged; the quick-play count is none, so home leads to the list.
    [Theory]
    [InlineData(null)]
    [InlineData("Game")]
    public void ADamagedProgressTableIsKeptAsideByTheButtonAndThePlayerReachesTheLevelList(string? scene)
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-damaged-table");
        var data = dir.PathOf("data");
        // Written before the table, because File.WriteAllBytes makes no folder and needs data to
        // exist already.
        dir.Write("data/remote-config.json", "{ \"QuickPlayLevelCount\": 0 }");
        File.WriteAllBytes(Path.Combine(data, "zdb_StaticArtEntity"), garbage);

        // Declared after dir, so it is disposed first and the program is gone before its folder is
        // removed.
        using var app = new ControlledDesktop(data, scene);
        Assert.True(app.WaitFor(() => app.Shows("Failed to load table data") && app.Shows("Go on with a fresh start"), 40),
            "no way on: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        app.Seconds(0.5f);
        if (scene == null) app.Shot(FrameworkScreenTests.ShotPath("damaged-table.png"));
        // The screen names where the damaged file is kept.
        var said = app.Texts().Select(t => t.Text).Single(t => t.Contains("is damaged", StringComparison.Ordinal));
        // Takes what follows the phrase, so "keeps it as zdb_StaticArtEntity.unread-1" gives
        // "zdb_StaticArtEntity.unread-1". Without the phrase IndexOf gives -1, the cut starts at
        // 11 and the next assertion fails.
        var kept = said[(said.IndexOf("keeps it as ", StringComparison.Ordinal) + "keeps it as ".Length)..].Trim();
        Assert.StartsWith("zdb_StaticArtEntity.unread-", kept);
        // Showing the screen must not move anything yet: the kept name is only announced until the
        // button is pressed.
        Assert.True(File.Exists(Path.Combine(data, "zdb_StaticArtEntity")), "the file moved before the player chose");

        click(app, "Go on with a fresh start");
        // The condition acts as well as looks: the consent question may come up on the way to the
        // list, and is answered in whichever poll first sees it.
        Assert.True(app.WaitFor(() =>
        {
            if (app.Texts().Any(t => t.Text.Trim() == "Accept all")) click(app, "Accept all");
            return screens(app).Contains("StaticArtListController");
        }, 40), "no level list after going on: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        Assert.Contains(app.Log, l => l.Contains("kept as", StringComparison.Ordinal) && l.Contains(kept, StringComparison.Ordinal));
        Assert.Equal(0, app.Quit());

        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(data, kept)));
        // A missing table counts as null and passes, and so does a newly saved one. Only the
        // damaged bytes still standing at the old place fail.
        Assert.NotEqual(garbage, File.Exists(Path.Combine(data, "zdb_StaticArtEntity")) ? File.ReadAllBytes(Path.Combine(data, "zdb_StaticArtEntity")) : null);
    }

    // A folder or a pipe where the star-point table should be: damage with the way on. Taps all
    // over the failure screen and the driver's look at the progress never end the program.
    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    public void ATableThatIsNoFileGetsTheWayOnAndNothingOnTheFailureScreenEndsTheProgram(string kind)
    {
        DesktopRun.RequireDisplay();
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder("facetra-nofile-table");
        var data = dir.PathOf("data");
        dir.Write("data/remote-config.json", "{ \"QuickPlayLevelCount\": 0 }");
        // Puts the entry where the table's file would be, so the load meets something that is no
        // regular file.
        HostileFiles.Make(kind, Path.Combine(data, "zdb_BuildingGP"), 0, "");

        using var app = new ControlledDesktop(data, shots: false);
        Assert.True(app.WaitFor(() => app.Shows("Failed to load table data") && app.Shows("Go on with a fresh start"), 40),
            "no way on: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        var window = app.Query("scene").GetProperty("window");
        float w = window.GetProperty("width").GetSingle(), h = window.GetProperty("height").GetSingle();
        // Points are fractions of the window's size, so they hold at any size: in a window of 1000
        // by 800, (0.5, 0.9) is (500, 720).
        foreach (var (x, y) in new[] { (0.5f, 0.5f), (0.5f, 0.9f), (0.1f, 0.1f), (0.9f, 0.95f), (0.5f, 0.3f) })
        {
            app.Click(new System.Numerics.Vector2(x * w, y * h));
            app.Frames(5);
            // Null says the stars are not known while the table is unread. It differs from the 0
            // expected after going on, and asking must not end the program either.
            Assert.Equal(JsonValueKind.Null, app.Query("progress").GetProperty("progress").GetProperty("stars").ValueKind);
        }
        // None of the taps may have led past the start-up scene.
        Assert.Equal("Splash", app.Query("scene").GetProperty("scene").GetString());

        click(app, "Go on with a fresh start");
        Assert.True(app.WaitFor(() =>
        {
            if (app.Texts().Any(t => t.Text.Trim() == "Accept all")) click(app, "Accept all");
            return screens(app).Contains("StaticArtListController");
        }, 40), "no level list after going on: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        Assert.Equal(0, app.Query("progress").GetProperty("progress").GetProperty("stars").GetInt32());
        Assert.Equal(0, app.Quit());
        var kept = Assert.Single(Directory.GetFileSystemEntries(data, "zdb_BuildingGP.unread-*"));
        // The entry itself was renamed, not replaced by a file: a folder is still a folder and a
        // pipe still a pipe. The kind is asked for without opening it, as opening a pipe could
        // block.
        Assert.Equal(kind == "folder" ? Engine.UnixFileType.Kind.Folder : Engine.UnixFileType.Kind.Pipe, Engine.UnixFileType.Of(kept));
        Assert.False(File.Exists(Path.Combine(data, "crash.jsonl")), "the program met an exception nobody handled");
    }

    // A system table that does not read: the start goes on and says once, in the player's words,
    // that the settings were reset and where the old file is kept, before the consent question.
    [Theory]
    [InlineData("en", "settings-reset.png")]
    [InlineData("fr", "settings-reset-fr.png")]
    public void ADamagedSystemTableIsSaidOnceAndTheConsentQuestionFollows(string language, string shot)
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-damaged-system");
        var data = dir.PathOf("data");
        dir.Write("data/settings.json", "{ \"ui.language\": \"" + language + "\" }");
        // Only the system table is damaged here, so the start is expected to go on by itself, with
        // a notice in place of the failure screen.
        File.WriteAllBytes(Path.Combine(data, "zdb_ZELSYSTEM"), garbage);

        using var app = new ControlledDesktop(data);
        var words = language == "en" ? "were reset" : "réinitialisés";
        Assert.True(app.WaitFor(() => app.Shows(words), 60), "no word of the reset: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        app.Seconds(0.5f);
        app.Shot(FrameworkScreenTests.ShotPath(shot));
        var kept = Assert.Single(Directory.GetFiles(data, "zdb_ZELSYSTEM.unread-*"));
        // The full path has to be a text of its own, equal from end to end, not a part of a
        // sentence.
        Assert.Contains(app.Texts(), t => t.Text == Path.GetFullPath(kept));
        Assert.Equal(garbage, File.ReadAllBytes(kept));
        // The texts stand inside the window.
        var window = app.Query("scene").GetProperty("window");
        // Texts at half opacity or less are left out, so only those plainly visible have to fit.
        foreach (var t in app.Query("texts").GetProperty("texts").EnumerateArray().Where(t => t.GetProperty("alpha").GetSingle() > 0.5f))
        {
            float x = t.GetProperty("x").GetSingle(), tw = t.GetProperty("w").GetSingle();
            // x is the middle of the text: at x 100 and width 180 it reaches from 10 to 190. One
            // unit over either edge is allowed for rounding.
            Assert.True(x - tw / 2 >= -1 && x + tw / 2 <= window.GetProperty("width").GetSingle() + 1, "off screen: " + t);
        }

        click(app, "OK");
        // Ends as soon as the question is up or the notice is gone. The next assertion then fails
        // if the question came while the notice was still showing.
        Assert.True(app.WaitFor(() => app.Texts().Any(t => t.Text.Trim() is "Accept all" or "Tout accepter") || !app.Shows(words), 20));
        Assert.False(app.Shows(words));
        Assert.True(app.WaitFor(() => app.Query("scene").GetProperty("screens").EnumerateArray().Any() || app.Texts().Any(t => t.Text.Trim() is "Accept all" or "Tout accepter"), 40));
        Assert.Equal(0, app.Quit());
    }

    /// <summary>
    /// Names of the screens the running scene reports at this moment, asked anew on each call.
    /// </summary>
    private static List<string> screens(ControlledDesktop app) =>
        app.Query("scene").GetProperty("screens").EnumerateArray().Select(s => s.GetString()!).ToList();

    /// <summary>
    /// Presses the one text that equals the label once trimmed. None or several fail the test
    /// rather than leave the choice to chance, and the ten frames afterwards let the program act on
    /// the press.
    /// </summary>
    private static void click(ControlledDesktop app, string label)
    {
        var found = app.Texts().Where(t => t.Text.Trim() == label).ToList();
        Assert.True(found.Count == 1, $"'{label}' is on screen {found.Count} times");
        app.Click(found[0].At);
        app.Frames(10);
    }
}
