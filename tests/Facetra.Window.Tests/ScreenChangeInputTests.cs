using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>
/// Keys and clicks while a screen changes, timed in frames of the game's clock: the back key
/// pressed while a stage opens from the level list, and the next button clicked in the window's
/// bar below the view while the completion show runs, each with what the stage is left with.
/// </summary>
public class ScreenChangeInputTests
{
    private const int Height = 960;

    // A player past the quick-play levels, who answered consent and saw the tips: home leads to the list.
    internal static string ListPlayer(TempFolder dir)
    {
        var data = DesktopRun.ConsentAnswered(dir.PathOf("data"));
        dir.Write("data/remote-config.json", "{ \"QuickPlayLevelCount\": 0, \"OpenTutorialPopup\": false }");
        return data;
    }

    internal static List<string> Screens(ControlledDesktop app) =>
        app.Query("scene").GetProperty("screens").EnumerateArray().Select(s => s.GetString()!).ToList();

    private static void waitForList(ControlledDesktop app)
    {
        Assert.True(app.WaitFor(() => Screens(app).Contains("StaticArtListController") && StagePlay.Settled(app) && playable(app) != null, 40),
            "no level list: " + string.Join(" | ", Screens(app)));
        app.Seconds(0.5f);
    }

    // The first art on screen a player can open from the list.
    private static JsonElement? playable(ControlledDesktop app) =>
        app.Query("cells").GetProperty("cells").EnumerateArray()
            .Where(c => c.TryGetProperty("art", out _) && c.GetProperty("y").GetSingle() is > 120 and < Height - 80)
            .Where(c => !c.GetProperty("completed").GetBoolean()
                && (c.GetProperty("unlocked").GetBoolean() || (c.GetProperty("unlock").GetString() == "None" && c.GetProperty("floorOpen").GetBoolean())))
            .OrderBy(c => c.GetProperty("order").GetInt32())
            .Select(c => (JsonElement?)c).FirstOrDefault();

    private static Vector2 at(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle());

    [Theory]
    [InlineData(10)]
    [InlineData(40)]
    public void TheBackKeyWhileAStageOpensFromTheListDoesNothingAndTheStageOpensWhole(int framesAfterClick)
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-back-while-opening");
        using var app = new ControlledDesktop(ListPlayer(dir));
        waitForList(app);
        var cell = playable(app)!.Value;
        string art = cell.GetProperty("art").GetString()!;

        app.Move(at(cell));
        app.Frames(1);
        app.Send("down");
        app.Frames(2);
        app.Send("up");
        app.Frames(framesAfterClick);
        app.Send("key Escape down");
        app.Frames(2);
        app.Send("key Escape up");

