using System.Numerics;
using System.Text.Json;
using Facetra.DioramaEditor;
using Facetra.LevelEditor;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>A save that fails: said once on screen, over the stage, with why; playing goes on and the old files stay whole.</summary>
public class SaveFailureScreenTests
{
    private const string Message = "could not be saved";

    [MountFact]
    public void ASaveThatFailsIsSaidOnceOnScreenWhilePlayingGoesOnAndTheOldFilesStayWhole()
    {
        using var dir = new TempFolder("facetra-save-fault");
        var data = dir.PathOf("data");
        // A data folder past its first run, its settings saved once, on the stage of the first level.
        using (var first = new ControlledDesktop(data, "Game"))
        {
            switchMusic(first);
            click(first, "Back to the game");
            Assert.Equal(0, first.Quit());
        }
        using var app = new ControlledDesktop(data, "Game");
        Assert.True(app.WaitFor(() => StagePlay.Board(app) != null && StagePlay.Settled(app), 20), "no stage");
        // Once the start has read them, folders that cannot be moved aside where the settings' and
        // the balance's temporary files must go: their saves fail, as on a full disk, and go on
        // failing. The level's end saves the progress together with the balance.
        using var prefs = UnmovableFolder.At(Path.Combine(data, "zdb_Prefs.tmp"));
        using var stars = UnmovableFolder.At(Path.Combine(data, "zdb_BuildingGP.tmp"));
        Assert.True(prefs != null && stars != null, "no disk mounted");
        app.Frames(10);
        var saved = new[] { "zdb_Prefs", "zdb_BuildingGP", "zdb_StaticArtEntity" }.Select(n => Path.Combine(data, n)).ToDictionary(f => f, read);
        switchMusic(app);

        Assert.True(app.WaitFor(() => app.Shows(Message), 10), "the failed save is not said: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        app.Seconds(0.5f);
        app.Shot(FrameworkScreenTests.ShotPath("save-failure.png"));
        // Why, under the message: what the save could not write, in words; its path only in the log.
        Assert.True(app.Shows("Settings: "), "the popup does not say why: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        Assert.True(app.Shows("Your settings could not be saved."), "the popup does not say what could not be saved");
        Assert.False(app.Shows(".tmp"), "the popup shows a temporary file's path");
        Assert.Contains(app.Log, l => l.Contains("could not save Prefs", StringComparison.Ordinal));
        click(app, "OK");
        Assert.False(app.Shows(Message), "the popup stays after OK");
        click(app, "Back to the game");
        Assert.True(app.WaitFor(() => !app.Shows("Music") && StagePlay.Settled(app), 5), "the settings stay open");

        // Playing goes on: the level is solved, and the failing save of its end is not said again.
        StagePlay.Solve(app);
        Assert.True(app.WaitFor(() => app.Shows("Next"), 20), "no next button after the level");
        Assert.Contains(app.Log, l => l.Contains("could not save BuildingGP", StringComparison.Ordinal));
        // The failure reaches the main thread from the writer's within a frame or two.
        app.Seconds(1);
        Assert.False(app.Shows(Message), "the failed save is said a second time");
        app.Shot(FrameworkScreenTests.ShotPath("save-failure-second.png"));
        Assert.Equal(0, app.Quit());

        Assert.NotNull(saved[Path.Combine(data, "zdb_Prefs")]);
        foreach (var (file, bytes) in saved)
            Assert.True(bytes == null ? !File.Exists(file) : bytes.AsSpan().SequenceEqual(read(file)), Path.GetFileName(file) + " changed although its save failed");
    }

    // A folder, with a file in it, made at the progress table's own name once the table was read:
    // the level's end lands past it without a word of failure, the quit ends, and the next start
    // has the level, the table a regular file again, no journal, the folder kept beside it.
    [Fact]
    public void AFolderMadeAtTheProgressTablesNameDuringTheRunIsKeptBesideItAndTheLevelLands()
    {
        using var dir = new TempFolder("facetra-table-folder");
        var data = dir.PathOf("data");
        var table = Path.Combine(data, "zdb_StaticArtEntity");
        string art;
        using (var app = new ControlledDesktop(data, "Game"))
        {
            Assert.True(app.WaitFor(() => StagePlay.Board(app) != null && StagePlay.Settled(app), 20), "no stage");
            art = StagePlay.Board(app)!.Value.GetProperty("art").GetString()!;
            app.Frames(10);
            if (File.Exists(table)) File.Delete(table);
            Directory.CreateDirectory(table);
            File.WriteAllText(Path.Combine(table, "inside"), "kept");
            StagePlay.Solve(app);
            Assert.True(app.WaitFor(() => app.Shows("Next"), 20), "no next button after the level");
            app.Seconds(1);
            Assert.False(app.Shows(Message), "a save that landed is said to have failed");
            Assert.Equal(0, app.Quit());
        }
        using (var next = new ControlledDesktop(data, "Game"))
        {
            Assert.True(next.WaitFor(() => StagePlay.Progress(next) is { } p && StagePlay.Completed(p, art), 20), "the level is lost");
            Assert.Equal(0, next.Quit());
        }
        Assert.Equal(true, Engine.UnixFileType.IsRegular(table));
        Assert.False(File.Exists(Path.Combine(data, "save-group.journal")), "the journal is left");
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        var kept = Assert.Single(Directory.GetDirectories(data, "zdb_StaticArtEntity.unread-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(kept, "inside")));
    }

    // What stands at the progress table's own name and cannot be moved aside (a disk mounted there
    // once the table was read): the level's end is said in the run; the next start, which still
    // cannot land it, says so too and plays on from the waiting group; the start after the place is
    // free lands it, and nothing of the group is left.
    [MountFact]
    public void AGroupThatCannotLandAtItsTableIsSaidInTheRunAndAtTheNextStartAndLandsOnceItCan()
    {
        using var dir = new TempFolder("facetra-table-stuck");
        var data = dir.PathOf("data");
        var table = Path.Combine(data, "zdb_StaticArtEntity");
        string art;
        UnmovableFolder? stuck;
        using (var app = new ControlledDesktop(data, "Game"))
        {
            Assert.True(app.WaitFor(() => StagePlay.Board(app) != null && StagePlay.Settled(app), 20), "no stage");
            art = StagePlay.Board(app)!.Value.GetProperty("art").GetString()!;
            app.Frames(10);
            if (File.Exists(table)) File.Delete(table);
            stuck = UnmovableFolder.At(table);
            Assert.True(stuck != null, "no disk mounted");
            StagePlay.Solve(app);
            Assert.True(app.WaitFor(() => app.Shows(Message), 20), "the failed save is not said: " + string.Join(" | ", app.Log));
            Assert.True(app.Shows("Your progress could not be saved."), "the popup does not say the progress: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
            Assert.Equal(0, app.Quit());
        }
        using (stuck)
        {
            Assert.True(File.Exists(Path.Combine(data, "save-group.journal")), "the group did not wait");
            using var next = new ControlledDesktop(data, "Game");
            Assert.True(next.WaitFor(() => next.Shows(Message), 20), "the start does not say the group cannot land: " + string.Join(" | ", next.Log));
            Assert.True(next.Shows("Your progress could not be saved."), "the popup does not say the progress: " + string.Join(" | ", next.Texts().Select(t => t.Text)));
            next.Shot(FrameworkScreenTests.ShotPath("save-failure-at-start.png"));
            Assert.True(next.WaitFor(() => StagePlay.Progress(next) is { } p && StagePlay.Completed(p, art), 20), "the run does not read the waiting group");
            Assert.Equal(0, next.Quit());
            // A start that saves nothing of the group (a tool's) says it as well, in the tools' words.
            using var tool = new ControlledDesktop(data, "Editor");
            Assert.True(tool.WaitFor(() => tool.Shows(Facetra.Shared.ToolSaveFailureNotice.HEAD), 20), "the tool's start does not say the group cannot land: " + string.Join(" | ", tool.Log));
            Assert.Equal(0, tool.Quit());
        }
        using (var last = new ControlledDesktop(data, "Game"))
        {
            Assert.True(last.WaitFor(() => StagePlay.Progress(last) is { } p && StagePlay.Completed(p, art), 20), "the level is lost");
            Assert.False(last.Shows(Message), "a landed group is said to have failed");
            Assert.Equal(0, last.Quit());
        }
        Assert.Equal(true, Engine.UnixFileType.IsRegular(table));
        Assert.False(File.Exists(Path.Combine(data, "save-group.journal")), "the journal is left");
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    // Only the preferences cannot be written: the notice says the settings could not be saved, not
    // the progress, in the player's language.
    [MountTheory]
    [InlineData("en")]
    [InlineData("es")]
    [InlineData("fr")]
    [InlineData("de")]
    public void OnlyTheSettingsFailingToSaveIsSaidAsTheSettingsInThePlayersLanguage(string language)
    {
        using var dir = new TempFolder("facetra-settings-fault");
        var data = dir.PathOf("data");
        dir.Write("data/settings.json", "{ \"ui.language\": \"" + language + "\" }");
        var words = translations(language);
        using (var first = new ControlledDesktop(data, "Game"))
        {
            switchMusic(first, words["setting_bgm"]);
            click(first, words["setting_close"]);
            Assert.Equal(0, first.Quit());
        }
        using var app = new ControlledDesktop(data, "Game");
        Assert.True(app.WaitFor(() => StagePlay.Board(app) != null && StagePlay.Settled(app), 20), "no stage");
        // Once the start has read them, folders that cannot be moved aside where the settings'
        // table's and the preferences' temporary files must go; the progress and the balance can be written.
        using var table = UnmovableFolder.At(Path.Combine(data, "zdb_Prefs.tmp"));
        using var prefs = UnmovableFolder.At(Path.Combine(data, "prefs.json.tmp"));
        Assert.True(table != null && prefs != null, "no disk mounted");
        app.Frames(10);
        switchMusic(app, words["setting_bgm"]);

        var head = words["fail_save_settings"].Split("\\n")[0];
        Assert.True(app.WaitFor(() => app.Shows(head), 10), "the settings' failure is not said: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        Assert.True(app.Shows(words["save_what_settings"] + ": "), "the popup does not say why: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        Assert.False(app.Shows(words["fail_save"].Split("\\n")[0]), "the popup says the progress could not be saved");
        Assert.Contains(app.Log, l => l.Contains("could not save Prefs", StringComparison.Ordinal));
        app.Seconds(0.5f);
        app.Shot(FrameworkScreenTests.ShotPath("save-failure-settings-" + language + ".png"));
        click(app, words["confirm"]);
        Assert.False(app.Shows(head), "the popup stays after OK");
        Assert.Equal(0, app.Quit());
    }

    // The packaged translation table's texts in one language, by id (their line breaks as the table writes them).
    private static Dictionary<string, string> translations(string language)
    {
        var column = language switch { "es" => "Spanish", "fr" => "French", "de" => "German", _ => "English" };
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "ZelDB", "zdb_translate.json")));
        return doc.RootElement.GetProperty("data").EnumerateArray()
            .ToDictionary(r => r.GetProperty("ID").GetString()!, r => r.GetProperty(column).GetString()!);
    }

    // From the art list: a new art with one triangle (an art without any is refused before any
    // write), titled "Kite", and the save layer's Save pressed.
    /// <summary>From the editor's list: a new art of one triangle, its title typed, saved.</summary>
    internal static void SaveNewArt(ControlledDesktop app, string title = "Kite")
    {
        ToolRoadTests.OpenTheSaveLayerOfANewArt(app, new Vector2(150, 330), new Vector2(330, 330), new Vector2(150, 470));
        ToolScreens.Tap(app, "Title");
        app.Send("type " + title);
        app.Frames(3);
        ToolScreens.Tap(app, "Save", p => p.Y > 700);
    }

    // The tools save too: the level editor's Save on a full disk is said with why, its list does
    // not show the art as kept, and leaving or closing asks until a save lands.
    [Fact]
    public void ALevelEditorSaveThatFailsIsSaidWithWhyAndTheListMarksTheArtNotSaved()
    {
        using var dir = new TempFolder("facetra-editor-save-fault");
        using var disk = new SmallDisk(dir.PathOf("data"));
        // Without a disk of its own nothing here can refuse the writes: what stands in their way is set aside.
        if (!disk.IsMounted) return;
        var data = disk.Path;
        using var app = new ControlledDesktop(data, "Editor");
        ToolScreens.WaitForScreen(app, "CustomArtListController");
        app.Frames(30);
        disk.Fill("zdb_StageValue");
        SaveNewArt(app);
        Assert.True(app.WaitFor(() => app.Shows(Message), 10), "the failed save is not said: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        app.Seconds(0.5f);
        app.Shot(FrameworkScreenTests.ShotPath("save-failure-editor.png"));
        // Why, in words a designer can act on; the temporary file's path only in the log.
        Assert.True(app.Shows(disk.IsMounted ? "Your arts: the disk is full." : "Your arts: the data folder cannot be written."), "the popup does not say why: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        Assert.False(app.Shows("zdb_StageValue.tmp"), "the popup shows a temporary file's path");
        Assert.Contains(app.Log, l => l.Contains("could not save StageValue", StringComparison.Ordinal));
        Assert.True(app.WaitFor(() => app.Shows(LevelEditorManager.WRITE_FAILED), 5), "the editor's line still says the art was saved");
        Assert.False(app.Shows(SaveEditorController.SAVED), "the editor's line still says the art was saved");
        click(app, "OK");
        Assert.False(app.Shows(Message), "the popup stays after OK");

        // The art is not kept: Back asks before leaving it, and Discard leaves it to the list's mark.
        ToolScreens.Tap(app, "Back");
        Assert.True(app.WaitFor(() => app.Shows("This art has unsaved changes."), 5), "Back after a failed save did not ask");
        app.Seconds(0.6f);
        ToolScreens.Tap(app, "Discard");
        ToolScreens.WaitForScreen(app, "CustomArtListController");
        Assert.True(app.WaitFor(() => app.Shows("Not saved: Kite"), 5), "the list shows the art as kept: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        app.Shot(FrameworkScreenTests.ShotPath("save-failure-editor-list.png"));
        // Closing the window from the list asks too.
        app.Send("close");
        Assert.True(app.WaitFor(() => app.Shows("Quit anyway?"), 5), "closing the window from the list did not ask");
        Assert.True(app.Shows(CustomArtListController.SAVE_AGAIN) && app.Shows(CustomArtListController.QUIT), "the question lacks its answers");
        app.Shot(FrameworkScreenTests.ShotPath("save-failure-editor-list-close.png"));
        app.Seconds(0.6f);
        ToolScreens.Tap(app, CustomArtListController.CANCEL);
        Assert.False(app.Ended(TimeSpan.Zero), "Cancel quit");
        Assert.False(File.Exists(Path.Combine(data, "zdb_StageValue")), "the arts' file was written although its save failed");

        // With room again, Save again lands and the window closes.
        disk.Free();
        app.Send("close");
        Assert.True(app.WaitFor(() => app.Shows("Quit anyway?"), 5), "closing the window again did not ask");
        app.Seconds(0.6f);
        Assert.True(app.ClickToEnd(app.Texts().Single(t => t.Text == CustomArtListController.SAVE_AGAIN).At),
            "the landed save did not close the window");
        Assert.Equal(0, app.Quit());
        Assert.True(File.Exists(Path.Combine(data, "zdb_StageValue")), "the arts' file was not written once there was room");
    }

    // A full disk under the diorama editor: its Save is not "Saved", the changes stay unsaved for
    // Back and the window's close, and a Save once there is room lands and lets the window close.
    [Fact]
    public void ADioramaSaveOnAFullDiskIsNotSavedAndLeavingAsksUntilASaveLands()
    {
        const string question = DioramaEditorManager.UNSAVED_QUESTION;
        using var dir = new TempFolder("facetra-diorama-full");
        using var disk = new SmallDisk(dir.PathOf("data"));
        // Without a disk of its own nothing here can refuse the writes: what stands in their way is set aside.
        if (!disk.IsMounted) return;
        var data = disk.Path;
        using (var app = new ControlledDesktop(data, "StageList"))
        {
            ToolScreens.OpenDioramaList(app);
            ToolScreens.Tap(app, "New diorama");
            ToolScreens.WaitForScreen(app, "DioramaEditorManager");
            var titleField = app.Texts().Single(t => t.Text == "Title").At;
            app.Click(titleField);
            app.Send("type Garden");
            app.Frames(3);
            ToolScreens.Tap(app, "Save");
            Assert.True(app.WaitFor(() => app.Shows(DioramaEditorManager.SAVED), 2), "the save with room said nothing");

            app.Click(titleField);
            app.Key("End");
            app.Send("type s");
            app.Frames(3);
            disk.Fill("zdb_" + EditorService.DIORAMA_TABLE);
            ToolScreens.Tap(app, "Save");
            Assert.True(app.WaitFor(() => app.Shows(DioramaEditorManager.NOT_SAVED), 5), "the failed save is not said: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
            Assert.False(app.Shows(DioramaEditorManager.SAVED), "the editor says the diorama was saved");
            Assert.True(app.WaitFor(() => app.Shows(disk.IsMounted ? "Your dioramas: the disk is full." : "Your dioramas: "), 5), "the notice does not say why");
            app.Shot(FrameworkScreenTests.ShotPath("save-failure-diorama.png"));
            click(app, "OK");

            // Back asks; so does the window's close, and its Save on the full disk stays.
            ToolScreens.Tap(app, "Back");
            Assert.True(app.WaitFor(() => app.Shows(question), 2), "Back after a failed save did not ask");
            app.Seconds(0.6f);
            ToolScreens.Tap(app, "Cancel");
            app.Send("close");
            Assert.True(app.WaitFor(() => app.Shows(question), 2), "closing the window after a failed save did not ask");
            app.Seconds(0.6f);
            // The question's Save, under it; the editor's own is in the title bar.
            ToolScreens.Tap(app, "Save", p => p.Y > 300);
            Assert.True(app.WaitFor(() => app.Shows(DioramaEditorManager.NOT_SAVED), 5), "the question's failed save is not said");
            Assert.False(app.Ended(TimeSpan.Zero), "the window closed over a save that did not land");
            app.Shot(FrameworkScreenTests.ShotPath("save-failure-diorama-again.png"));

            // Room again: the question's Save lands, and the window closes.
            disk.Free();
            app.Send("close");
            Assert.True(app.WaitFor(() => app.Shows(question), 2), "closing the window again did not ask");
            app.Seconds(0.6f);
            Assert.True(app.ClickToEnd(app.Texts().Single(t => t.Text == "Save" && t.At.Y > 300).At),
                "the landed save did not close the window");
            Assert.Equal(0, app.Quit());
        }

        using (var app = new ControlledDesktop(data, "StageList"))
        {
            ToolScreens.OpenDioramaList(app);
            Assert.True(app.WaitFor(() => app.Shows("Gardens"), 2), "the saved diorama is not listed as changed");
            Assert.Equal(0, app.Quit());
        }
    }

    // An upload goes through while the local file cannot be written: its line says both.
    [Fact]
    public void ADioramaUploadOnAFullDiskSaysItsLocalCopyWasNotSaved()
    {
        using var dir = new TempFolder("facetra-diorama-upload-full");
        using var server = new DevServerProcess(dir.PathOf("cloud.db"), "Full-3-wren");
        using var disk = new SmallDisk(dir.PathOf("data"));
        // Without a disk of its own nothing here can refuse the writes: what stands in their way is set aside.
        if (!disk.IsMounted) return;
        var data = disk.Path;
        File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["cloud.baseUrl"] = server.BaseAddress }));
        using var app = new ControlledDesktop(data, "StageList");
        app.Frames(30);
        ToolScreens.Tap(app, "Level editor");
        ToolScreens.WaitForScreen(app, "CustomArtListController");
        ToolScreens.Tap(app, "Dioramas");
        ToolScreens.WaitForScreen(app, "CustomDioramaListController");
        ToolScreens.Tap(app, "New diorama");
        ToolScreens.WaitForScreen(app, "DioramaEditorManager");
        app.Click(app.Texts().Single(t => t.Text == "Title").At);
        app.Send("type Bay");
        app.Frames(3);
        disk.Fill("zdb_" + EditorService.DIORAMA_TABLE);
        ToolScreens.Tap(app, "Upload");
        Assert.True(app.WaitFor(() => app.Shows(DioramaEditorManager.UPLOADED_NOT_SAVED.Trim()), 10),
            "the upload does not say its local copy was not saved: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        Assert.True(app.Shows("Uploaded"), "the upload's id is not said");
        app.Shot(FrameworkScreenTests.ShotPath("save-failure-diorama-upload.png"));
        Assert.Equal(0, app.Quit());
        Assert.False(File.Exists(Path.Combine(data, "zdb_" + EditorService.DIORAMA_TABLE)), "the dioramas' file was written on a full disk");
    }

    // Opens the stage's settings and turns the music over, which saves the settings' table.
    private static void switchMusic(ControlledDesktop app, string label = "Music")
    {
        Assert.True(app.WaitFor(() => StagePlay.Board(app) != null && StagePlay.Settled(app) && button(app, "SettingButton") != null, 20), "no stage");
        app.Seconds(1.5f);
        app.Click(at(button(app, "SettingButton")!.Value));
        Assert.True(app.WaitFor(() => app.Shows(label), 5), "no settings popup");
        app.Seconds(0.5f);
        // The switch is the button on the label's row.
        var music = app.Texts().Single(t => t.Text == label).At;
        var toggle = app.Query("buttons").GetProperty("buttons").EnumerateArray().Select(at)
            .Where(b => MathF.Abs(b.Y - music.Y) < 30 && b.X > music.X).ToList();
        Assert.True(toggle.Count == 1, $"{toggle.Count} buttons on the music row");
        app.Click(toggle[0]);
    }

    // A file that is not there reads as null.
    private static byte[]? read(string file) => File.Exists(file) ? File.ReadAllBytes(file) : null;

    private static JsonElement? button(ControlledDesktop app, string name) =>
        app.Query("buttons").GetProperty("buttons").EnumerateArray()
            .Where(b => b.GetProperty("name").GetString() == name).Select(b => (JsonElement?)b).FirstOrDefault();

    private static Vector2 at(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle());

    // A delete is a write too: on a full disk the art stays listed as not deleted, and closing asks
    // until a delete lands.
    [Fact]
    public void ALevelEditorDeleteThatFailsLeavesTheArtListedAsNotDeletedAndClosingAsks()
    {
        using var dir = new TempFolder("facetra-editor-delete-fault");
        using var disk = new SmallDisk(dir.PathOf("data"));
        // Without a disk of its own nothing here can refuse the writes: what stands in their way is set aside.
        if (!disk.IsMounted) return;
        var data = disk.Path;
        using (var app = new ControlledDesktop(data, "Editor"))
        {
            ToolScreens.WaitForScreen(app, "CustomArtListController");
            app.Frames(30);
            // A title far longer than any message can show.
            SaveNewArt(app, new string('W', 10_003));
            Assert.True(app.WaitFor(() => app.Shows(SaveEditorController.SAVED), 10), "the save said nothing");

            disk.Fill("zdb_StageValue");
            ToolScreens.Tap(app, "Save");
            ToolScreens.Tap(app, "Delete");
            Assert.True(app.WaitFor(() => app.Shows("Remove?"), 5), "the delete did not ask");
            app.Seconds(0.6f);
            ToolScreens.Tap(app, "Local Only");
            ToolScreens.WaitForScreen(app, "CustomArtListController");
            Assert.True(app.WaitFor(() => app.Shows(Message), 10), "the failed delete is not said: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
            click(app, "OK");
            Assert.True(app.WaitFor(() => app.Texts().Any(t => t.Text.StartsWith(StageValueCellController.NOT_DELETED, StringComparison.Ordinal)), 5),
                "the list does not show the art as not deleted: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
            Assert.False(app.Shows(CustomArtListController.EMPTY), "the list says no art is left");
            app.Shot(FrameworkScreenTests.ShotPath("delete-failure-editor-list.png"));

            app.Send("close");
            Assert.True(app.WaitFor(() => app.Shows("Quit anyway?"), 5), "closing the window after a failed delete did not ask");
            app.Seconds(0.6f);
            // The question whole, its title cut short, with its buttons.
            var question = app.Texts().Single(t => t.Text.StartsWith("Not saved: ", StringComparison.Ordinal));
            Assert.Equal("Not saved: " + new string('W', 39) + "…" + CustomArtListController.NOT_DELETED_MARK + "\nThe file could not be written.\nQuit anyway?", question.Text);
            app.Shot(FrameworkScreenTests.ShotPath("delete-failure-close-question.png"));
            foreach (var label in new[] { CustomArtListController.SAVE_AGAIN, CustomArtListController.QUIT, CustomArtListController.CANCEL })
                Assert.True(ToolScreens.At(app, label).Y > question.At.Y, $"'{label}' is not under the question");
            ToolScreens.Tap(app, CustomArtListController.CANCEL);
            Assert.False(app.Ended(TimeSpan.Zero), "Cancel quit");

            // With room again, Save again deletes it and the window closes.
            disk.Free();
            app.Send("close");
            Assert.True(app.WaitFor(() => app.Shows("Quit anyway?"), 5), "closing the window again did not ask");
            app.Seconds(0.6f);
            Assert.True(app.ClickToEnd(app.Texts().Single(t => t.Text == CustomArtListController.SAVE_AGAIN).At),
                "the landed delete did not close the window");
            Assert.Equal(0, app.Quit());
        }
        using var again = new ControlledDesktop(data, "Editor");
        ToolScreens.WaitForScreen(again, "CustomArtListController");
        Assert.True(again.WaitFor(() => again.Shows(CustomArtListController.EMPTY), 5), "the deleted art came back: " + string.Join(" | ", again.Texts().Select(t => t.Text)));
        Assert.Equal(0, again.Quit());
    }

    private static void click(ControlledDesktop app, string label)
    {
        var found = app.Texts().Where(t => t.Text.Trim() == label).ToList();
        Assert.True(found.Count == 1, $"'{label}' is on screen {found.Count} times");
        app.Click(found[0].At);
    }
}
