using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>
/// A double click on a popup's button that closes the popup, over the control channel: the first
/// click closes it, the rest of the double click is dropped, and what lay beneath the popup (a
/// level of the list, the settings' buttons) takes a click only once the double click is over. A
/// double click on the stage's cog opens the settings, and their dim takes only a later tap.
/// </summary>
public class DoubleClickScreenTests
{
    private static string listPlayer(TempFolder dir) => ScreenChangeInputTests.ListPlayer(dir);

    private static List<string> screens(ControlledDesktop app) => ScreenChangeInputTests.Screens(app);

    private static JsonElement button(ControlledDesktop app, string name) =>
        app.Query("buttons").GetProperty("buttons").EnumerateArray().Single(b => b.GetProperty("name").GetString() == name);

    private static Vector2 at(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle());

    private static (float Top, float Bottom) rows(JsonElement e)
    {
        float y = e.GetProperty("y").GetSingle(), h = e.GetProperty("h").GetSingle();
        return (y - h / 2, y + h / 2);
    }

    // Two clicks at one place, each a press and a release between two frames, the frames between them.
    private static void doubleClick(ControlledDesktop app, Vector2 place, int framesBetween)
    {
        app.Move(place);
        app.Frames(1);
        app.Send("down");
        app.Send("up");
        if (framesBetween > 0) app.Frames(framesBetween);
        app.Send("down");
        app.Send("up");
        app.Frames(60);
    }

    // Clicks at one place as a hand makes them, a frame between each press and its release, the
    // presses the given frames apart (13 frames are 0.22 s, 16 0.27 s, 18 0.3 s): one burst.
    private static void burst(ControlledDesktop app, Vector2 place, int clicks, int framesApart)
    {
        app.Move(place);
        app.Frames(1);
        for (int i = 0; i < clicks; i++)
        {
            if (i > 0) app.Frames(framesApart - 1);
            app.Send("down");
            app.Frames(1);
            app.Send("up");
        }
        app.Frames(60);
    }

    // Where the stage's settings button stands, once the stage has settled.
    private static Vector2 settledCog(ControlledDesktop app)
    {
        JsonElement? cog() => app.Query("buttons").GetProperty("buttons").EnumerateArray()
            .Where(b => b.GetProperty("name").GetString() == "SettingButton").Select(b => (JsonElement?)b).FirstOrDefault();
        Assert.True(app.WaitFor(() => cog() != null && StagePlay.Settled(app), 20), "no settings button on the stage");
        app.Seconds(1.5f);
        return at(cog()!.Value);
    }

    private static void waitForList(ControlledDesktop app) =>
        Assert.True(app.WaitFor(() => screens(app).Contains("StaticArtListController") && StagePlay.Settled(app), 40),
            "no level list: " + string.Join(" | ", screens(app)));

    [Fact]
    public void TheRestOfADoubleClickThatClosedTheExitQuestionGoesNowhereAndALaterClickIsTaken() =>
        doubleClickOnAPopup("exit question", "0 1 3 10 20");

    // The message of a save that fails: a folder that cannot be moved aside fails it.
    [MountTheory]
    [InlineData("0")]
    [InlineData("20")]
    public void TheRestOfADoubleClickThatClosedASaveFailureMessageGoesNowhereAndALaterClickIsTaken(string framesBetween) =>
        doubleClickOnAPopup("message", framesBetween);

