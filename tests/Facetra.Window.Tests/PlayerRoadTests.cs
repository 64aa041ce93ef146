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

    private static string ShotPath(string name) => FrameworkScreenTests.ShotPath(Path.Combine("road", name + ".png"));

    [Fact]
    public void ANewPlayerPlaysFromTheFirstLaunchToABoughtArtAndFindsItKeptOnTheNextLaunch()
    {
        DesktopRun.RequireDisplay();
        var shots = Path.GetDirectoryName(ShotPath("x"))!;
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        // The region lookup answers that consent must be asked.
        using var region = new RawTcpServer(RawTcpServer.Http("200 OK", "{\"is_request_in_eea_or_unknown\":true}", "Content-Type: application/json"));
        using var dir = new TempFolder("facetra-road");
        dir.Write("data/settings.json", "{ \"consent.regionQueryUrl\": \"" + region.Url("/getconfig/pubvendors") + "\" }");
        var data = dir.PathOf("data");

        Road first;
        using (var app = new ControlledDesktop(data))
        {
            first = FirstLaunch(app, region);
            Assert.Equal(0, app.Quit());
            AssertQuietConsole(app, "the first start");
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
            SecondLaunch(app, first);
            Assert.Equal(0, app.Quit());
            AssertQuietConsole(app, "the second start");
        }
        Assert.Contains("[ZelDB] 콜백순서 확인 필요", File.ReadAllText(Path.Combine(data, "facetra.log")));
        // The answer was kept: the second launch neither looked the region up nor asked again.
        Assert.Equal(1, region.Requests);
    }

    // Without an audio device the game says so once; it is the only line a normal start prints.
    private const string AudioLine = "[warning] No audio device: sounds are off.";

    private static void AssertQuietConsole(ControlledDesktop app, string run)
    {
        var printed = app.Log.Where(l => l != AudioLine).ToList();
        Assert.True(printed.Count == 0, run + " printed on the console:\n" + string.Join("\n", printed));
    }

    // What the first launch leaves: its opening art, the balance and the arts completed.
    private sealed record Road(string OpeningArt, int Stars, int Completed);

    private static Road FirstLaunch(ControlledDesktop app, RawTcpServer region)
    {
        int stars = 0;
        // The opening art draws itself while the tables and services come up.
        Assert.True(app.WaitFor(() => Board(app) != null, 10), "no opening art");
        app.Seconds(1.5f);
        Assert.Equal("Splash", Scene(app));
        var opening = Board(app)!.Value;
        string openingArt = opening.GetProperty("art").GetString()!;
        Assert.True(Shows(app, "LOADING"), "no loading line");
        // Its lines start once the tables are in, at the machine's pace.
        Assert.True(app.WaitFor(() => app.Shot(ShotPath("01-opening-art")).Count(0, 100, Width, 660, LineBlue) > 2000, 10, 15),
            "the opening art is not drawing itself");

        // Consent, asked as the region needs it, once the art has drawn itself.
        Assert.True(app.WaitFor(() => Shows(app, "Accept all"), 40), "no consent popup");
        Assert.Equal(1, region.Requests);
        var png = app.Shot(ShotPath("02-consent"));
        Assert.True(Shows(app, "Your privacy") && Shows(app, "Choose"), string.Join(" | ", OnScreen(app)));
        Assert.True(Brightness(png[270, 480]) > 220, "no light panel in the middle");
        Assert.True(Brightness(png[270, 120]) < 60, "the splash behind the popup is not dimmed");
        ClickText(app, "Accept all");

        // Home sends the new player into the first tutorial level, where the hand draws a line.
        Assert.True(app.WaitFor(() => Scene(app) == "Game" && Board(app) != null, 20), "no stage after the splash");
        var first = Board(app)!.Value;
        int drawnBefore = first.GetProperty("drawn").GetArrayLength();
        Assert.True(app.WaitFor(() => app.Shot(ShotPath("03-tutorial-hand")).Count(0, 200, Width, 600, Skin) > 2000, 5, 5), "no tutorial hand");
        Assert.True(GoldStars(app.Shot(ShotPath("03-tutorial-hand"))) > 300, "no grade stars over the stage");
        Assert.True(app.WaitFor(() => Board(app)!.Value.GetProperty("drawn").GetArrayLength() == drawnBefore + 1, 10), "the hand drew no line");
        app.Seconds(1);
        stars += SolveTutorialLevel(app, "04-tutorial-1-solved");

        // The second: the hand erases two lines that do not belong.
        Assert.True(app.WaitFor(() => Board(app) is { } b && b.GetProperty("art").GetString() != first.GetProperty("art").GetString(), 10), "no second level");
        Assert.True(app.WaitFor(() => app.Shot(ShotPath("05-tutorial-2-hand")).Count(0, 150, Width, 700, Skin) > 1000, 5, 5), "no erasing hand");
        Assert.True(app.WaitFor(() => WrongLines(Board(app)!.Value).Count == 0, 10), "the hand left lines that do not belong");
        app.Seconds(1.5f);
        string second = Board(app)!.Value.GetProperty("art").GetString()!;
        stars += SolveTutorialLevel(app, "06-tutorial-2-solved");

        // The third: the hand zooms the board in and out on the mouse wheel.
        Assert.True(app.WaitFor(() => Board(app) is { } b && b.GetProperty("art").GetString() != second, 10), "no third level");
        app.Seconds(2);
        var wheel = app.Shot(ShotPath("07-tutorial-3-wheel"));
        Assert.True(wheel.Count(0, 150, Width, 700, Skin) > 1000, "no zooming hand");
        Assert.True(wheel.Count(0, 150, Width, 700, p => p is { R: > 220 and < 240, G: > 225 and < 245, B: > 237 }) > 300, "no mouse beside the hand");
        WaitForSteadyBoard(app, 10);
        string third = Board(app)!.Value.GetProperty("art").GetString()!;
        stars += SolveTutorialLevel(app, "08-tutorial-3-solved");

        // The next level opens with the tips over the dimmed stage, their close button on the last page only.
        Assert.True(app.WaitFor(() => Shows(app, "Draw the lines"), 10), "no tips popup: " + string.Join(" | ", OnScreen(app)));
        // The stage comes in from black behind them.
        app.Seconds(1.5f);
        png = app.Shot(ShotPath("09-tips"));
        Assert.True(GoldStars(png) < 100, "the stage behind the tips is not dimmed");
        Assert.False(Shows(app, "Let's play"));
        for (int page = 0; page < 6 && !app.WaitForFrames(() => Shows(app, "Let's play"), 1); page++) ClickText(app, "Next");
        app.Shot(ShotPath("10-tips-last-page"));
        ClickText(app, "Let's play");
        app.Seconds(0.5f);
        Assert.False(Shows(app, "Let's play"), "the tips stayed open");
        Assert.NotEqual(third, Board(app)!.Value.GetProperty("art").GetString());

        // The level after the tutorial, with the hint button; played to the end.
        WaitForSteadyBoard(app, 10);
        Fit(app);
        png = app.Shot(ShotPath("11-level-4"));
        Assert.True(Shows(app, "Hint"), "no hint button");
        Assert.True(png.Count(0, 0, Width, Height, White) > 100, "no numbered points");
        int points = Solve(app);
        WaitForNext(app, "12-level-4-solved", points);
        stars += points;
        ClickText(app, "Next");

        // Past the quick-play levels the next button leads to the level list.
        Assert.True(app.WaitFor(() => Screens(app).Contains("StaticArtListController") && Settled(app), 15), "no level list");
        app.Seconds(0.5f);
        png = app.Shot(ShotPath("13-art-list"));
        var cells = ArtCells(app);
        CheckCellsTile(cells);
        CheckHeaderClear(app);
        Assert.Equal(4, cells.Count(c => c.GetProperty("completed").GetBoolean() && c.GetProperty("grade").GetInt32() == 3));
        // A point pays a star point.
        Assert.True(ShowsExactly(app, stars.ToString(CultureInfo.InvariantCulture)), $"the balance is not {stars}: " + string.Join(" | ", OnScreen(app)));
        Assert.True(png.DistinctColors(0, 100, Width, 300) > 200, "the completed arts are not drawn in colour");

        // The dioramas, and in the first one an art sold for star points.
        app.Click(Button(app, "TabDioramas"));
        Assert.True(app.WaitFor(() => Screens(app).Contains("StaticDioramaListController") && Settled(app), 10), "no diorama list");
        app.Seconds(0.5f);
        app.Shot(ShotPath("14-diorama-list"));
        var seaside = DioramaCells(app).First(c => c.GetProperty("order").GetInt32() == 1);
        Assert.True(app.Shows("0 / 5"), "no diorama progress");
        app.Click(PointOf(seaside));
        app.Seconds(1);
        png = app.Shot(ShotPath("15-diorama-open"));
        var forSale = ArtCells(app).First(c => c.GetProperty("unlock").GetString() == "StarPoint" && !c.GetProperty("unlocked").GetBoolean());
        int price = forSale.GetProperty("price").GetInt32();
        Assert.True(ShowsExactly(app, price.ToString(CultureInfo.InvariantCulture)), "the art's price is not shown");
        string bought = forSale.GetProperty("art").GetString()!;
        app.Click(PointOf(forSale));
        Assert.True(app.WaitFor(() => Board(app) is { } b && b.GetProperty("art").GetString() == bought, 10), "the bought art did not open");
        stars -= price;
        Assert.Equal(stars, Progress(app).GetProperty("stars").GetInt32());
        WaitForSteadyBoard(app, 10);
        Fit(app);
        app.Shot(ShotPath("16-bought-art"));
        points = Solve(app);
        png = WaitForNext(app, "17-bought-art-solved", points);
        stars += points;
        Assert.True(png.DistinctColors(0, 150, Width, 600) > 30, "the solved art is not filled with colour");
        ClickText(app, "Next");

        // Back in the diorama, the art in colour and its progress counted.
        Assert.True(app.WaitFor(() => Screens(app).Contains("StaticDioramaListController") && Settled(app), 15), "not back in the diorama");
        app.Seconds(0.5f);
        app.Shot(ShotPath("18-diorama-progress"));
        Assert.True(app.Shows("1 / 5"), "the diorama's progress did not count the art: " + string.Join(" | ", OnScreen(app)));
        Assert.Contains(ArtCells(app), c => c.GetProperty("art").GetString() == bought && c.GetProperty("completed").GetBoolean());
        Assert.Equal(stars, Progress(app).GetProperty("stars").GetInt32());
        return new Road(openingArt, stars, 5);
    }

    private static void SecondLaunch(ControlledDesktop app, Road first)
    {
        Assert.True(app.WaitFor(() => Shows(app, "TOUCH TO START"), 30), "no TOUCH TO START");
        var png = app.Shot(ShotPath("19-touch-to-start"));
        // Later launches draw one of the order table's arts from the 21st on.
        Assert.Contains(Board(app)!.Value.GetProperty("art").GetString(), OrderedArts().Skip(20));
        // The services may come up before the art has drawn a line: its numbered points are there.
        Assert.True(png.Count(0, 100, Width, 660, White) > 200, "no opening art behind the line");
        // What the first launch saved, as this one loaded it.
        var saved = Progress(app);
        Assert.Equal(first.Stars, saved.GetProperty("stars").GetInt32());
        Assert.Equal(first.Completed, saved.GetProperty("arts").EnumerateArray().Count(a => a.GetProperty("grade").GetInt32() == 3));

        app.Click(new Vector2(Width / 2f, Height / 2f));
        Assert.True(app.WaitFor(() => Screens(app).Contains("StaticArtListController") && Settled(app), 15), "home did not lead to the level list");
        app.Seconds(1.5f);
        png = app.Shot(ShotPath("20-home-art-list"));
        var cells = ArtCells(app);
        CheckCellsTile(cells);
        Assert.Equal(4, cells.Count(c => c.GetProperty("completed").GetBoolean()));
        Assert.True(ShowsExactly(app, first.Stars.ToString(CultureInfo.InvariantCulture)), "the balance is not kept: " + string.Join(" | ", OnScreen(app)));
        Assert.True(png.DistinctColors(0, 100, Width, 300) > 200, "the completed arts are not drawn in colour");

        // A swipe up scrolls to the closed floors, whose headers count every art completed, the diorama's too.
        app.Drag(new Vector2(Width / 2f, 800), new Vector2(Width / 2f, 300));
        app.Seconds(2);
        app.Shot(ShotPath("21-art-list-scrolled"));
        CheckCellsTile(ArtCells(app));
        Assert.Contains(OnScreen(app), t => Regex.IsMatch(t.Text.Trim(), "^" + first.Completed + " / [0-9]+$"));
        Assert.DoesNotContain(ArtCells(app), c => c.GetProperty("floorOpen").GetBoolean() && c.GetProperty("order").GetInt32() > 10);
    }

    private static List<string> OrderedArts()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Data", "StaticArtOrder.xml")));
        return doc.RootElement.GetProperty("data").EnumerateArray().OrderBy(r => r.GetProperty("order").GetInt32())
            .Select(r => r.GetProperty("artId").GetString()!).ToList();
    }

    // ------------------------------------------------------------------ playing

    private static int SolveTutorialLevel(ControlledDesktop app, string shot)
    {
        int points = Solve(app);
        WaitForNext(app, shot, points);
        ClickText(app, "Next");
        return points;
    }

    // Draws every missing answer line and taps away every line that does not belong, as a player
    // who reads the picture would; each stroke goes from point to point on screen. The number of points.
    private static int Solve(ControlledDesktop app)
    {
        for (int step = 0; step < 400; step++)
        {
            var b = Board(app)!.Value;
            if (b.GetProperty("completeRate").GetSingle() >= 1f) return b.GetProperty("points").GetArrayLength();
            var points = b.GetProperty("points").EnumerateArray().Select(p => new Vector2(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle())).ToList();
            foreach (var p in points)
                Assert.True(p.X is >= 0 and <= Width && p.Y is >= 0 and <= Height, $"a point stands off the screen at {p}");
            var wrong = WrongLines(b);
            if (wrong.Count > 0)
            {
                app.Click((points[wrong[0].A] + points[wrong[0].B]) / 2);
                continue;
            }
            var drawn = DrawnLines(b);
            var (i, j) = Answers(b).First(l => !drawn.Contains(l));
            app.Drag(points[i], points[j]);
        }
        Assert.Fail("the level was not solved in 400 strokes");
        return 0;
    }

    // Zooms out with the wheel until every point is on the board's part of the screen, moves the
    // picture into its middle with the right button, then zooms in as far as it still fits.
    private static void Fit(ControlledDesktop app)
    {
        var area = new Vector4(40, 170, 500, 830);
        for (int i = 0; i < 40 && !Fits(Bounds(app), area, 1f); i++)
        {
            app.Move(new Vector2(Width / 2f, Height / 2f));
            app.Frames(1);
            app.Send("wheel -1");
            app.Frames(3);
        }
        var r = Bounds(app);
        Assert.True(Fits(r, area, 1f), $"the wheel did not zoom the picture out to fit: {r}");
        var centre = new Vector2((r.X + r.Z) / 2, (r.Y + r.W) / 2);
        app.Drag(centre, new Vector2((area.X + area.Z) / 2, (area.Y + area.W) / 2), button: "right");
        for (int i = 0; i < 40; i++)
        {
            r = Bounds(app);
            if (!Fits(r, area, 1.12f)) break;
            app.Move(new Vector2((r.X + r.Z) / 2, (r.Y + r.W) / 2));
            app.Frames(1);
            app.Send("wheel 1");
            app.Frames(3);
        }
        r = Bounds(app);
        Assert.True(r.X >= 0 && r.Z <= Width && r.Y >= 100 && r.W <= Height - 100, $"the picture does not stand on the screen after zooming: {r}");
    }

    private static bool Fits(Vector4 r, Vector4 area, float grow) =>
        (r.Z - r.X) * grow <= area.Z - area.X && (r.W - r.Y) * grow <= area.W - area.Y;

    // The points' extent on screen: left, top, right, bottom.
    private static Vector4 Bounds(ControlledDesktop app)
    {
        var points = Board(app)!.Value.GetProperty("points").EnumerateArray().ToList();
        var xs = points.Select(p => p.GetProperty("x").GetSingle()).ToList();
        var ys = points.Select(p => p.GetProperty("y").GetSingle()).ToList();
        return new Vector4(xs.Min(), ys.Min(), xs.Max(), ys.Max());
    }

    // Half a second after it opens the stage zooms to a hint: the player waits until the board
    // has kept its scale for a second.
    private static void WaitForSteadyBoard(ControlledDesktop app, float maxSeconds)
    {
        app.Seconds(1);
        float last = float.NaN;
        int same = 0;
        Assert.True(app.WaitFor(() =>
        {
            float s = Board(app)!.Value.GetProperty("scale").GetSingle();
            same = s == last ? same + 1 : 0;
            last = s;
            return same >= 3;
        }, maxSeconds, 20), "the board keeps moving");
    }

    private static PngImage WaitForNext(ControlledDesktop app, string shot, int points)
    {
        // The completion show: the picture fills, its points fly to the counter, then the next button.
        Assert.True(app.WaitFor(() => Shows(app, "Next"), 20), "no next button after the level");
        // It slides in from the bottom edge.
        app.Seconds(1);
        var png = app.Shot(ShotPath(shot));
        Assert.True(png.DistinctColors(0, 150, Width, 600) > 12, "the solved picture is not filled with colour");
        Assert.True(GoldStars(png) > 300, "no grade stars");
        Assert.True(ShowsExactly(app, points.ToString(CultureInfo.InvariantCulture)), $"the counter does not show the level's {points} points");
        return png;
    }

    // ------------------------------------------------------------------ reading the screen

    private static string Scene(ControlledDesktop app) => app.Query("scene").GetProperty("scene").GetString()!;

    private static List<string> Screens(ControlledDesktop app) =>
        app.Query("scene").GetProperty("screens").EnumerateArray().Select(s => s.GetString()!).ToList();

    // No screen change under way and no dim layer holding touches back.
    private static bool Settled(ControlledDesktop app)
    {
        var s = app.Query("scene");
        return !s.GetProperty("moving").GetBoolean() && !s.GetProperty("dimmed").GetBoolean();
    }

    private static JsonElement? Board(ControlledDesktop app)
    {
        var b = app.Query("board").GetProperty("board");
        return b.ValueKind == JsonValueKind.Null ? null : b;
    }

    private static JsonElement Progress(ControlledDesktop app) => app.Query("progress").GetProperty("progress");

    private static HashSet<(int A, int B)> Answers(JsonElement b) =>
        b.GetProperty("answers").EnumerateArray().Select(l => (l[0].GetInt32(), l[1].GetInt32())).ToHashSet();

    private static HashSet<(int A, int B)> DrawnLines(JsonElement b) =>
        b.GetProperty("drawn").EnumerateArray().Select(l => (l.GetProperty("a").GetInt32(), l.GetProperty("b").GetInt32())).ToHashSet();

    private static List<(int A, int B)> WrongLines(JsonElement b)
    {
        var answer = Answers(b);
        return DrawnLines(b).Where(l => !answer.Contains(l)).ToList();
    }

    private static List<JsonElement> CellsOnScreen(ControlledDesktop app) =>
        app.Query("cells").GetProperty("cells").EnumerateArray()
            .Where(c => c.GetProperty("y").GetSingle() is > 0 and < Height).ToList();

    private static List<JsonElement> ArtCells(ControlledDesktop app) => CellsOnScreen(app).Where(c => c.TryGetProperty("art", out _)).ToList();

    private static List<JsonElement> DioramaCells(ControlledDesktop app) => CellsOnScreen(app).Where(c => c.TryGetProperty("diorama", out _)).ToList();

    // The list's cells stand in thirds of the screen's width, none over another.
    private static void CheckCellsTile(List<JsonElement> cells)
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
                bool apart = MathF.Abs(a.x - b.x) * 2 >= a.w + b.w - 1 || MathF.Abs(a.y - b.y) * 2 >= a.h + b.h - 1;
                Assert.True(apart, $"the cells of {a.Item1} and {b.Item1} lie over each other");
            }
    }

    // The header's tabs and balance stay inside its bar, and the list's top row starts below the
    // bar whole: no row of the list is under the header.
    private static void CheckHeaderClear(ControlledDesktop app)
    {
        float barBottom = Facetra.Scenes.NumberGame.StaticArtListBuilder.BarHeight * Height / Engine.ScreenInfo.ReferenceHeight;
        foreach (var c in ArtCells(app))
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
        var balance = OnScreen(app).Where(t => t.At.X > Width / 2f && t.At.Y < bar * 2 && int.TryParse(t.Text.Trim(), out _)).ToList();
        Assert.NotEmpty(balance);
        Assert.All(balance, t => Assert.True(t.At.Y > 0 && t.At.Y < bar * 0.75f, $"the balance stands at {t.At.Y}, low in the {bar} px bar"));
    }

    private static List<(string Text, Vector2 At)> OnScreen(ControlledDesktop app) =>
        app.Texts().Where(t => t.At.Y is >= 0 and <= Height && t.At.X is >= 0 and <= Width).ToList();

    private static bool Shows(ControlledDesktop app, string text) => OnScreen(app).Any(t => t.Text.Contains(text, StringComparison.Ordinal));

    private static bool ShowsExactly(ControlledDesktop app, string text) => OnScreen(app).Any(t => t.Text.Trim() == text);

    private static void ClickText(ControlledDesktop app, string text)
    {
        var found = OnScreen(app).Where(t => t.Text.Trim() == text).ToList();
        Assert.True(found.Count == 1, $"'{text}' is on screen {found.Count} times: {string.Join(" | ", OnScreen(app))}");
        app.Click(found[0].At);
    }

    private static Vector2 Button(ControlledDesktop app, string name)
    {
        var b = app.Query("buttons").GetProperty("buttons").EnumerateArray().Single(b => b.GetProperty("name").GetString() == name);
        return PointOf(b);
    }

    private static Vector2 PointOf(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle());

    // ------------------------------------------------------------------ pixels

    private static int Brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    private static bool LineBlue((byte R, byte G, byte B, byte A) p) => p is { B: > 200, G: > 180, R: < 190 };

    private static bool Skin((byte R, byte G, byte B, byte A) p) => p is { R: > 235, G: > 195 and < 240, B: > 150 and < 215 };

    private static bool White((byte R, byte G, byte B, byte A) p) => p is { R: > 235, G: > 235, B: > 235 };

    private static int GoldStars(PngImage png) => png.Count(0, 0, Width, 120, p => p is { R: > 220, G: > 170, B: < 110 });
}
