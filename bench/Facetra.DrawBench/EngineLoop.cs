using System.Diagnostics;
using Engine;
using Engine.Raylib;

using Facetra.BenchScenes;

namespace Facetra.DrawBench;

/// <summary>
/// Runs a scene in the game's window host, uncapped, and measures its frames. A screen with an
/// entry is measured once it has run as long as the recording lets it settle (the level list
/// also its warm-up passes); with a screenshot the run is a fixed number of frames instead.
/// </summary>
internal static class EngineLoop
{
    // A seed makes the host's random numbers repeat from run to run (the splash picks its opening art by them).
    public static FrameMeter Run(string scene, int warmup, int frames, string? screenshot, int? seed = null)
    {
        var options = new WindowOptions
        {
            Title = "Facetra draw bench",
            Width = BareLoop.Width,
            Height = BareLoop.Height,
            Frames = screenshot != null ? warmup + frames : 0,
            ScreenshotPath = screenshot,
            TargetFps = 0,
        };
        int n = 0, start = -1;
        using var window = new WindowHost(options);
        // Where the frame's CPU goes, for the error stream: before the drawing, the window's
        // drawing (swap included), and after it.
        long mark = ThreadCpu.Nanoseconds(), before = 0, drawing = 0;
        window.Host.DrawPhase += () =>
        {
            long now = ThreadCpu.Nanoseconds();
            if (start >= 0) before += now - mark;
            mark = now;
        };
        window.Open();
        window.Host.Scenes.Register(scene, () =>
        {
            if (seed is { } value) RandomSource.Seed(value);
            EngineScenes.Build(scene);
        });
        window.Host.Scenes.LoadNow(scene);
        if (screenshot == null) warmup = Math.Max(warmup, EngineScenes.WarmupFrames(scene));
        var settle = screenshot != null ? TimeSpan.Zero : TimeSpan.FromSeconds(EngineScenes.SettleSeconds(scene));
        var clock = Stopwatch.StartNew();
        var meter = new FrameMeter();
        window.Host.FrameEnded += () =>
        {
            long now = ThreadCpu.Nanoseconds();
            if (start >= 0) drawing += now - mark;
            mark = now;
            n++;
            if (start < 0 && n >= warmup && clock.Elapsed >= settle) meter.Start(start = n);
            else if (start >= 0 && n == start + frames)
            {
                meter.Stop(n);
                window.Host.RequestQuit();
            }
        };
        window.Run();
        if (meter.Frames > 0)
            Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"phases: update and layout {before / 1000.0 / meter.Frames:0.0} us, drawing and frame end {drawing / 1000.0 / meter.Frames:0.0} us"));
        return meter;
    }
}
