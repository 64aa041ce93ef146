/*
 * Checks the list screens, the stage's settings button and the settings and consent popups as they
 * are drawn and as they answer clicks. Tests of a still picture call FrameworkScreenTests.Shoot,
 * which runs the program once on a scene with its own data folder and returns the screenshot for
 * pixel checks. Tests of behaviour keep a ControlledDesktop running: they poll it until something
 * shows, let it settle, read positions, click, and poll again. The order matters, because a
 * position read while a screen still moves can send the click elsewhere. These tests end by asking
 * the program to quit and expecting exit code 0.
 */
using Facetra.Desktop.Developer;

namespace Facetra.Window.Tests;

/// <summary>The list screens drawn in the window over the built-in content.</summary>
public class ListScreenTests
{
    [Fact]
    public void TheArtListScrolledToTheNextArtShowsColouredCompletedArtsAndGreyOnesWithNumbers()
    {
        var png = FrameworkScreenTests.Shoot(ListScenes.ArtList, "art-list.png", 30);
        // The fixed pixel positions below hold only in the reference window of 540 × 960. Shoot
        // converts the shot to it, so the real window may have another size.
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The header: the balance's star and digits.
        var star = png[342, 42];
        // Gold means high red and green with little blue, so a white or grey pixel fails on the
        // blue limit alone.
        Assert.True(star.R > 230 && star.G > 190 && star.B < 90, $"no star beside the balance: {star}");
        // A plain area has a single colour; digits with smoothed edges bring in shades between
        // text and background, hence a count of colours instead of an exact pixel.
        Assert.True(png.DistinctColors(380, 25, 50, 35) > 5, "no balance digits");
        // The list below the header carries many colours (completed arts) and is not blank.
        Assert.True(png.DistinctColors(0, 100, 540, 860) > 200, "the list shows no arts");
        // The dioramas' tab carries a drawn picture (sky, ground, a red roof), not a plain white box.
        int white = png.Count(146, 27, 33, 31, p => p.R > 235 && p.G > 235 && p.B > 235);
        // The area holds 33 × 31 = 1023 pixels, so under a tenth of it may be near white.
        Assert.True(white < 100, $"{white} white pixels: the dioramas' tab shows a plain box");
        // Few white pixels would also be true of a box in another plain colour, so the green
        // ground and the red roof must each be found as well.
        Assert.True(png.Count(146, 27, 33, 31, p => p.G > 150 && p.R < 130 && p.B < 130) > 10, "no ground in the dioramas' tab");
        Assert.True(png.Count(146, 27, 33, 31, p => p.R > 180 && p.G < 120 && p.B < 120) > 10, "no roof in the dioramas' tab");
    }

    [Fact]
    public void TheDioramaListShowsEachDioramaWithItsProgressAndAnOpenDioramaItsGrid()
    {
        var list = FrameworkScreenTests.Shoot(ListScenes.DioramaList, "diorama-list.png", 60);
        Assert.True(list.DistinctColors(20, 100, 500, 280) > 30, "the first diorama is not drawn");
        Assert.True(list.DistinctColors(400, 390, 80, 40) > 5, "no progress text");
        // The completed sailboat in colour: its pale sail.
        var sail = list[275, 225];
        Assert.True(sail.R > 190 && sail.G > 190 && sail.B > 180, $"the completed sailboat is not in colour: {sail}");

        // A second run in a fresh data folder, started on the scene with the grid already open;
        // nothing carries over from the list's run above.
        var grid = FrameworkScreenTests.Shoot(ListScenes.DioramaSubLevels, "diorama-sublevels.png", 60);
        // The back button replaces the tabs; the grid of arts stands under the one diorama cell.
        var back = grid[90, 42];
        Assert.True(back.B > 140 && back.R < 120, $"no back button: {back}");
        Assert.True(grid.DistinctColors(0, 450, 540, 170) > 30, "no arts in the grid's first row");
        var gridSail = grid[100, 530];
        Assert.True(gridSail.R > 190 && gridSail.G > 190, $"the grid's first cell is not the completed sailboat: {gridSail}");
    }