        Assert.True(app.WaitForFrames(() => StagePlay.Settled(app) && StagePlay.Board(app) != null, 10), "the stage did not open");
        app.Seconds(1);
        var stack = Screens(app);
        string name = string.Create(CultureInfo.InvariantCulture, $"back-while-opening-{framesAfterClick}.png");
        app.Shot(FrameworkScreenTests.ShotPath(name));
        Assert.True(stack.Count > 0 && stack[^1] == "GameManager", "the stage is not on top: " + string.Join(", ", stack));
        Assert.DoesNotContain("StaticArtListController", stack);
        Assert.DoesNotContain("ExitPopup", stack);
        Assert.Equal(art, StagePlay.Board(app)!.Value.GetProperty("art").GetString());
        // Whole: every line of the art can be drawn, and the level completes.
        StagePlay.Solve(app);
        Assert.True(app.WaitForFrames(() => StagePlay.Board(app)!.Value.GetProperty("completeRate").GetSingle() >= 1f, 2), "the level did not complete");
        Assert.True(app.WaitFor(() => StagePlay.Progress(app) is { } p && StagePlay.Completed(p, art), 10), "the level's completion was not kept");
        Assert.Equal(0, app.Quit());
    }

    // Opens the first playable art of the list and waits for its stage to settle; its art.
    private static string openFirstArt(ControlledDesktop app)
    {
        waitForList(app);
        var cell = playable(app)!.Value;
        app.Click(at(cell));
        Assert.True(app.WaitForFrames(() => StagePlay.Settled(app) && StagePlay.Board(app) != null && Screens(app)[^1] == "GameManager", 10), "the stage did not open");
        app.Seconds(0.5f);
        return cell.GetProperty("art").GetString()!;
    }

    private static bool dimmed(ControlledDesktop app) => app.Query("scene").GetProperty("dimmed").GetBoolean();

    private static int stars(ControlledDesktop app) => StagePlay.Progress(app)!.Value.GetProperty("stars").GetInt32();

    // Solves the level to its last line and draws that one: the completion show starts.
    private static int solveToTheShow(ControlledDesktop app)
    {
        int points = StagePlay.Points(StagePlay.Board(app)!.Value).Count;
        StagePlay.Solve(app);
        Assert.True(app.WaitForFrames(() => dimmed(app), 1, 1), "the completion show holds no touches");
        return points;
    }

    // Where the next button waits while the show runs: below the view, in a window's bar under it.
    private static Vector2 nextWhileTheShowRuns(ControlledDesktop app)
    {
        var view = app.Query("scene").GetProperty("window");
        float x = view.GetProperty("viewX").GetSingle() + view.GetProperty("viewWidth").GetSingle() / 2;
        float y = view.GetProperty("viewY").GetSingle() + view.GetProperty("viewHeight").GetSingle() * 1.3f;
        var next = app.Query("buttons").GetProperty("buttons").EnumerateArray().Where(b => b.GetProperty("name").GetString() == "NextButton").ToList();
        // Read where the channel still lists it: the spot is the button's.
        if (next.Count == 1) Assert.True(Vector2.Distance(at(next[0]), new Vector2(x, y)) < 30, $"the next button waits at {at(next[0])}, not at {x}, {y}");
        return new Vector2(x, y);
    }

    [Fact]
    public void TheNextButtonOutOfSightBelowTheViewTakesNoClickWhileTheShowRuns()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-next-in-the-bar");
        using var app = new ControlledDesktop(ListPlayer(dir));
        string art = openFirstArt(app);
        app.Send("resize 300 1000");
        app.Frames(10);
        int before = stars(app);
        int points = solveToTheShow(app);
        app.Seconds(1.5f);
        Assert.True(dimmed(app), "the show is over already");
        var next = nextWhileTheShowRuns(app);
        Assert.True(next.Y is > 766 and < 1000, $"the next button is not in the bar below the view: {next}");
        app.Click(next);
        app.Seconds(2.5f);
        // Not taken: the same stage, its show going on to its end and letting go of the touches.
        Assert.Equal("GameManager", Screens(app)[^1]);
        Assert.Equal(art, StagePlay.Board(app)!.Value.GetProperty("art").GetString());
        Assert.True(app.WaitForFrames(() => StagePlay.Settled(app), 20), "the show never let go of the touches");
        app.Seconds(1.5f);
        app.Shot(FrameworkScreenTests.ShotPath("next-in-the-bar-not-taken.png"));
        var progress = StagePlay.Progress(app)!.Value;
        Assert.True(StagePlay.Completed(progress, art), "the level's completion was not kept");
        Assert.Equal(before + points, stars(app));
    }

    // The back key opens the settings while the points still fly. Restart there waits for the
    // show's end (the show holds touches); pressed as the show lets go, with the next button still
    // sliding in, it plays the level again whole, and what the solve paid is kept.
    [Fact]
    public void ARestartFromTheSettingsOpenedDuringTheShowPlaysTheLevelAgainWholeAndKeepsWhatTheSolvePaid()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-restart-in-the-show");
        using var app = new ControlledDesktop(ListPlayer(dir));
        string art = openFirstArt(app);
        int before = stars(app);
        int points = solveToTheShow(app);
        app.Seconds(1);
        app.Key("Escape");
        Assert.True(app.WaitForFrames(() => app.Shows("Back to the game"), 3), "the back key opened no settings during the show");
        app.Seconds(0.5f);
        Assert.True(dimmed(app), "the show is over already");
        var restart = app.Texts().Where(t => t.Text.Trim() == "Restart").ToList();
        Assert.Single(restart);
        app.Click(restart[0].At);
        app.Frames(10);
        Assert.Equal(1f, StagePlay.Board(app)!.Value.GetProperty("completeRate").GetSingle());

        Assert.True(app.WaitForFrames(() => !dimmed(app), 20, 1), "the show never let go of the touches");
        app.Click(restart[0].At);
        Assert.True(app.WaitForFrames(() => StagePlay.Settled(app) && StagePlay.Board(app) is { } b
            && b.GetProperty("completeRate").GetSingle() < 1f && b.GetProperty("drawn").GetArrayLength() == 0, 10),
            "the level did not start again: " + string.Join(", ", Screens(app)));
        app.Seconds(3);
        // Still free: nothing of the show before comes back to hold it, nor the next button with it.
        Assert.True(StagePlay.Settled(app), "the restarted level is held dimmed");
        app.Shot(FrameworkScreenTests.ShotPath("restart-after-the-show.png"));
        Assert.DoesNotContain(app.Query("buttons").GetProperty("buttons").EnumerateArray(),
            b => b.GetProperty("name").GetString() == "NextButton" && b.GetProperty("y").GetSingle() < Height);
        var board = StagePlay.Board(app)!.Value;
        Assert.Equal(art, board.GetProperty("art").GetString());
        Assert.Equal("GameManager", Screens(app)[^1]);
        Assert.Equal(before + points, stars(app));
        Assert.True(StagePlay.Completed(StagePlay.Progress(app)!.Value, art), "the first solve's completion was lost");

        // Whole: every line can be drawn again, and it completes again.
        StagePlay.Solve(app);
        Assert.True(app.WaitForFrames(() => dimmed(app), 1, 1), "the second solve started no show");
        Assert.True(app.WaitForFrames(() => StagePlay.Settled(app), 20), "the second show never let go of the touches");
        Assert.Equal(before + 2 * points, stars(app));
        Assert.Equal(0, app.Quit());
    }
}