    private static void doubleClickOnAPopup(string popup, string framesBetween)
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-double-click");
        var data = listPlayer(dir);
        using var app = new ControlledDesktop(data, shots: popup == "message");
        waitForList(app);
        // Once the start has read the settings, a folder that cannot be moved aside fails their
        // save, as on a full disk: its message comes over the settings.
        using var blocked = popup == "message" ? UnmovableFolder.At(Path.Combine(data, "zdb_Prefs.tmp")) : null;
        Assert.True(popup != "message" || blocked != null, "no disk mounted");
        app.Seconds(0.5f);
        var frames = framesBetween.Split(' ').Select(f => int.Parse(f, CultureInfo.InvariantCulture)).ToList();
        if (popup == "exit question") exitQuestion(app, frames);
        else message(app, frames.Single());
        Assert.Equal(0, app.Quit());
    }

    // The exit question's No lies over a level of the list; a later click there opens that level.
    private static void exitQuestion(ControlledDesktop app, List<int> frames)
    {
        Vector2 no = default;
        foreach (int between in frames)
        {
            // A tap quicker than a frame opens the question.
            app.Send("key Escape down");
            app.Send("key Escape up");
            Assert.True(app.WaitForFrames(() => screens(app).Contains("ExitPopup"), 1, 1), "the back key opened no exit question");
            no = at(button(app, "NoButton"));
            Assert.Contains(app.Query("cells").GetProperty("cells").EnumerateArray(), c =>
                Math.Abs(c.GetProperty("x").GetSingle() - no.X) < c.GetProperty("w").GetSingle() / 2
                && Math.Abs(c.GetProperty("y").GetSingle() - no.Y) < c.GetProperty("h").GetSingle() / 2);
            doubleClick(app, no, between);
            var stack = screens(app);
            Assert.True(stack[^1] == "StaticArtListController" && StagePlay.Settled(app),
                $"{between} frames between the clicks: " + string.Join(", ", stack));
        }
        app.Send("key Escape down");
        app.Send("key Escape up");
        Assert.True(app.WaitForFrames(() => screens(app).Contains("ExitPopup"), 1, 1), "the back key opened no exit question");
        app.Click(no);
        app.Seconds(0.5f);
        app.Click(no);
        Assert.True(app.WaitForFrames(() => screens(app)[^1] == "GameManager" && StagePlay.Board(app) != null, 10),
            "a click half a second later opened no level: " + string.Join(", ", screens(app)));
    }

    // A failed save's message: its OK lies over the settings' "Level list", which a later click takes.
    private static void message(ControlledDesktop app, int between)
    {
        var cell = app.Query("cells").GetProperty("cells").EnumerateArray().First(c => c.GetProperty("y").GetSingle() is > 120 and < 840);
        app.Click(at(cell));
        Assert.True(app.WaitFor(() => screens(app)[^1] == "GameManager" && StagePlay.Settled(app), 20), "the stage did not open");
        app.Seconds(1);
        app.Send("key Escape down");
        app.Send("key Escape up");
        Assert.True(app.WaitForFrames(() => app.Shows("Music"), 1), "no settings");
        app.Seconds(0.5f);
        var music = app.Texts().Single(t => t.Text == "Music").At;
        var toggle = app.Query("buttons").GetProperty("buttons").EnumerateArray().Select(at).Single(b => MathF.Abs(b.Y - music.Y) < 30 && b.X > music.X);
        app.Click(toggle);
        Assert.True(app.WaitFor(() => app.Shows("could not be saved"), 10), "the failed save is not said");
        app.Seconds(0.5f);
        app.Shot(FrameworkScreenTests.ShotPath("double-click-message.png"));
        var ok = app.Query("buttons").GetProperty("buttons").EnumerateArray()
            .Single(b => b.GetProperty("name").GetString() == "LeftButton" && b.GetProperty("interactable").GetBoolean());
        var (okTop, okBottom) = rows(ok);
        var (listTop, listBottom) = rows(button(app, "MoveToList"));
        float top = MathF.Max(okTop, listTop), bottom = MathF.Min(okBottom, listBottom);
        Assert.True(bottom - top > 6, $"the message's OK ({okTop}-{okBottom}) is not over the settings' Level list ({listTop}-{listBottom})");
        var place = new Vector2(at(ok).X, (top + bottom) / 2);
        doubleClick(app, place, between);
        Assert.False(app.Shows("could not be saved"), "the message stays after OK");
        Assert.True(app.Shows("Music") && screens(app)[^1] == "SettingPopup", $"{between} frames between the clicks: " + string.Join(", ", screens(app)));
        app.Seconds(0.5f);
        app.Click(place);
        Assert.True(app.WaitFor(() => screens(app)[^1] == "StaticArtListController", 10),
            "a click half a second later did not take the settings' Level list: " + string.Join(", ", screens(app)));
    }

    [Fact]
    public void ADoubleClickOnTheCogOpensTheSettingsAndATapThereASecondLaterClosesThem()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-double-click-cog");
        using var app = new ControlledDesktop(dir.PathOf("data"), Facetra.Desktop.Developer.ListScenes.Stage, shots: false);
        var place = settledCog(app);
        foreach (int between in new[] { 0, 3, 6, 12, 20 })
        {
            doubleClick(app, place, between);
            Assert.True(app.Shows("Music") && screens(app)[^1] == "SettingPopup", $"{between} frames between the clicks: " + string.Join(", ", screens(app)));
            app.Seconds(1);
            app.Click(place);
            Assert.True(app.WaitFor(() => screens(app)[^1] == "GameManager" && !app.Shows("Music"), 10),
                "a tap on the settings' dim a second later left them open: " + string.Join(", ", screens(app)));
            app.Seconds(1);
        }
        Assert.Equal(0, app.Quit());
    }
    // Three clicks on the exit question's No, over a level of the list: the first closes the
    // question, and no other opens the level.
    [Fact]
    public void ATripleClickOnTheExitQuestionsNoOpensNoLevel()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-triple-click");
        using var app = new ControlledDesktop(listPlayer(dir), shots: false);
        waitForList(app);
        app.Seconds(0.5f);
        foreach (int apart in new[] { 13, 18 })
        {
            app.Send("key Escape down");
            app.Send("key Escape up");
            Assert.True(app.WaitForFrames(() => screens(app).Contains("ExitPopup"), 1, 1), "the back key opened no exit question");
            var no = at(button(app, "NoButton"));
            Assert.Contains(app.Query("cells").GetProperty("cells").EnumerateArray(), c =>
                Math.Abs(c.GetProperty("x").GetSingle() - no.X) < c.GetProperty("w").GetSingle() / 2
                && Math.Abs(c.GetProperty("y").GetSingle() - no.Y) < c.GetProperty("h").GetSingle() / 2);
            burst(app, no, 3, apart);
            var stack = screens(app);
            Assert.True(stack[^1] == "StaticArtListController" && StagePlay.Settled(app),
                $"clicks {apart} frames apart: " + string.Join(", ", stack));
            app.Seconds(0.5f);
        }
        Assert.Equal(0, app.Quit());
    }

    // Three clicks on the stage's cog open the settings once; three on their dim there close them once.
    [Fact]
    public void ATripleClickOnTheCogLeavesTheSettingsOpenAndOnTheirDimLeavesThemClosed()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-triple-click-cog");
        using var app = new ControlledDesktop(dir.PathOf("data"), Facetra.Desktop.Developer.ListScenes.Stage, shots: false);
        var place = settledCog(app);
        foreach (int apart in new[] { 13, 16 })
        {
            burst(app, place, 3, apart);
            Assert.True(app.Shows("Music") && screens(app)[^1] == "SettingPopup", $"clicks {apart} frames apart on the cog: " + string.Join(", ", screens(app)));
            app.Seconds(1);
            burst(app, place, 3, apart);
            bool closed() => screens(app)[^1] == "GameManager" && !app.Shows("Music");
            Assert.True(app.WaitFor(closed, 10), $"clicks {apart} frames apart on the settings' dim left them open: " + string.Join(", ", screens(app)));
            app.Seconds(1);
            Assert.True(closed(), $"clicks {apart} frames apart on the settings' dim opened them again: " + string.Join(", ", screens(app)));
        }
        Assert.Equal(0, app.Quit());
    }
}
