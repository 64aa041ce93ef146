using System.Diagnostics;
using Engine.Raylib;

using Facetra.BenchScenes;

namespace Facetra.DrawBench;

/// <summary>
/// Runs a scene in the game's window host, uncapped, and measures its frames. A screen with an
/// entry is measured once it has run as long as the recording lets it settle; with a
/// screenshot the run is a fixed number of frames instead.
/// </summary>
internal static class EngineLoop
{
    public static FrameMeter Run(string scene, int warmup, int frames, string? screenshot)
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
        using var window = new WindowHost(options);
        window.Open();
        window.Host.Scenes.Register(scene, () => EngineScenes.Build(scene));
        window.Host.Scenes.LoadNow(scene);
        var settle = screenshot != null ? TimeSpan.Zero : TimeSpan.FromSeconds(EngineScenes.SettleSeconds(scene));
        var clock = Stopwatch.StartNew();
        var meter = new FrameMeter();
        int n = 0, start = -1;
        window.Host.FrameEnded += () =>
        {
            n++;
            if (start < 0 && n >= warmup && clock.Elapsed >= settle) meter.Start(start = n);
            else if (start >= 0 && n == start + frames)
            {
                meter.Stop(n);
                window.Host.RequestQuit();
            }
        };
        window.Run();
        return meter;
    }
}
