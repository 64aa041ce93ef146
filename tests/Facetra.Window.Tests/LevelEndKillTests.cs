using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TestSupport;
using Xunit.Abstractions;

namespace Facetra.Window.Tests;

/// <summary>
/// The program killed right after a level is solved: a fresh start finds the state before the
/// level's end (its stars not paid, the level still to play) or the state after it (paid and
/// completed), never the stars paid on a level still to play, which would pay again.
/// </summary>
[Collection(PlayerRoadTests.Collection)]
public class LevelEndKillTests(ITestOutputHelper output)
{
    private const int Rounds = 24;
    // The release's frame saves the level's end, written on the writer thread a few milliseconds later.
    private const int MaxKillDelayMs = 150;
    private const double MaxDelayAfterTempMs = 8;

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
        using (var app = new ControlledDesktop(template, "Game"))
        {
            Assert.True(app.WaitFor(() => Board(app) != null, 20), "no stage");
            Assert.Equal(0, app.Quit());
        }
        int midWrite = 0, before = 0, after = 0;
        var watch = Stopwatch.StartNew();
        for (int round = 1; round <= Rounds; round++)
        {
            // Half the kills come at a moment after the last stroke, half a moment after the
            // first temporary file of the save shows, in the few milliseconds of its writes.
            bool onTemp = round % 2 == 0;
            double delay = onTemp ? random.NextDouble() * MaxDelayAfterTempMs : random.Next(MaxKillDelayMs + 1);
            var data = dir.PathOf("round" + round.ToString(CultureInfo.InvariantCulture));
            var context = string.Create(CultureInfo.InvariantCulture,
                $"seed {seed}, round {round}, kill {delay:0.00} ms after {(onTemp ? "the first temporary file" : "the last stroke")}");
            CopyFolder(template, data);
            string art;
            int stars, points;
            using (var app = new ControlledDesktop(data, "Game"))
            {
                Assert.True(app.WaitFor(() => Board(app) != null && Settled(app), 20), context + ": no stage");
                var board = Board(app)!.Value;
                art = board.GetProperty("art").GetString()!;
                points = board.GetProperty("points").GetArrayLength();
                stars = Progress(app).GetProperty("stars").GetInt32();
                Assert.False(Completed(Progress(app), art), context + ": the level is completed before it is played");
                SolveAndKill(app, () => WaitToKill(data, onTemp, delay));
            }
            var left = Directory.GetFiles(data).Select(f => Path.GetFileName(f)!)
                .Where(n => n.EndsWith(".tmp", StringComparison.Ordinal) || n.StartsWith("save-group", StringComparison.Ordinal)).ToArray();
            if (left.Length > 0) midWrite++;
            context += ", left by the kill: " + (left.Length > 0 ? string.Join(" ", left) : "nothing");

            using (var app = new ControlledDesktop(data, "Game"))
            {
                Assert.True(app.WaitFor(() => app.Query("progress").GetProperty("progress").ValueKind == JsonValueKind.Object, 20), context + ": no progress after the restart");
                var progress = Progress(app);
                int found = progress.GetProperty("stars").GetInt32();
                bool completed = Completed(progress, art);
                Assert.True((found == stars && !completed) || (found == stars + points && completed),
                    $"{context}: the restart finds {found} stars (before {stars}, the level pays {points}) and the level {(completed ? "completed" : "still to play")}");
                if (completed) after++;
                else before++;
                output.WriteLine($"{context}: {(completed ? "after" : "before")}");
                app.Kill();
            }
            var stray = Directory.GetFiles(data).Select(f => Path.GetFileName(f)!)
                .Where(n => n.EndsWith(".tmp", StringComparison.Ordinal) || n.StartsWith("save-group", StringComparison.Ordinal)).ToArray();
            Assert.True(stray.Length == 0, $"{context}: left after the restart: {string.Join(" ", stray)}");
            Directory.Delete(data, true);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rounds {Rounds}, kills mid-write {midWrite}, restarts before the level's end {before}, after it {after}, {watch.Elapsed.TotalSeconds:0} s"));
    }

    // Draws every answer line; the last stroke's release solves the level and the kill follows.
    private static void SolveAndKill(ControlledDesktop app, Action wait)
    {
        for (int step = 0; step < 200; step++)
        {
            var b = Board(app)!.Value;
            var points = b.GetProperty("points").EnumerateArray().Select(p => new Vector2(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle())).ToList();
            var drawn = b.GetProperty("drawn").EnumerateArray().Select(l => (l.GetProperty("a").GetInt32(), l.GetProperty("b").GetInt32())).ToHashSet();
            var missing = b.GetProperty("answers").EnumerateArray().Select(l => (A: l[0].GetInt32(), B: l[1].GetInt32())).Where(l => !drawn.Contains(l)).ToList();
            Assert.NotEmpty(missing);
            var (i, j) = missing[0];
            if (missing.Count > 1)
            {
                app.Drag(points[i], points[j]);
                continue;
            }
            app.Move(points[i]);
            app.Frames(1);
            app.Send("down left");
            app.Frames(1);
            // The stroke reaching its point solves the level: the rest of it runs while the test waits to kill.
            var stroke = new List<string>();
            for (int k = 1; k <= 12; k++)
            {
                var at = Vector2.Lerp(points[i], points[j], k / 12f);
                stroke.Add(string.Create(CultureInfo.InvariantCulture, $"move {at.X:0.##} {at.Y:0.##}"));
                stroke.Add("frames 1");
            }
            stroke.Add("up left");
            stroke.Add("frames 6");
            app.Post([.. stroke]);
            wait();
            app.Kill();
            return;
        }
        Assert.Fail("the level was not solved in 200 strokes");
    }

    private static void WaitToKill(string data, bool onTemp, double delayMs)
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

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    private static bool Completed(JsonElement progress, string art) =>
        progress.GetProperty("arts").EnumerateArray().Any(a => a.GetProperty("art").GetString() == art && a.GetProperty("grade").GetInt32() > 0);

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
}
