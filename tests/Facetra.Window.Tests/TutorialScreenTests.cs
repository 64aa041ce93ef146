using System.Numerics;
using System.Text.Json;
using Facetra.Desktop.Developer;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>
/// The tutorial in the window on the first tutorial level: the hand drawing a line on the board,
/// the third level's zoom shown on the mouse wheel, and the tips popup over the stage at its first page;
/// and a first start played through the three tutorial levels, each handed back to the player after
/// its hand is done. The screenshots stay in artifacts/screenshots.
/// </summary>
public class TutorialScreenTests
{
    private static bool near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    private static int count(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(png.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(png.Width, x1); x++)
                if (match(png[x, y])) n++;
        return n;
    }

    [Fact]
    public void TheHandDrawsOnTheBoardOverItsLines()
    {
        var png = FrameworkScreenTests.Shoot(TutorialScenes.Hand, "tutorial-hand.png", 90);
        // The hand's skin with its dark rim, inside the board's area.
        int skin = count(png, 0, 0, png.Width, png.Height, p => near(p, 255, 222, 189));
        int rim = count(png, 0, 0, png.Width, png.Height, p => near(p, 51, 36, 31, 16));
        Assert.True(skin > 3000, $"only {skin} skin pixels: no hand");
        Assert.True(rim > 400, $"only {rim} rim pixels: the hand has no outline");
        Assert.True(skin < png.Width * png.Height / 10, "the hand covers the board");
        // The pre-drawn lines stay in view (cyan answer lines).
        int cyan = count(png, 0, 0, png.Width, png.Height, p => near(p, 140, 237, 255, 40));
        Assert.True(cyan > 5000, $"only {cyan} answer-line pixels");
    }

    [Fact]
    public void OnTheThirdLevelTheHandShowsTheZoomOnAMouseWheelNotAPinch()
    {
        // On the game's own clock, a second into the first zoom-in step: the hand beside a
        // mouse whose wheel turns gold under a blue arrow.
        using var dir = new TempFolder("facetra-tutorial-zoom");
        using var app = new ControlledDesktop(dir.PathOf("data"), TutorialScenes.Zoom);
        app.Frames(80);
        var png = app.Shot(FrameworkScreenTests.ShotPath("tutorial-zoom.png"));
        int skin = count(png, 0, 0, png.Width, png.Height, p => near(p, 255, 222, 189));
        Assert.True(skin > 3000, $"only {skin} skin pixels: no hand");
        int mouse = count(png, 0, 0, png.Width, png.Height, p => near(p, 230, 235, 247, 10));
        Assert.True(mouse > 300, $"only {mouse} pixels of the mouse beside the hand");
        int wheel = count(png, 0, 0, png.Width, png.Height, p => near(p, 255, 199, 56, 20));
        Assert.True(wheel > 40, $"only {wheel} pixels of the rolling wheel");
        int arrow = count(png, 0, 0, png.Width, png.Height, p => near(p, 64, 140, 255, 30));
        Assert.True(arrow > 60, $"only {arrow} pixels of the wheel's arrow");
    }

