/*
 * Measures by splitting the work between a parent and child processes. The parent, Run, calls
 * runChild for every size in every round; a child's RunOne measures one size and prints a single
 * SCALE line, which runChild parses back into six numbers. Those numbers travel as a bare array in
 * the order of the case names, the opening in milliseconds and the rest in microseconds of the
 * drawing thread's CPU time. The printed line, the pattern and the array order therefore have to
 * change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Facetra.BenchScenes;

namespace Facetra.DrawBench;

/// <summary>
/// How the stage's costs grow with the art, headless: for each grid size a fresh process opens
/// the stage (build, bind, first frame) and then times a steady frame, a frame half solved and
/// a hint with its frame (and apart: the frame showing it and the one after). Sizes are interleaved over the rounds; the table gives min / median
/// and the ratios of each size to the one before it.
/// </summary>
internal static partial class ScaleProbe
{
    /// <summary>
    /// Applies to each child on its own, not to the whole series of rounds.
    /// </summary>
    private static readonly TimeSpan childLimit = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Slot names of a sample, in order; the length sets how many columns Run fills, so the table
    /// headers must keep step.
    /// </summary>
    private static readonly string[] cases = { "open", "steady", "half", "hint", "shown", "after" };

    public static void Run(IReadOnlyList<int> sizes, int rounds)
    {
        var results = new Dictionary<int, List<double[]>>();
        for (int round = 0; round < rounds; round++)
        {
            // Odd rounds go backwards, so a slow drift of the machine does not always fall on the
            // same size: 100, 1000, then 1000, 100.
            var order = round % 2 == 0 ? sizes : sizes.Reverse().ToList();
            foreach (var n in order)
            {
                var sample = runChild(n);
                if (!results.TryGetValue(n, out var list)) results[n] = list = new List<double[]>();
                list.Add(sample);
                // Progress goes to the error stream, which leaves only the tables on standard
                // output.
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round + 1} {n,5} triangles: open {sample[0]:0.0} ms, steady {sample[1]:0.0} us, half {sample[2]:0.0} us, hint {sample[3]:0.0} us (its frame {sample[4]:0.0} us, the next {sample[5]:0.0} us)"));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Stage on grid arts, headless, {rounds} rounds in fresh processes (min / median)"));
        Console.WriteLine("| triangles | opening (ms) | steady frame (us) | half-solved frame (us) | hint and its frame (us) | the frame showing it (us) | the frame after (us) |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var n in sizes)
        {
            // Needs at least one round, as a size without samples has no entry here.
            var s = results[n];
            var cells = Enumerable.Range(0, cases.Length).Select(c => string.Create(CultureInfo.InvariantCulture,
                $"{s.Min(x => x[c]):0.0} / {median(s.Select(x => x[c])):0.0}"));
            Console.WriteLine($"| {n} | {string.Join(" | ", cells)} |");
        }
        // Starts at the second size, so a single size prints no ratios; medians of 50 and then 200
        // give 4.0x.
        for (int i = 1; i < sizes.Count; i++)
        {
            var cells = Enumerable.Range(0, cases.Length).Select(c => string.Create(CultureInfo.InvariantCulture,
                $"{median(results[sizes[i]].Select(x => x[c])) / median(results[sizes[i - 1]].Select(x => x[c])):0.0}x"));
            Console.WriteLine($"| {sizes[i]} / {sizes[i - 1]} | {string.Join(" | ", cells)} |");
        }
        foreach (var n in sizes)
        {
            // Each round's own pair: the frame showing a hint over the frame after it.
            var s = results[n];
            // Takes the median of per-process ratios, not a ratio of medians: pairs 30/20 and
            // 60/30 give 1.5 and 2, so 1.75x.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n} triangles: the frame showing a hint over the one after it {median(s.Select(x => x[4] / x[5])):0.00}x, the hint with its frame over it {median(s.Select(x => x[3] / x[5])):0.00}x (medians)"));
        }
    }

    /// <summary>One size in this process; prints one result line.</summary>
    public static void RunOne(int triangles, int frames)
    {
        using var stage = ScaleStage.Open(triangles);
        double open = stage.OpeningMs;
        // Settles before timing, so that the entry's work stays out of the steady figure; the same
        // holds after the half is drawn.
        stage.Settle();
        double steady = frameCpu(stage.Frame, frames);
        stage.DrawHalf();
        stage.Settle();
        double half = frameCpu(stage.Frame, frames);
        long hintNs = 0, shownNs = 0, afterNs = 0;
        // A tenth of the frames but never zero, since the sums are divided by it: 600 gives 60, 5
        // gives 1.
        int hints = Math.Max(1, frames / 10);
        for (int i = 0; i < hints; i++)
        {
            long t = ThreadCpu.Nanoseconds();
            stage.AskHint();
            long shown = ThreadCpu.Nanoseconds();
            stage.Frame();
            long after = ThreadCpu.Nanoseconds();
            stage.Frame();
            long end = ThreadCpu.Nanoseconds();
            // The hint's span runs from the request to the end of its frame, so it contains the
            // shown span as well.
            hintNs += after - t;
            shownNs += after - shown;
            afterNs += end - after;
            // Clears outside the timed spans, so each pass begins without the previous hint and
            // its removal is not counted.
            stage.ClearHints();
        }
        double us(long ns) => ns / 1000.0 / hints;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"SCALE triangles={stage.Triangles} open_ms={open:0.000} steady_us={steady:0.000} half_us={half:0.000} hint_us={us(hintNs):0.000} shown_us={us(shownNs):0.000} after_us={us(afterNs):0.000}"));
    }

    /// <summary>
    /// Mean CPU microseconds per call on this thread; frames must be above zero, because the
    /// floating-point division would not throw.
    /// </summary>
    private static double frameCpu(Action frame, int frames)
    {
        long t = ThreadCpu.Nanoseconds();
        for (int i = 0; i < frames; i++) frame();
        return (ThreadCpu.Nanoseconds() - t) / 1000.0 / frames;
    }

    /// <summary>
    /// Averages the middle two for an even count: 1, 2, 4, 9 gives 3. An empty sequence throws.
    /// </summary>
    private static double median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static double[] runChild(int triangles)
    {
        var self = typeof(ScaleProbe).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the assembly path must come first; an executable of its own needs
        // no such argument.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(self);
        foreach (var a in new[] { "scale-one", "--triangles", triangles.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        // A run measures for a few minutes at most; one that hangs is ended.
        var (code, output, errors) = ChildProcess.Run(psi, childLimit)
            ?? throw new TimeoutException($"a run did not finish within {childLimit.TotalMinutes} minutes");
        var m = resultPattern().Match(output);
        // A failed child ends the whole run, with its output in the message, rather than leaving a
        // gap in the table.
        if (code != 0 || !m.Success) throw new InvalidOperationException($"{triangles} failed ({code}): {output}{errors}");
        double d(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new[] { d("open"), d("steady"), d("half"), d("hint"), d("shown"), d("after") };
    }

    /// <summary>
    /// Groups must appear in the order RunOne prints them; digits and a point suffice for its fixed
    /// three-decimal format.
    /// </summary>
    [GeneratedRegex(@"SCALE triangles=\d+ open_ms=(?<open>[0-9.]+) steady_us=(?<steady>[0-9.]+) half_us=(?<half>[0-9.]+) hint_us=(?<hint>[0-9.]+) shown_us=(?<shown>[0-9.]+) after_us=(?<after>[0-9.]+)")]
    private static partial Regex resultPattern();
}
