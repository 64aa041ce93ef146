/*
 * Measures every scene by starting this program again as a child process for each round and loop,
 * then prints Markdown tables. Run gathers one Sample per child under its scene and loop, and row
 * reduces them to minimum, median and ratio. Separate processes keep one run's window, heap and
 * compiled code from affecting the next. Progress goes to the error stream and the tables to
 * standard output; a child that fails or hangs throws, which ends the comparison before any table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Facetra.DrawBench;

/// <summary>Runs each scene in both loops, alternating which goes first, and prints the table.</summary>
internal static partial class Comparison
{
    /// <summary>
    /// Applies to each child, not to the whole comparison.
    /// </summary>
    private static readonly TimeSpan childLimit = TimeSpan.FromMinutes(15);

    /// <summary>
    /// One child's figures per frame: times in nanoseconds, divided by 1000 wherever they are
    /// printed, and bytes allocated.
    /// </summary>
    private sealed record Sample(double Cpu, double Wall, double Bytes);

    /// <summary>
    /// Needs at least one round, as the table looks up samples for each scene.
    /// </summary>
    public static void Run(IReadOnlyList<string> scenes, int rounds, int frames, int warmup)
    {
        var results = new Dictionary<(string, string), List<Sample>>();
        for (int round = 0; round < rounds; round++)
            foreach (var scene in scenes)
            {
                // A half-solved stage is also drawn the naive way, one call per shape.
                var loops = Facetra.BenchScenes.EngineScenes.IsHalf(scene) ? new[] { "engine", "bare", "naive" } : new[] { "engine", "bare" };
                // Even rounds run engine first, odd rounds last, so a drift in the machine's speed
                // does not favour one side. With three loops, bare stays in the middle.
                var order = round % 2 == 0 ? loops : loops.Reverse().ToArray();
                foreach (var loop in order)
                {
                    var sample = runChild(scene, loop, frames, warmup);
                    if (!results.TryGetValue((scene, loop), out var list)) results[(scene, loop)] = list = new List<Sample>();
                    list.Add(sample);
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"round {round + 1} {scene,-13} {loop,-6} cpu {sample.Cpu / 1000:0.0} us  wall {sample.Wall / 1000:0.0} us  {sample.Bytes:0.0} B"));
                }
            }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Render-thread CPU per frame, {rounds} rounds of {frames} frames after {warmup} (us; min / median)"));
        Console.WriteLine("| scene | engine | bare loop | ratio (min) | ratio (median) | engine B/frame | bare B/frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        // Shows the highest bytes of all rounds, so an allocation in a single round is not hidden.
        // These cells continue the line that row ends with a bar.
        foreach (var scene in scenes)
            Console.WriteLine($"{row(scene, results[(scene, "engine")], results[(scene, "bare")])} {results[(scene, "engine")].Max(x => x.Bytes):0.0} | {results[(scene, "bare")].Max(x => x.Bytes):0.0} |");
        var naive = scenes.Where(x => results.ContainsKey((x, "naive"))).ToList();
        if (naive.Count == 0) return;
        Console.WriteLine("| scene | engine | naive loop (one call per shape) | ratio (min) | ratio (median) |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var scene in naive) Console.WriteLine(row(scene, results[(scene, "engine")], results[(scene, "naive")]));
    }

    // The scene's engine and other loop, min / median each and their ratios.
    private static string row(string scene, List<Sample> e, List<Sample> other)
    {
        // The ratios divide engine by other: minimums of 150000 and 100000 ns print as 150.0,
        // 100.0 and 1.50x, so below 1 the engine is cheaper.
        double eMin = e.Min(x => x.Cpu), eMed = median(e.Select(x => x.Cpu)), oMin = other.Min(x => x.Cpu), oMed = median(other.Select(x => x.Cpu));
        return string.Create(CultureInfo.InvariantCulture,
            $"| {scene} | {eMin / 1000:0.0} / {eMed / 1000:0.0} | {oMin / 1000:0.0} / {oMed / 1000:0.0} | {eMin / oMin:0.00}x | {eMed / oMed:0.00}x |");
    }

    /// <summary>
    /// An even count averages the middle two: 1, 3, 4, 10 gives 3.5. The input must not be empty.
    /// </summary>
    private static double median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static Sample runChild(string scene, string loop, int frames, int warmup)
    {
        var self = typeof(Comparison).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host, the process path is dotnet itself, which needs the assembly as
        // its first argument; the program's own executable does not.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(self);
        foreach (var a in new[] { "run", "--scene", scene, "--loop", loop, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--warmup", warmup.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        // A run measures for a few minutes at most; one that hangs is ended.
        var (code, output, errors) = ChildProcess.Run(psi, childLimit)
            ?? throw new TimeoutException($"a run did not finish within {childLimit.TotalMinutes} minutes");
        var m = resultPattern().Match(output);
        // A clean exit without a result line counts as a failure too, and the message carries both
        // streams.
        if (code != 0 || !m.Success) throw new InvalidOperationException($"{scene}/{loop} failed ({code}): {output}{errors}");
        // The invariant culture reads the point as the decimal sign whatever the machine's
        // settings.
        double d(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Sample(d("cpu"), d("wall"), d("bytes"));
    }

    /// <summary>
    /// Has to stay in step with the line a run prints. Only digits and points match, so a negative
    /// or exponent value fails the run.
    /// </summary>
    [GeneratedRegex(@"RESULT cpu_ns=(?<cpu>[0-9.]+) wall_ns=(?<wall>[0-9.]+) bytes=(?<bytes>[0-9.]+)")]
    private static partial Regex resultPattern();
}