    [Fact]
    public void TheTipsPopupShowsItsFirstPageWithTitlePictureTextAndPageButtons()
    {
        var png = FrameworkScreenTests.Shoot(TutorialScenes.Tips, "tutorial-tips.png", 40);
        int w = png.Width, h = png.Height;
        // The gold title in the panel's top part, the white text under the picture.
        int title = count(png, w / 5, h * 24 / 100, w * 4 / 5, h * 30 / 100, p => near(p, 255, 219, 115, 40));
        Assert.True(title > 300, $"only {title} title pixels");
        int body = count(png, w / 10, h * 58 / 100, w * 9 / 10, h * 66 / 100, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(body > 800, $"only {body} text pixels");
        // The picture: a dark box holding the yellow line being drawn and the hand.
        Assert.True(count(png, w / 5, h * 33 / 100, w * 4 / 5, h * 55 / 100, p => near(p, 255, 214, 97, 40)) > 200, "no line in the picture");
        Assert.True(count(png, w / 5, h * 33 / 100, w * 4 / 5, h * 55 / 100, p => near(p, 255, 222, 189)) > 1000, "no hand in the picture");
        // Back and Next buttons at the panel's bottom corners; the close button hidden on this page.
        int row = h * 744 / 1000;
        Assert.True(near(png[w * 13 / 100, row], 77, 92, 133, 30), $"no Back button: {png[w * 13 / 100, row]}");
        Assert.True(near(png[w * 87 / 100, row], 77, 92, 133, 30), $"no Next button: {png[w * 87 / 100, row]}");
        Assert.True(count(png, w * 35 / 100, row - 20, w * 65 / 100, row + 20, p => near(p, 242, 140, 64, 30)) < 20, "the close button shows on the first page");
    }

    // What each tutorial level's hand leaves on the board: lines added (the first draws one, the
    // second erases two) and whether the board's scale moves (the third zooms in and out).
    public static readonly (int Level, int LinesAdded, bool Zooms)[] TutorialHands = [(1, 1, false), (2, -2, false), (3, 0, true)];

    [Fact]
    public void AFirstStartInTheGameSceneHandsEachTutorialLevelBackToThePlayerOnceItsHandIsDone()
    {
        using var dir = new TempFolder("facetra-tutorial-road");
        using var app = new ControlledDesktop(dir.PathOf("data"), "Game");
        string? art = null;
        foreach (var (level, linesAdded, zooms) in TutorialHands)
        {
            Assert.True(app.WaitFor(() => StagePlay.Board(app) is { } b && b.GetProperty("art").GetString() != art, 20), $"no tutorial level {level}");
            var before = StagePlay.Board(app)!.Value;
            art = before.GetProperty("art").GetString();
            int drawn = drawnCount(before);
            float scale = before.GetProperty("scale").GetSingle();
            // The hand is shown while the dim layer keeps the player's touches away.
            Assert.True(gameSecondsUntil(app, () => app.Shot(shotPath($"tutorial-road-{level}-hand.png")).Count(0, 150, 540, 700, skin) > 1000, 5),
                $"no hand on tutorial level {level}");
            Assert.True(gameSecondsUntil(app, () => StagePlay.Settled(app), 10), $"tutorial level {level} still holds the dim layer 10 s after it opened");
            var after = StagePlay.Board(app)!.Value;
            Assert.Equal(drawn + linesAdded, drawnCount(after));
            if (zooms) Assert.NotEqual(scale, after.GetProperty("scale").GetSingle());
            app.Shot(shotPath($"tutorial-road-{level}-played.png"));

            // The player's own stroke now draws a line.
            var points = StagePlay.Points(after);
            var (i, j) = StagePlay.MissingAnswers(after).First(l => onScreen(points[l.A]) && onScreen(points[l.B]));
            app.Drag(points[i], points[j]);
            Assert.True(gameSecondsUntil(app, () => drawnCount(StagePlay.Board(app)!.Value) == drawnCount(after) + 1, 1), $"a stroke drew no line on tutorial level {level}");

            StagePlay.Solve(app);
            Assert.True(gameSecondsUntil(app, () => StagePlay.Settled(app) && nextButton(app) != null, 20), $"no next button after tutorial level {level}");
            app.Click(nextButton(app)!.Value);
        }
        // The level after them opens with the tips.
        Assert.True(app.WaitFor(() => app.Shows("Draw the lines"), 10), "no tips after the tutorial levels");
        Assert.NotEqual(art, StagePlay.Board(app)!.Value.GetProperty("art").GetString());
    }

    private static string shotPath(string file) => FrameworkScreenTests.ShotPath(file);

    private static int drawnCount(JsonElement board) => board.GetProperty("drawn").GetArrayLength();

    // Waits on the game's clock alone: the tutorial runs on it, whatever the machine's pace.
    private static bool gameSecondsUntil(ControlledDesktop app, Func<bool> condition, float seconds)
    {
        for (int frames = 0; frames < seconds * 60; frames += 10)
        {
            if (condition()) return true;
            app.Frames(10);
        }
        return condition();
    }

    private static bool onScreen(Vector2 p) => p.X is > 10 and < 530 && p.Y is > 150 and < 850;

    private static Vector2? nextButton(ControlledDesktop app) =>
        app.Query("buttons").GetProperty("buttons").EnumerateArray()
            .Where(b => b.GetProperty("name").GetString() == "NextButton" && b.GetProperty("y").GetSingle() < 960)
            .Select(b => (Vector2?)new Vector2(b.GetProperty("x").GetSingle(), b.GetProperty("y").GetSingle())).FirstOrDefault();

    private static bool skin((byte R, byte G, byte B, byte A) p) => p is { R: > 235, G: > 195 and < 240, B: > 150 and < 215 };
}