    [Fact]
    public void AClosedDioramasGridNeitherShowsNorTakesClicks()
    {
        DesktopRun.RequireDisplay();
        // The folder is declared before the program that writes into it: using declarations are
        // disposed in reverse order, so the program is let go first. The other tests that drive a
        // running program keep the same order.
        using var dir = new TestSupport.TempFolder("facetra-diorama-close");
        using var app = new ControlledDesktop(dir.PathOf("data"), ListScenes.DioramaList);
        // Asks the program again at each call, so it can serve as a condition to poll. A cell's
        // kind is told by which property it carries, "diorama" or "art".
        List<System.Text.Json.JsonElement> cells(string kind) => app.Query("cells").GetProperty("cells").EnumerateArray()
            .Where(c => c.TryGetProperty(kind, out _)).ToList();
        List<string> grid() => app.Query("buttons").GetProperty("buttons").EnumerateArray()
            .Select(b => b.GetProperty("name").GetString()!).Where(n => n == "playEasy").ToList();
        Assert.True(app.WaitFor(() => cells("diorama").Count > 0, 20), "no diorama list");
        app.Seconds(1);
        // The starting state: with no art cell before the click, those found after it can only
        // come from the opened grid.
        Assert.Empty(cells("art"));
        // The smallest y is the topmost cell, so the test does not lean on the order in which the
        // program reports its cells.
        var first = cells("diorama").OrderBy(c => c.GetProperty("y").GetSingle()).First();
        app.Click(new System.Numerics.Vector2(first.GetProperty("x").GetSingle(), first.GetProperty("y").GetSingle()));
        Assert.True(app.WaitFor(() => cells("art").Count > 0, 5), "the diorama opened no grid");
        // The wait above ends as soon as one art cell exists; this second lets the opening finish
        // before the shot and the button check.
        app.Seconds(1);
        app.Shot(FrameworkScreenTests.ShotPath("diorama-open.png"));
        Assert.NotEmpty(grid());

        // The whole trimmed text must equal "Back", and Single throws when there is none or more
        // than one, so the click cannot go to an ambiguous target.
        var back = app.Texts().Single(t => t.Text.Trim() == "Back");
        app.Click(back.At);
        app.Seconds(2);
        var png = app.Shot(FrameworkScreenTests.ShotPath("diorama-closed.png"));
        // The list is whole again, and nothing of the grid is left on screen or under the mouse.
        Assert.True(cells("diorama").Count >= 2, "the list did not grow back");
        // The grid must be gone in three ways: no art cells, no play buttons, and hardly any gold
        // in the picture. The last allows fewer than 50 of the 540 × 460 = 248,400 pixels from y =
        // 500 down.
        Assert.Empty(cells("art"));
        Assert.Empty(grid());
        // The grid's gold grade stars and order numbers on their plates do not show through.
        Assert.True(png.Count(0, 500, 540, 460, p => p is { R: > 220, G: > 170, B: < 110 }) < 50, "gold stars of the grid show through the list");
        Assert.Equal(0, app.Quit());
    }

    // The developer's level list has the stage a tapped level opens, as the game's does.
    [Fact]
    public void ALevelTappedInTheDevelopersArtListOpensItsStage()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TestSupport.TempFolder("facetra-dev-art-list");
        using var app = new ControlledDesktop(dir.PathOf("data"), ListScenes.ArtList);
        List<string> screens() => ScreenChangeInputTests.Screens(app);
        // The test for "art" comes first because GetProperty throws on a cell without the property
        // asked for. The limits on y keep to cells well inside the list: a completed level at y =
        // 90 is passed over, one at y = 300 is taken.
        List<System.Text.Json.JsonElement> cells() => app.Query("cells").GetProperty("cells").EnumerateArray()
            .Where(c => c.TryGetProperty("art", out _) && c.GetProperty("completed").GetBoolean() && c.GetProperty("y").GetSingle() is > 120 and < 840).ToList();
        Assert.True(app.WaitFor(() => cells().Count > 0 && StagePlay.Settled(app), 20), "no level list");
        app.Seconds(0.5f);
        var cell = cells()[0];
        app.Click(new System.Numerics.Vector2(cell.GetProperty("x").GetSingle(), cell.GetProperty("y").GetSingle()));
        // Arguments are evaluated in order, so the message is put together after the wait has
        // ended and tells the screens and logged exceptions of that moment.
        Assert.True(app.WaitFor(() => screens()[^1] == "GameManager" && StagePlay.Board(app) != null, 20),
            "the tapped level opened no stage: " + string.Join(", ", screens()) + " | " + string.Join(" | ", app.Log.Where(l => l.Contains("Exception"))));
        Assert.DoesNotContain(app.Log, l => l.Contains("KeyNotFoundException"));
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void TheStagesSettingsButtonOpensTheSettingsPopupWithAMouseClick()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TestSupport.TempFolder("facetra-settings-button");
        using var app = new ControlledDesktop(dir.PathOf("data"), ListScenes.Stage);
        // JsonElement is a struct, so FirstOrDefault alone would give an empty element for a
        // missing button. The cast to the nullable type makes that case null, which the wait can
        // test.
        System.Text.Json.JsonElement? settingButton() => app.Query("buttons").GetProperty("buttons").EnumerateArray()
            .Where(b => b.GetProperty("name").GetString() == "SettingButton").Select(b => (System.Text.Json.JsonElement?)b).FirstOrDefault();
        // The stage comes in from black; its button bar stands at the bottom.
        Assert.True(app.WaitFor(() => settingButton() != null, 20), "no settings button on the stage");
        app.Seconds(1.5f);
        var at = settingButton()!.Value;
        var before = app.Shot(FrameworkScreenTests.ShotPath("stage-settings-button.png"));
        var (x, y) = ((int)at.GetProperty("x").GetSingle(), (int)at.GetProperty("y").GetSingle());
        Assert.True(x < 270 && y > 800, $"the settings button is not at the bottom left: {x}, {y}");
        // The square of 40 × 40 = 1600 pixels is centred on the button's reported position, and
        // more than an eighth of it must be near white.
        Assert.True(before.Count(x - 20, y - 20, 40, 40, p => p.R > 220 && p.G > 220 && p.B > 220) > 200, "no light cog on the button");
        // Without this the wait after the click could be met by a text that was there all along.
        Assert.False(app.Shows("Sound effects"));

