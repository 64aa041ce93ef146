using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using TestSupport;
using ZelLib.Tests.Services;

namespace Facetra.Window.Tests;

/// <summary>
/// A new player's road through the window, played with the mouse only: a first launch in an empty
/// data folder (opening art, consent, the three tutorial levels, the tips, the next level, the
/// level list, a diorama and an art bought there with star points) and a second launch in the
/// same folder ("TOUCH TO START", the same opening art, the list with the progress kept). Neither
/// launch prints a line on the console but the audio one; the log file keeps every line. Each
/// step's screenshot stays in artifacts/screenshots/road. It waits for what it reads, so it runs
/// beside the other window tests.
/// </summary>
public class PlayerRoadTests
{
    private const int Width = 540, Height = 960;

    private static string shotPath(string name) => FrameworkScreenTests.ShotPath(Path.Combine("road", name + ".png"));

    [Fact]
    public void ANewPlayerPlaysFromTheFirstLaunchToABoughtArtAndFindsItKeptOnTheNextLaunch()
    {
        DesktopRun.RequireDisplay();
        var shots = Path.GetDirectoryName(shotPath("x"))!;
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        // The region lookup answers that consent must be asked.
        using var region = new RawTcpServer(RawTcpServer.Http("200 OK", "{\"is_request_in_eea_or_unknown\":true}", "Content-Type: application/json"));
        using var dir = new TempFolder("facetra-road");
        dir.Write("data/settings.json", "{ \"consent.regionQueryUrl\": \"" + region.Url("/getconfig/pubvendors") + "\" }");
        var data = dir.PathOf("data");

        Road first;
        using (var app = new ControlledDesktop(data))
        {
            first = firstLaunch(app, region);
            Assert.Equal(0, app.Quit());
            assertQuietConsole(app, "the first start");
        }
        var firstLog = File.ReadAllText(Path.Combine(data, "facetra.log"));
        // Every board empties its point list as it builds its mesh, and no remote configuration is the usual case.
        Assert.Contains("[ZelDB] 콜백순서 확인 필요", firstLog);
        Assert.Contains("[RemoteConfig] no remote-config.json in the data folder", firstLog);
        Assert.True(File.Exists(Path.Combine(data, "zdb_StaticArtEntity")), "no progress table saved");
        // The first launch's opening art is one of the fixed ones, remembered for the install's report.
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))))
            Assert.Equal(first.OpeningArt, prefs.RootElement.GetProperty("openingArt").GetString());

        using (var app = new ControlledDesktop(data))
        {
            secondLaunch(app, first);
            Assert.Equal(0, app.Quit());
            assertQuietConsole(app, "the second start");
        }
        Assert.Contains("[ZelDB] 콜백순서 확인 필요", File.ReadAllText(Path.Combine(data, "facetra.log")));
        // The answer was kept: the second launch neither looked the region up nor asked again.
        Assert.Equal(1, region.Requests);
    }

    // Without an audio device the game says so once; it is the only line a normal start prints.
    private const string AudioLine = "[warning] No audio device: sounds are off.";

    private static void assertQuietConsole(ControlledDesktop app, string run)
    {
        var printed = app.Log.Where(l => l != AudioLine).ToList();
        Assert.True(printed.Count == 0, run + " printed on the console:\n" + string.Join("\n", printed));
    }

    // What the first launch leaves: its opening art, the balance and the arts completed.
    private sealed record Road(string OpeningArt, int Stars, int Completed);

    private static Road firstLaunch(ControlledDesktop app, RawTcpServer region)
    {
        int stars = 0;
        // The opening art draws itself while the tables and services come up.
        Assert.True(app.WaitFor(() => board(app) != null, 10), "no opening art");
        app.Seconds(1.5f);
        Assert.Equal("Splash", scene(app));
        var opening = board(app)!.Value;
        string openingArt = opening.GetProperty("art").GetString()!;
        Assert.True(shows(app, "LOADING"), "no loading line");
        // Its lines start once the tables are in, at the machine's pace.
        Assert.True(app.WaitFor(() => app.Shot(shotPath("01-opening-art")).Count(0, 100, Width, 660, lineBlue) > 2000, 10, 15),
            "the opening art is not drawing itself");

        // Consent, asked as the region needs it, once the art has drawn itself.
        Assert.True(app.WaitFor(() => shows(app, "Accept all"), 40), "no consent popup");
        Assert.Equal(1, region.Requests);
        var png = app.Shot(shotPath("02-consent"));
        Assert.True(shows(app, "Your privacy") && shows(app, "Choose"), string.Join(" | ", onScreen(app)));
        Assert.True(brightness(png[270, 480]) > 220, "no light panel in the middle");
        Assert.True(brightness(png[270, 120]) < 60, "the splash behind the popup is not dimmed");
        clickText(app, "Accept all");

        // Home sends the new player into the first tutorial level, where the hand draws a line.
        Assert.True(app.WaitFor(() => scene(app) == "Game" && board(app) != null, 20), "no stage after the splash");
        var first = board(app)!.Value;
        int drawnBefore = first.GetProperty("drawn").GetArrayLength();
        Assert.True(app.WaitFor(() => app.Shot(shotPath("03-tutorial-hand")).Count(0, 200, Width, 600, skin) > 2000, 5, 5), "no tutorial hand");
        Assert.True(goldStars(app.Shot(shotPath("03-tutorial-hand"))) > 300, "no grade stars over the stage");
        Assert.True(app.WaitFor(() => board(app)!.Value.GetProperty("drawn").GetArrayLength() == drawnBefore + 1, 10), "the hand drew no line");
        app.Seconds(1);
        stars += solveTutorialLevel(app, "04-tutorial-1-solved");

        // The second: the hand erases two lines that do not belong.
        Assert.True(app.WaitFor(() => board(app) is { } b && b.GetProperty("art").GetString() != first.GetProperty("art").GetString(), 10), "no second level");
        Assert.True(app.WaitFor(() => app.Shot(shotPath("05-tutorial-2-hand")).Count(0, 150, Width, 700, skin) > 1000, 5, 5), "no erasing hand");
        Assert.True(app.WaitFor(() => wrongLines(board(app)!.Value).Count == 0, 10), "the hand left lines that do not belong");
        app.Seconds(1.5f);
        string second = board(app)!.Value.GetProperty("art").GetString()!;
        stars += solveTutorialLevel(app, "06-tutorial-2-solved");

        // The third: the hand zooms the board in and out on the mouse wheel.
        Assert.True(app.WaitFor(() => board(app) is { } b && b.GetProperty("art").GetString() != second, 10), "no third level");
        app.Seconds(2);
        var wheel = app.Shot(shotPath("07-tutorial-3-wheel"));
        Assert.True(wheel.Count(0, 150, Width, 700, skin) > 1000, "no zooming hand");
        Assert.True(wheel.Count(0, 150, Width, 700, p => p is { R: > 220 and < 240, G: > 225 and < 245, B: > 237 }) > 300, "no mouse beside the hand");
        waitForSteadyBoard(app, 10);
        string third = board(app)!.Value.GetProperty("art").GetString()!;
        stars += solveTutorialLevel(app, "08-tutorial-3-solved");

        // The next level opens with the tips over the dimmed stage, their close button on the last page only.
        Assert.True(app.WaitFor(() => shows(app, "Draw the lines"), 10), "no tips popup: " + string.Join(" | ", onScreen(app)));
        // The stage comes in from black behind them.
        app.Seconds(1.5f);
        png = app.Shot(shotPath("09-tips"));
        Assert.True(goldStars(png) < 100, "the stage behind the tips is not dimmed");
        Assert.False(shows(app, "Let's play"));
        for (int page = 0; page < 6 && !app.WaitForFrames(() => shows(app, "Let's play"), 1); page++) clickText(app, "Next");
        app.Shot(shotPath("10-tips-last-page"));
        clickText(app, "Let's play");
        app.Seconds(0.5f);
        Assert.False(shows(app, "Let's play"), "the tips stayed open");
        Assert.NotEqual(third, board(app)!.Value.GetProperty("art").GetString());

        // The level after the tutorial, with the hint button; played to the end.
        waitForSteadyBoard(app, 10);
        fit(app);
        png = app.Shot(shotPath("11-level-4"));
        Assert.True(shows(app, "Hint"), "no hint button");
        Assert.True(png.Count(0, 0, Width, Height, white) > 100, "no numbered points");
        int points = solve(app);
        waitForNext(app, "12-level-4-solved", points);
        stars += points;
        clickText(app, "Next");

        // Past the quick-play levels the next button leads to the level list.
        Assert.True(app.WaitFor(() => screens(app).Contains("StaticArtListController") && settled(app), 15), "no level list");
        app.Seconds(0.5f);
        png = app.Shot(shotPath("13-art-list"));
        var cells = artCells(app);
        checkCellsTile(cells);
        checkHeaderClear(app);
        Assert.Equal(4, cells.Count(c => c.GetProperty("completed").GetBoolean() && c.GetProperty("grade").GetInt32() == 3));
        // A point pays a star point.
        Assert.True(showsExactly(app, stars.ToString(CultureInfo.InvariantCulture)), $"the balance is not {stars}: " + string.Join(" | ", onScreen(app)));
        Assert.True(png.DistinctColors(0, 100, Width, 300) > 200, "the completed arts are not drawn in colour");

        // The dioramas, and in the first one an art sold for star points.
        app.Click(button(app, "TabDioramas"));
        Assert.True(app.WaitFor(() => screens(app).Contains("StaticDioramaListController") && settled(app), 10), "no diorama list");
        app.Seconds(0.5f);
        app.Shot(shotPath("14-diorama-list"));
        var seaside = dioramaCells(app).First(c => c.GetProperty("order").GetInt32() == 1);
        Assert.True(app.Shows("0 / 5"), "no diorama progress");
        app.Click(pointOf(seaside));
        app.Seconds(1);
        png = app.Shot(shotPath("15-diorama-open"));
        var forSale = artCells(app).First(c => c.GetProperty("unlock").GetString() == "StarPoint" && !c.GetProperty("unlocked").GetBoolean());
        int price = forSale.GetProperty("price").GetInt32();
        Assert.True(showsExactly(app, price.ToString(CultureInfo.InvariantCulture)), "the art's price is not shown");
        string bought = forSale.GetProperty("art").GetString()!;
        app.Click(pointOf(forSale));
        Assert.True(app.WaitFor(() => board(app) is { } b && b.GetProperty("art").GetString() == bought, 10), "the bought art did not open");
        stars -= price;
        Assert.Equal(stars, progress(app).GetProperty("stars").GetInt32());
        waitForSteadyBoard(app, 10);
        fit(app);
        app.Shot(shotPath("16-bought-art"));
        points = solve(app);
        png = waitForNext(app, "17-bought-art-solved", points);
        stars += points;
        Assert.True(png.DistinctColors(0, 150, Width, 600) > 30, "the solved art is not filled with colour");
        clickText(app, "Next");

        // Back in the diorama, the art in colour and its progress counted.
        Assert.True(app.WaitFor(() => screens(app).Contains("StaticDioramaListController") && settled(app), 15), "not back in the diorama");
        app.Seconds(0.5f);
        app.Shot(shotPath("18-diorama-progress"));
        Assert.True(app.Shows("1 / 5"), "the diorama's progress did not count the art: " + string.Join(" | ", onScreen(app)));
        Assert.Contains(artCells(app), c => c.GetProperty("art").GetString() == bought && c.GetProperty("completed").GetBoolean());
        Assert.Equal(stars, progress(app).GetProperty("stars").GetInt32());
        return new Road(openingArt, stars, 5);
    }

    private static void secondLaunch(ControlledDesktop app, Road first)
    {
        Assert.True(app.WaitFor(() => shows(app, "TOUCH TO START"), 30), "no TOUCH TO START");
        var png = app.Shot(shotPath("19-touch-to-start"));
        // Later launches draw one of the order table's arts from the 21st on.
        Assert.Contains(board(app)!.Value.GetProperty("art").GetString(), orderedArts().Skip(20));
        // The services may come up before the art has drawn a line: its numbered points are there.
        Assert.True(png.Count(0, 100, Width, 660, white) > 200, "no opening art behind the line");
        // What the first launch saved, as this one loaded it.
        var saved = progress(app);
        Assert.Equal(first.Stars, saved.GetProperty("stars").GetInt32());
        Assert.Equal(first.Completed, saved.GetProperty("arts").EnumerateArray().Count(a => a.GetProperty("grade").GetInt32() == 3));

        app.Click(new Vector2(Width / 2f, Height / 2f));
        Assert.True(app.WaitFor(() => screens(app).Contains("StaticArtListController") && settled(app), 15), "home did not lead to the level list");
        app.Seconds(1.5f);
        png = app.Shot(shotPath("20-home-art-list"));
        var cells = artCells(app);
        checkCellsTile(cells);
        Assert.Equal(4, cells.Count(c => c.GetProperty("completed").GetBoolean()));
        Assert.True(showsExactly(app, first.Stars.ToString(CultureInfo.InvariantCulture)), "the balance is not kept: " + string.Join(" | ", onScreen(app)));
        Assert.True(png.DistinctColors(0, 100, Width, 300) > 200, "the completed arts are not drawn in colour");

        // A swipe up scrolls to the closed floors, whose headers count every art completed, the diorama's too.
        app.Drag(new Vector2(Width / 2f, 800), new Vector2(Width / 2f, 300));
        app.Seconds(2);
        app.Shot(shotPath("21-art-list-scrolled"));
        checkCellsTile(artCells(app));
        Assert.Contains(onScreen(app), t => Regex.IsMatch(t.Text.Trim(), "^" + first.Completed + " / [0-9]+$"));
        Assert.DoesNotContain(artCells(app), c => c.GetProperty("floorOpen").GetBoolean() && c.GetProperty("order").GetInt32() > 10);
    }

    private static List<string> orderedArts()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Data", "StaticArtOrder.xml")));
        return doc.RootElement.GetProperty("data").EnumerateArray().OrderBy(r => r.GetProperty("order").GetInt32())
            .Select(r => r.GetProperty("artId").GetString()!).ToList();
    }

    // ------------------------------------------------------------------ playing

    private static int solveTutorialLevel(ControlledDesktop app, string shot)
    {
        int points = solve(app);
        waitForNext(app, shot, points);
        clickText(app, "Next");
        return points;
    }

    // Draws every missing answer line and taps away every line that does not belong, as a player
    // who reads the picture would; each stroke goes from point to point on screen. The number of points.
    private static int solve(ControlledDesktop app)
    {
        for (int step = 0; step < 400; step++)
        {
            var b = board(app)!.Value;
            if (b.GetProperty("completeRate").GetSingle() >= 1f) return b.GetProperty("points").GetArrayLength();
            var points = b.GetProperty("points").EnumerateArray().Select(p => new Vector2(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle())).ToList();
            foreach (var p in points)
                Assert.True(p.X is >= 0 and <= Width && p.Y is >= 0 and <= Height, $"a point stands off the screen at {p}");
            var wrong = wrongLines(b);
            if (wrong.Count > 0)
            {
                app.Click((points[wrong[0].A] + points[wrong[0].B]) / 2);
                continue;
            }
            var drawn = drawnLines(b);
            var (i, j) = answers(b).First(l => !drawn.Contains(l));
            app.Drag(points[i], points[j]);
        }
        Assert.Fail("the level was not solved in 400 strokes");
        return 0;
    }

    // Zooms out with the wheel until every point is on the board's part of the screen, moves the
    // picture into its middle with the right button, then zooms in as far as it still fits.
    private static void fit(ControlledDesktop app)
    {
        var area = new Vector4(40, 170, 500, 830);
        for (int i = 0; i < 40 && !fits(bounds(app), area, 1f); i++)
        {
            app.Move(new Vector2(Width / 2f, Height / 2f));
            app.Frames(1);
            app.Send("wheel -1");
            app.Frames(3);
        }
        var r = bounds(app);
        Assert.True(fits(r, area, 1f), $"the wheel did not zoom the picture out to fit: {r}");
        var centre = new Vector2((r.X + r.Z) / 2, (r.Y + r.W) / 2);
        app.Drag(centre, new Vector2((area.X + area.Z) / 2, (area.Y + area.W) / 2), button: "right");
        for (int i = 0; i < 40; i++)
        {
            r = bounds(app);
            if (!fits(r, area, 1.12f)) break;
            app.Move(new Vector2((r.X + r.Z) / 2, (r.Y + r.W) / 2));
            app.Frames(1);
            app.Send("wheel 1");
            app.Frames(3);
        }
        r = bounds(app);
        Assert.True(r.X >= 0 && r.Z <= Width && r.Y >= 100 && r.W <= Height - 100, $"the picture does not stand on the screen after zooming: {r}");
    }

    private static bool fits(Vector4 r, Vector4 area, float grow) =>
        (r.Z - r.X) * grow <= area.Z - area.X && (r.W - r.Y) * grow <= area.W - area.Y;

    // The points' extent on screen: left, top, right, bottom.
    private static Vector4 bounds(ControlledDesktop app)
    {
        var points = board(app)!.Value.GetProperty("points").EnumerateArray().ToList();
        var xs = points.Select(p => p.GetProperty("x").GetSingle()).ToList();
        var ys = points.Select(p => p.GetProperty("y").GetSingle()).ToList();
        return new Vector4(xs.Min(), ys.Min(), xs.Max(), ys.Max());
    }

    // Half a second after it opens the stage zooms to a hint: the player waits until the board
    // has kept its scale for a second.
    private static void waitForSteadyBoard(ControlledDesktop app, float maxSeconds)
    {
        app.Seconds(1);
        float last = float.NaN;
        int same = 0;
        Assert.True(app.WaitFor(() =>
        {
            float s = board(app)!.Value.GetProperty("scale").GetSingle();
            same = s == last ? same + 1 : 0;
            last = s;
            return same >= 3;
        }, maxSeconds, 20), "the board keeps moving");
    }

    private static PngImage waitForNext(ControlledDesktop app, string shot, int points)
    {
        // The completion show: the picture fills, its points fly to the counter, then the next button.
        Assert.True(app.WaitFor(() => shows(app, "Next"), 20), "no next button after the level");
        // It slides in from the bottom edge.
        app.Seconds(1);
        var png = app.Shot(shotPath(shot));
        Assert.True(png.DistinctColors(0, 150, Width, 600) > 12, "the solved picture is not filled with colour");
        // The grade's stars come in with the show: a frame drawn before they land is looked at again.
        Assert.True(app.WaitForFrames(() => goldStars(png = app.Shot(shotPath(shot))) > 300, 5), "no grade stars");
        Assert.True(showsExactly(app, points.ToString(CultureInfo.InvariantCulture)), $"the counter does not show the level's {points} points");
        return png;
    }

    // ------------------------------------------------------------------ reading the screen

    private static string scene(ControlledDesktop app) => app.Query("scene").GetProperty("scene").GetString()!;

    private static List<string> screens(ControlledDesktop app) =>
        app.Query("scene").GetProperty("screens").EnumerateArray().Select(s => s.GetString()!).ToList();

    // No screen change under way and no dim layer holding touches back.
    private static bool settled(ControlledDesktop app)
    {
        var s = app.Query("scene");
        return !s.GetProperty("moving").GetBoolean() && !s.GetProperty("dimmed").GetBoolean();
    }

    private static JsonElement? board(ControlledDesktop app)
    {
        var b = app.Query("board").GetProperty("board");
        return b.ValueKind == JsonValueKind.Null ? null : b;
    }

    private static JsonElement progress(ControlledDesktop app) => app.Query("progress").GetProperty("progress");

    private static HashSet<(int A, int B)> answers(JsonElement b) =>
        b.GetProperty("answers").EnumerateArray().Select(l => (l[0].GetInt32(), l[1].GetInt32())).ToHashSet();

    private static HashSet<(int A, int B)> drawnLines(JsonElement b) =>
        b.GetProperty("drawn").EnumerateArray().Select(l => (l.GetProperty("a").GetInt32(), l.GetProperty("b").GetInt32())).ToHashSet();

    private static List<(int A, int B)> wrongLines(JsonElement b)
    {
        var answer = answers(b);
        return drawnLines(b).Where(l => !answer.Contains(l)).ToList();
    }

    private static List<JsonElement> cellsOnScreen(ControlledDesktop app) =>
        app.Query("cells").GetProperty("cells").EnumerateArray()
            .Where(c => c.GetProperty("y").GetSingle() is > 0 and < Height).ToList();

    private static List<JsonElement> artCells(ControlledDesktop app) => cellsOnScreen(app).Where(c => c.TryGetProperty("art", out _)).ToList();

    private static List<JsonElement> dioramaCells(ControlledDesktop app) => cellsOnScreen(app).Where(c => c.TryGetProperty("diorama", out _)).ToList();

    // The list's cells stand in thirds of the screen's width, none over another.
    private static void checkCellsTile(List<JsonElement> cells)
    {
        Assert.True(cells.Count >= 6, $"only {cells.Count} cells on screen");
        var rects = cells.Select(c => (c.GetProperty("art").GetString(), x: c.GetProperty("x").GetSingle(), y: c.GetProperty("y").GetSingle(),
            w: c.GetProperty("w").GetSingle(), h: c.GetProperty("h").GetSingle())).ToList();
        foreach (var r in rects)
            Assert.True(MathF.Abs(r.w / (Width / 3f) - MathF.Round(r.w / (Width / 3f))) < 0.05f && r.w >= Width / 3f - 2,
                $"the cell of {r.Item1} is {r.w} wide, not a whole number of thirds of the screen");
        for (int i = 0; i < rects.Count; i++)
            for (int k = i + 1; k < rects.Count; k++)
            {
                var (a, b) = (rects[i], rects[k]);
                // Places and sizes come in whole pixels: in a window of another size than the reference
                // one each is rounded by up to half a pixel.
                bool apart = MathF.Abs(a.x - b.x) * 2 >= a.w + b.w - 3 || MathF.Abs(a.y - b.y) * 2 >= a.h + b.h - 3;
                Assert.True(apart, $"the cells of {a.Item1} and {b.Item1} lie over each other: {a} {b}");
            }
    }

    // The header's tabs and balance stay inside its bar, and the list's top row starts below the
    // bar whole: no row of the list is under the header.
    private static void checkHeaderClear(ControlledDesktop app)
    {
        float barBottom = Facetra.Scenes.NumberGame.StaticArtListBuilder.BarHeight * Height / Engine.ScreenInfo.ReferenceHeight;
        foreach (var c in artCells(app))
        {
            float y = c.GetProperty("y").GetSingle(), h = c.GetProperty("h").GetSingle();
            if (y + h / 2 > barBottom) Assert.True(y - h / 2 >= barBottom - 1, $"the cell of {c.GetProperty("art").GetString()} stands half under the header: {c}");
        }
        float bar = barBottom;
        var header = app.Query("buttons").GetProperty("buttons").EnumerateArray()
            .Where(b => b.GetProperty("name").GetString() is "TabArts" or "TabDioramas").ToList();
        Assert.Equal(2, header.Count);
        foreach (var b in header)
            Assert.True(b.GetProperty("y").GetSingle() + b.GetProperty("h").GetSingle() / 2 <= bar + 1,
                $"the tab {b.GetProperty("name").GetString()} reaches below the header's bar ({bar} px) over the list: {b}");
        var balance = onScreen(app).Where(t => t.At.X > Width / 2f && t.At.Y < bar * 2 && int.TryParse(t.Text.Trim(), out _)).ToList();
        Assert.NotEmpty(balance);
        Assert.All(balance, t => Assert.True(t.At.Y > 0 && t.At.Y < bar * 0.75f, $"the balance stands at {t.At.Y}, low in the {bar} px bar"));
    }

    private static List<(string Text, Vector2 At)> onScreen(ControlledDesktop app) =>
        app.Texts().Where(t => t.At.Y is >= 0 and <= Height && t.At.X is >= 0 and <= Width).ToList();

    private static bool shows(ControlledDesktop app, string text) => onScreen(app).Any(t => t.Text.Contains(text, StringComparison.Ordinal));

    private static bool showsExactly(ControlledDesktop app, string text) => onScreen(app).Any(t => t.Text.Trim() == text);

    private static void clickText(ControlledDesktop app, string text)
    {
        var found = onScreen(app).Where(t => t.Text.Trim() == text).ToList();
        Assert.True(found.Count == 1, $"'{text}' is on screen {found.Count} times: {string.Join(" | ", onScreen(app))}");
        app.Click(found[0].At);
    }

    private static Vector2 button(ControlledDesktop app, string name)
    {
        var b = app.Query("buttons").GetProperty("buttons").EnumerateArray().Single(b => b.GetProperty("name").GetString() == name);
        return pointOf(b);
    }

    private static Vector2 pointOf(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle());

    // ------------------------------------------------------------------ pixels

    private static int brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    private static bool lineBlue((byte R, byte G, byte B, byte A) p) => p is { B: > 200, G: > 180, R: < 190 };

    private static bool skin((byte R, byte G, byte B, byte A) p) => p is { R: > 235, G: > 195 and < 240, B: > 150 and < 215 };

    private static bool white((byte R, byte G, byte B, byte A) p) => p is { R: > 235, G: > 235, B: > 235 };

    private static int goldStars(PngImage png) => png.Count(0, 0, Width, 120, p => p is { R: > 220, G: > 170, B: < 110 });
}
