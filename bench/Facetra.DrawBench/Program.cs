/*
 * Turns the command line into one benchmark run and an exit status. Main handles the bare start
 * itself and hands everything else to dispatch, which reads the options into a dictionary, checks
 * the shared frame counts and then switches on the command. Malformed numbers are thrown as
 * BadArgument from the parsing helpers and caught in Main, which prints the message and the usage
 * and returns 2. Some commands exist for child processes, whose printed output the parent reads
 * back.
 */
using System.Globalization;
using Engine;
using Facetra.BenchScenes;

namespace Facetra.DrawBench;

/// <summary>
/// Window frame costs of the engine against a bare Raylib-cs loop drawing the same geometry.
/// <c>compare</c> runs every scene in both loops, interleaved, in fresh processes, and prints
/// the render thread's CPU per frame (min and median of the rounds) and bytes per frame;
/// <c>run</c> runs one scene in one loop. <c>--help</c> prints the usage; a command it does not
/// know gets it on the error stream, with exit status 2.
/// </summary>
public static class Program
{
    /// <summary>
    /// The closing quotes set the indentation stripped from each line, so no line may start to
    /// their left.
    /// </summary>
    public const string Usage = """
        usage: Facetra.DrawBench compare [--rounds N] [--frames N] [--warmup N] [--scenes a,b]
               Facetra.DrawBench run --scene S --loop engine|bare|naive [--frames N] [--warmup N] [--screenshot PATH] [--seed N]
               Facetra.DrawBench allocations --scene S [--frames N]
               Facetra.DrawBench phases --scene S [--frames N]
               Facetra.DrawBench scale [--rounds N] [--sizes 100,1000,5000]
               Facetra.DrawBench scale-one --triangles N [--frames N]
               Facetra.DrawBench triangles [--sizes 100,1000,5000]
               Facetra.DrawBench save [--rows N] [--saves N]
               Facetra.DrawBench pictures [--side N] [--loads N]
               Facetra.DrawBench bare-start
               Facetra.DrawBench diff A.png B.png
               Facetra.DrawBench --help
        scenes: placeholder, picture2000, picture10000, thumbnails, board, stage, artlist, diorama, editor, splash, halfN, gridN (headless only)
        the naive loop (halfN only) draws the scene's own shapes with one Raylib-cs call each
        """;

    /// <summary>
    /// What compare runs when no scenes are given; splash, halfN and gridN have to be named.
    /// </summary>
    public static readonly string[] AllScenes = { "placeholder", "picture2000", "picture10000", "thumbnails", "board", "stage", "artlist", "diorama", "editor" };