        app.Click(new System.Numerics.Vector2(x, y));
        Assert.True(app.WaitFor(() => app.Shows("Sound effects"), 5), "the click opened no settings popup");
        app.Seconds(0.5f);
        var png = app.Shot(FrameworkScreenTests.ShotPath("stage-settings-clicked.png"));
        var panel = png[270, 250];
        Assert.True(panel.R > 230 && panel.G > 230 && panel.B > 230, $"no light panel: {panel}");
        Assert.True(app.Shows("Music") && app.Shows("Back to the game"));
        Assert.Equal(0, app.Quit());
    }

    // The consent choice offered again: the settings' privacy entry opens the choices over them,
    // and saving them leads back to the settings.
    [Fact]
    public void TheSettingsPrivacyEntryOpensTheConsentChoicesAndSavingThemLeadsBackToTheSettings()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TestSupport.TempFolder("facetra-privacy");
        using var app = new ControlledDesktop(dir.PathOf("data"), ListScenes.Stage);
        System.Text.Json.JsonElement? cog() => app.Query("buttons").GetProperty("buttons").EnumerateArray()
            .Where(b => b.GetProperty("name").GetString() == "SettingButton").Select(b => (System.Text.Json.JsonElement?)b).FirstOrDefault();
        // Demands exactly one match, so a tap cannot hit a namesake elsewhere. Equality of the
        // whole text keeps "Save" apart from "Save anyway".
        void tap(string text)
        {
            var at = app.Texts().Where(t => t.Text.Trim() == text).ToList();
            Assert.True(at.Count == 1, $"'{text}' is on screen {at.Count} times: {string.Join(" | ", app.Texts())}");
            app.Click(at[0].At);
        }
        Assert.True(app.WaitFor(() => cog() != null, 20), "no settings button on the stage");
        app.Seconds(1.5f);
        var at = cog()!.Value;
        app.Click(new System.Numerics.Vector2(at.GetProperty("x").GetSingle(), at.GetProperty("y").GetSingle()));
        Assert.True(app.WaitFor(() => app.Shows("Privacy"), 5), "no privacy entry in the settings");
        app.Seconds(0.5f);
        app.Shot(FrameworkScreenTests.ShotPath("settings-privacy.png"));
        Assert.True(app.Shows("How to play") && app.Shows("Back to the game"));

        tap("Privacy");
        Assert.True(app.WaitFor(() => app.Shows("Game analytics") && app.Shows("Ads chosen for you"), 5), "the privacy entry opened no choices");
        app.Seconds(0.5f);
        app.Shot(FrameworkScreenTests.ShotPath("settings-privacy-choices.png"));
        // Never answered: both off, so saving asks once more.
        tap("Save");
        Assert.True(app.WaitFor(() => app.Shows("Save anyway"), 5), "no warning for a choice left off");
        tap("Save anyway");
        Assert.True(app.WaitFor(() => !app.Shows("Game analytics") && !app.Shows("Save anyway"), 5), "the choices stayed open");
        Assert.True(app.Shows("Back to the game"), "the settings are gone");
        Assert.Equal(0, app.Quit());
    }

    // The developer list tries an art and its list button leads back there; a developer screen's
    // bare stage has no list, so its popup shows no list button, and back to the game works.
    [Theory]
    [InlineData("StageList", "Stages")]
    [InlineData(StageScenes.Start, null)]
    public void TheCogOpensWorkingSettingsWhereverTheStageIsShown(string scene, string? listTitle)
    {
        DesktopRun.RequireDisplay();
        using var dir = new TestSupport.TempFolder("facetra-cog");
        using var app = new ControlledDesktop(dir.PathOf("data"), scene);
        System.Text.Json.JsonElement? cog() => app.Query("buttons").GetProperty("buttons").EnumerateArray()
            .Where(b => b.GetProperty("name").GetString() == "SettingButton").Select(b => (System.Text.Json.JsonElement?)b).FirstOrDefault();
        // Unlike a tap that needs a unique text, this one takes the first match, since a list may
        // repeat "Easy". Texts outside the window's height, such as one at y = 1000, are left out
        // because they cannot be clicked.
        void tap(string text)
        {
            var at = app.Texts().Where(t => t.Text.Trim() == text && t.At.Y is > 0 and < 960).ToList();
            Assert.True(at.Count >= 1, $"no '{text}' on screen: {string.Join(" | ", app.Texts())}");
            app.Click(at[0].At);
        }
        if (listTitle != null)
        {
            Assert.True(app.WaitFor(() => app.Shows("Easy"), 20), "no list");
            app.Frames(30);
            tap("Easy");
            app.Frames(10);
            app.Shot(FrameworkScreenTests.ShotPath("cog-" + scene + "-tried.png"));
        }
        Assert.True(app.WaitFor(() => cog() != null, 20), "no settings button on the stage");
        app.Seconds(1.5f);
        var at = cog()!.Value;
        app.Click(new System.Numerics.Vector2(at.GetProperty("x").GetSingle(), at.GetProperty("y").GetSingle()));
        Assert.True(app.WaitFor(() => app.Shows("Back to the game"), 5), "the cog opened no settings popup");
        app.Seconds(0.5f);
        app.Shot(FrameworkScreenTests.ShotPath("cog-" + scene + ".png"));
        Assert.True(app.Shows("Restart") && app.Shows("How to play") && app.Shows("Music"));
        // Checked both ways: the button must show for the scene given a list title and must be
        // missing for the one given null.
        Assert.Equal(listTitle != null, app.Shows("Level list"));

        tap("Back to the game");
        Assert.True(app.WaitFor(() => !app.Shows("Back to the game"), 5), "the popup stayed open");
        Assert.NotNull(cog());
        if (listTitle != null)
        {
            // The position is read afresh, as the earlier one dates from before the popup opened
            // and closed.
            at = cog()!.Value;
            app.Click(new System.Numerics.Vector2(at.GetProperty("x").GetSingle(), at.GetProperty("y").GetSingle()));
            Assert.True(app.WaitFor(() => app.Shows("Level list"), 5), "the cog opened no settings popup again");
            app.Seconds(0.5f);
            tap("Level list");
            // The missing cog shows that the stage is gone, not merely covered by the list's
            // texts.
            Assert.True(app.WaitFor(() => app.Shows(listTitle) && app.Shows("Easy") && cog() == null, 10), "the list button did not lead back to the list");
            app.Shot(FrameworkScreenTests.ShotPath("cog-" + scene + "-back.png"));
        }
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void TheSettingsPopupShowsItsThreeSwitchesAndButtonsOverTheDimmedStage()
    {
        // Shown by the frames a screenshot waits for.
        var png = FrameworkScreenTests.Shoot(ListScenes.Settings, "settings-popup.png");
        var panel = png[270, 250];
        Assert.True(panel.R > 230 && panel.G > 230 && panel.B > 230, $"no light panel: {panel}");
        // Each switch is on (green) in a fresh data folder.
        // The privacy entry makes the centred panel taller, the list button it lacks here shorter.
        foreach (int y in new[] { 289, 366, 443 })
        {
            var knob = png[380, y];
            // Green with little red marks a switch that is on. The three sampled rows lie 77
            // pixels apart, so a change to the panel's height or spacing moves them.
            Assert.True(knob.G > 140 && knob.R < 100, $"the switch at {y} is not on: {knob}");
        }
        Assert.True(png.DistinctColors(90, 270, 200, 40) > 5, "no switch label");
        var close = png[120, 734];
        Assert.True(close.B > 200 && close.R < 120, $"no button back to the game: {close}");
    }

    // A developer screen has no list behind its stage: its settings show no list button.
    [Fact]
    public void TheSettingsScreenShowsNoListButton()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TestSupport.TempFolder("facetra-settings");
        using var app = new ControlledDesktop(dir.PathOf("data"), ListScenes.Settings);
        app.Frames(20);
        // The popup must be seen first; otherwise the missing list button below would also pass on
        // a screen where no popup had opened.
        Assert.True(app.Shows("Back to the game") && app.Shows("Restart") && app.Shows("Privacy"), "no settings popup: " + string.Join(" | ", app.Texts()));
        Assert.False(app.Shows("Level list"));
        Assert.Equal(0, app.Quit());
    }
}
