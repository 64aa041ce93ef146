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
    private static string listPlayer(TempFolder dir)
    {
        var data = DesktopRun.ConsentAnswered(dir.PathOf("data"));
        dir.Write("data/remote-config.json", "{ \"QuickPlayLevelCount\": 0, \"OpenTutorialPopup\": false }");
        return data;
    }

    private static List<string> screens(ControlledDesktop app) =>
        app.Query("scene").GetProperty("screens").EnumerateArray().Select(s => s.GetString()!).ToList();

    private static void waitForList(ControlledDesktop app)
    {
        Assert.True(app.WaitFor(() => screens(app).Contains("StaticArtListController") && StagePlay.Settled(app) && playable(app) != null, 40),
            "no level list: " + string.Join(" | ", screens(app)));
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
        using var app = new ControlledDesktop(listPlayer(dir));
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
        var stack = screens(app);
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
}