    // The bare start is dispatched before anything else is compiled, so it loads only Raylib-cs.
    public static int Main(string[] args)
    {
        if (args is ["bare-start"]) return BareStart.Run();
        // Only BadArgument becomes a usage message; any other exception from a probe or loop
        // passes through and ends the process.
        try { return dispatch(args); }
        catch (BadArgument e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    private sealed class BadArgument(string message) : Exception(message);

    /// <summary>
    /// Text beyond the range of an int fails like a word does, so 3000000000 is refused. Negative
    /// numbers pass, and limits are left to the caller.
    /// </summary>
    private static int number(string key, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw new BadArgument($"--{key} takes a whole number, not '{text}'");

    /// <summary>
    /// One bad item refuses the whole list: "100," splits into "100" and an empty text, which is
    /// not a number.
    /// </summary>
    private static List<int> numbers(string key, string text) => text.Split(',').Select(x => number(key, x)).ToList();

    private static int dispatch(string[] args)
    {
        if (args is ["--help" or "-h"]) { Console.WriteLine(Usage); return 0; }
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        var opts = new Dictionary<string, string>();
        // Options are read as pairs after the command, with leading dashes dropped. A repeated key
        // keeps its last value, and a final key with no value is not stored.
        for (int i = 1; i + 1 < args.Length; i += 2) opts[args[i].TrimStart('-')] = args[i + 1];
        // The fallback stands in only for a missing option; one that is present but malformed
        // throws.
        int intOption(string key, int fallback) => opts.TryGetValue(key, out var v) ? number(key, v) : fallback;
        // Read before the command is known, so these limits hold for all commands below. Those
        // that need another default read the frames again with their own.
        int frames = intOption("frames", 600), warmup = intOption("warmup", 120);
        // The frame meter divides by the frame count. With 0 frames and no screenshot the engine
        // loop would also never quit, because its counter is already past start + frames at the
        // next check.
        if (frames < 1 || warmup < 0)
        {
            Console.Error.WriteLine(frames < 1 ? $"--frames must be at least 1, not {frames}" : $"--warmup must be 0 or more frames, not {warmup}");
            return 2;
        }
        switch (args[0])
        {
            case "compare":
                var scenes = opts.TryGetValue("scenes", out var s) ? s.Split(',') : AllScenes;
                Comparison.Run(scenes, intOption("rounds", 5), frames, warmup);
                return 0;
            case "allocations":
                Log.ConsoleEnabled = false;
                AllocationProbe.Run(opts.GetValueOrDefault("scene", "placeholder"), intOption("frames", 20000));
                return 0;
            case "phases":
                Log.ConsoleEnabled = false;
                PhaseProbe.Run(opts.GetValueOrDefault("scene", "placeholder"), intOption("frames", 3000));
                return 0;
            case "scale":
                var sizes = opts.TryGetValue("sizes", out var z) ? numbers("sizes", z) : ScaleArts.Sizes.ToList();
                ScaleProbe.Run(sizes, intOption("rounds", 3));
                return 0;
            case "scale-one":
                Log.ConsoleEnabled = false;
                ScaleProbe.RunOne(intOption("triangles", 1000), intOption("frames", 200));
                return 0;
            case "triangles":
                Log.ConsoleEnabled = false;
                TriangleCount.Run(opts.TryGetValue("sizes", out var ts) ? numbers("sizes", ts) : ScaleArts.Sizes.ToList());
                return 0;
            case "save":
                Log.ConsoleEnabled = false;
                SaveProbe.Run(intOption("rows", 4000), intOption("saves", 20));
                return 0;
            case "pictures":
                Log.ConsoleEnabled = false;
                PictureProbe.Run(intOption("side", 6324), intOption("loads", 6));
                return 0;
            // Started by PictureProbe in a fresh process for each measurement, with the window
            // flag passed as 1 or 0; the parent shows the last line printed.
            case "picture-one":
                Log.ConsoleEnabled = false;
                PictureProbe.RunOne(opts["file"], opts.GetValueOrDefault("path", "program"), intOption("loads", 1), intOption("window", 0) == 1);
                return 0;
            // With any other number of arguments the guard fails and the command ends in the
            // default case, with the usage and status 2.
            case "diff" when args.Length == 3:
                Console.WriteLine(ScreenshotDiff.Describe(args[1], args[2]));
                return 0;
            case "run":
                Log.ConsoleEnabled = false;
                var scene = opts.GetValueOrDefault("scene", "placeholder");
                // Stays null when the option is absent, which makes the engine loop wait for the
                // scene to settle instead of running a fixed number of frames.
                opts.TryGetValue("screenshot", out var shot);
                // The engine loop is the default arm and the only one that takes a seed; without
                // the option it gets null and leaves the random numbers unseeded.
                var meter = opts.GetValueOrDefault("loop", "engine") switch
                {
                    "bare" => BareLoop.Run(scene, warmup, frames, shot),
                    "naive" => NaiveLoop.Run(scene, warmup, frames, shot),
                    _ => EngineLoop.Run(scene, warmup, frames, shot, opts.TryGetValue("seed", out var seed) ? number("seed", seed) : null),
                };
                Console.WriteLine(meter.ResultLine());
                return 0;
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
