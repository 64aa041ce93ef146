using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Facetra.Desktop.Developer;
using TestSupport;
using Xunit.Abstractions;

namespace Facetra.Window.Tests;

/// <summary>
/// The program killed while an art is bought with star points, in the level list and in a
/// diorama's grid: a fresh start finds the stars kept and the art locked, or the stars spent and
/// the art open, never the stars spent on an art still locked (nor an art opened for nothing).
/// </summary>
[Collection(LevelEndKillTests.Collection)]
public class BuyKillTests(ITestOutputHelper output)
{
    private const int Rounds = 8;
    private const int Height = 960;
    // The screens start with this balance in memory, and nothing saved yet.
    private const int Balance = 120;
    private const int MaxKillDelayMs = 300;
    private const double MaxDelayAfterTempMs = 40;
    private static readonly string[] tables = ["zdb_BuildingGP", "zdb_StaticArtEntity"];

    // When the kill comes: a moment after the click, after the save's first temporary file shows,
    // or as soon as the first of the two tables has landed (a save of one apart from the other is then cut off).
    private enum Moment { Click, Temp, Landed }

    [Theory]
    [InlineData(ListScenes.ArtList)]
    [InlineData(ListScenes.DioramaSubLevels)]
    public void AKillDuringABuyLeavesTheStarsKeptAndTheArtLockedOrSpentAndOpenNeverAMix(string screen)
    {
        DesktopRun.RequireDisplay();
        int seed = Environment.TickCount;
        output.WriteLine("seed " + seed);
        var random = new Random(seed);
        using var dir = new TempFolder("facetra-buy-kill");
        int midWrite = 0, before = 0, after = 0;
        var watch = Stopwatch.StartNew();
        for (int round = 1; round <= Rounds; round++)
        {
            var moment = (Moment)(round % 3);
            double delay = moment switch
            {
                Moment.Click => random.Next(MaxKillDelayMs + 1),
                Moment.Temp => random.NextDouble() * MaxDelayAfterTempMs,
                _ => random.NextDouble(),
            };
            var data = dir.PathOf("round" + round.ToString(CultureInfo.InvariantCulture));
            var context = string.Create(CultureInfo.InvariantCulture,
                $"{screen}, seed {seed}, round {round}, kill {delay:0.00} ms after {moment switch { Moment.Click => "the click", Moment.Temp => "the first temporary file", _ => "the first table landed" }}");
            string art;
            int price;
            using (var app = new ControlledDesktop(data, screen, shots: false))
            {
                Assert.True(app.WaitFor(() => forSale(app) != null && StagePlay.Settled(app), 20), context + ": no art for sale on screen");
                app.Seconds(0.5f);
                var cell = forSale(app)!.Value;
                art = cell.GetProperty("art").GetString()!;
                price = cell.GetProperty("price").GetInt32();
                var at = new Vector2(cell.GetProperty("x").GetSingle(), cell.GetProperty("y").GetSingle());
                // Nothing of the buy is on disk yet.
                Assert.False(tables.Any(t => File.Exists(Path.Combine(data, t))) || Directory.EnumerateFiles(data, "*.tmp").Any(), context + ": saved before the buy");
                app.Move(at);
                app.Frames(1);
                app.Post("down", "frames 2", "up", "frames 30");
                waitToKill(data, moment, delay);
                app.Kill();
            }
            var left = leftovers(data);
            if (left.Length > 0) midWrite++;
            context += $", {art} for {price}, left by the kill: " + (left.Length > 0 ? string.Join(" ", left) : "nothing");

            using (var app = new ControlledDesktop(data, "Game", shots: false))
            {
                // The tables are loaded once a stage or the level list shows (the list, past the quick-play levels).
                Assert.True(app.WaitFor(() => (StagePlay.Board(app) != null || screens(app).Contains("StaticArtListController")) && StagePlay.Progress(app) != null, 20),
                    context + ": neither a stage nor the list after the restart");
                var progress = StagePlay.Progress(app)!.Value;
                int stars = progress.GetProperty("stars").GetInt32();
                bool open = progress.GetProperty("arts").EnumerateArray().Any(a => a.GetProperty("art").GetString() == art && a.GetProperty("unlocked").GetBoolean());
                bool spent = stars == Balance - price;
                Assert.True((stars == 0 && !open) || (spent && open),
                    $"{context}: the restart finds {stars} stars (before 0, after the buy {Balance - price}) and the art {(open ? "open" : "locked")}");
                if (open) after++;
                else before++;
                output.WriteLine($"{context}: {(open ? "bought" : "not bought")}");
                app.Kill();
            }
            Directory.Delete(data, true);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rounds {Rounds}, kills mid-write {midWrite}, restarts before the buy {before}, after it {after}, {watch.Elapsed.TotalSeconds:0} s"));
    }

    private static List<string> screens(ControlledDesktop app) =>
        app.Query("scene").GetProperty("screens").EnumerateArray().Select(s => s.GetString()!).ToList();

    // A cell on screen of an art sold for star points, still locked, that the balance pays.
    private static JsonElement? forSale(ControlledDesktop app)
    {
        foreach (var c in app.Query("cells").GetProperty("cells").EnumerateArray())
        {
            if (!c.TryGetProperty("art", out _) || c.GetProperty("y").GetSingle() is <= 80 or >= Height - 80) continue;
            if (c.GetProperty("unlock").GetString() == "StarPoint" && !c.GetProperty("unlocked").GetBoolean()
                && c.GetProperty("price").GetInt32() is > 0 and <= Balance)
                return c;
        }
        return null;
    }

    // The temporary files and the journal of a save under way.
    private static string[] leftovers(string data) =>
        Directory.GetFiles(data).Select(f => Path.GetFileName(f)!)
            .Where(n => n.EndsWith(".tmp", StringComparison.Ordinal) || n.StartsWith("save-group", StringComparison.Ordinal)).ToArray();

    private static void waitToKill(string data, Moment moment, double delayMs)
    {
        var watch = Stopwatch.StartNew();
        Func<bool>? shows = moment switch
        {
            Moment.Temp => () => Directory.EnumerateFiles(data, "*.tmp").Any(),
            Moment.Landed => () => tables.Any(t => File.Exists(Path.Combine(data, t))),
            _ => null,
        };
        if (shows != null)
        {
            // Ends also when no save shows within the click's frames (the round then tells why).
            while (watch.ElapsedMilliseconds < 2000 && !shows()) Thread.SpinWait(20);
            watch.Restart();
        }
        while (watch.Elapsed.TotalMilliseconds < delayMs) Thread.SpinWait(50);
    }
}
