using System.Diagnostics;
using System.Globalization;
using TestSupport;
using Xunit.Abstractions;

namespace Facetra.Window.Tests;

/// <summary>
/// Alone after the other tests: the kills land within milliseconds of a write, which a loaded
/// machine would stretch past the moments they aim at.
/// </summary>
[CollectionDefinition(LevelEndKillTests.Collection, DisableParallelization = true)]
public sealed class MachineAloneCollection { }

/// <summary>
/// The program killed right after a level is solved: a fresh start finds the state before the
/// level's end (its stars not paid, the level still to play) or the state after it (paid and
/// completed), never the stars paid on a level still to play, which would pay again.
/// </summary>
[Collection(Collection)]
public class LevelEndKillTests(ITestOutputHelper output)
{
    public const string Collection = "Machine alone";

    private const int Rounds = 24;
    // The last stroke's frames run within about a tenth of a second, the level's end among them;
    // its files are written on the writer thread within a few milliseconds.
    private const int MaxKillDelayMs = 150;
    private const double MaxDelayAfterTempMs = 30;

    [Fact]
    public void AKillRightAfterALevelIsSolvedLeavesTheLevelUnpaidOrPaidAndCompletedNeverAMix()
    {
        DesktopRun.RequireDisplay();
        int seed = Environment.TickCount;
        output.WriteLine("seed " + seed);
        var random = new Random(seed);
        using var dir = new TempFolder("facetra-level-kill");
        // A data folder past its first run, on the stage of the first level.
        var template = dir.PathOf("template");
        using (var app = new ControlledDesktop(template, "Game", shots: false))
        {
            Assert.True(app.WaitFor(() => StagePlay.Board(app) != null, 20), "no stage");
            Assert.Equal(0, app.Quit());
        }
        int midWrite = 0, before = 0, after = 0;
        var watch = Stopwatch.StartNew();
        for (int round = 1; round <= Rounds; round++)
        {
            // A kill in four comes at a moment after the last stroke; the others a moment after the
            // first temporary file of the save shows, most within the first milliseconds of its
            // writes, some once they are done (a busy machine writes slower).
            bool onTemp = round % 4 != 1;
            double delay = onTemp ? Math.Pow(random.NextDouble(), 2) * MaxDelayAfterTempMs : random.Next(MaxKillDelayMs + 1);
            var data = dir.PathOf("round" + round.ToString(CultureInfo.InvariantCulture));
            var context = string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}, round {round}, kill {delay:0.00} ms after {(onTemp ? "the first temporary file" : "the last stroke")}");
            copyFolder(template, data);
            string art;
            int stars, points;
            using (var app = new ControlledDesktop(data, "Game", shots: false))
            {
                Assert.True(app.WaitFor(() => StagePlay.Board(app) != null && StagePlay.Settled(app), 20), context + ": no stage");
                var board = StagePlay.Board(app)!.Value;
                art = board.GetProperty("art").GetString()!;
                points = board.GetProperty("points").GetArrayLength();
                stars = StagePlay.Progress(app)!.Value.GetProperty("stars").GetInt32();
                Assert.False(StagePlay.Completed(StagePlay.Progress(app)!.Value, art), context + ": the level is completed before it is played");
                solveAndKill(app, () => waitToKill(data, onTemp, delay));
            }
            var left = leftovers(data);
            if (left.Length > 0) midWrite++;
            context += ", left by the kill: " + (left.Length > 0 ? string.Join(" ", left) : "nothing");

            using (var app = new ControlledDesktop(data, "Game", shots: false))
            {
                // The stage shows once the game's tables are loaded.
                Assert.True(app.WaitFor(() => StagePlay.Board(app) != null && StagePlay.Progress(app) != null, 20), context + ": no stage after the restart");
                var progress = StagePlay.Progress(app)!.Value;
                int found = progress.GetProperty("stars").GetInt32();
                bool completed = StagePlay.Completed(progress, art);
                Assert.True((found == stars && !completed) || (found == stars + points && completed),
                    $"{context}: the restart finds {found} stars (before {stars}, the level pays {points}) and the level {(completed ? "completed" : "still to play")}");
                if (completed) after++;
                else before++;
                output.WriteLine($"{context}: {(completed ? "after" : "before")}");
                app.Kill();
            }
            var stray = leftovers(data);
            Assert.True(stray.Length == 0, $"{context}: left after the restart: {string.Join(" ", stray)}");
            Directory.Delete(data, true);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rounds {Rounds}, kills mid-write {midWrite}, restarts before the level's end {before}, after it {after}, {watch.Elapsed.TotalSeconds:0} s"));
    }

    // Draws every answer line; the stroke reaching the last one's point solves the level, and the
    // rest of it runs while the test waits to kill.
    private static void solveAndKill(ControlledDesktop app, Action wait) =>
        StagePlay.Solve(app, (from, to) =>
        {
            app.Move(from);
            app.Frames(1);
            app.Send("down left");
            app.Frames(1);
            app.Post([.. StagePlay.StrokeCommands(from, to), "frames 6"]);
            wait();
            app.Kill();
        });

    // The temporary files and the journal of a save under way.
    private static string[] leftovers(string data) =>
        Directory.GetFiles(data).Select(f => Path.GetFileName(f)!)
            .Where(n => n.EndsWith(".tmp", StringComparison.Ordinal) || n.StartsWith("save-group", StringComparison.Ordinal)).ToArray();

    private static void waitToKill(string data, bool onTemp, double delayMs)
    {
        var watch = Stopwatch.StartNew();
        if (onTemp)
        {
            // Ends also when no save shows within the stroke's frames (the round then tells why).
            while (watch.ElapsedMilliseconds < 2000 && !Directory.EnumerateFiles(data, "*.tmp").Any()) Thread.SpinWait(50);
            watch.Restart();
        }
        while (watch.Elapsed.TotalMilliseconds < delayMs) Thread.SpinWait(50);
    }

    private static void copyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
