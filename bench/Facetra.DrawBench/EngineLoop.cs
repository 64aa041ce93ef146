using Engine.Raylib;

using Facetra.BenchScenes;

namespace Facetra.DrawBench;

/// <summary>Runs a scene in the game's window host, uncapped, and measures its frames.</summary>
internal static class EngineLoop
{
    public static FrameMeter Run(string scene, int warmup, int frames, string? screenshot)
    {
        var options = new WindowOptions
        {
            Title = "Facetra draw bench",
            Width = BareLoop.Width,
            Height = BareLoop.Height,
            Frames = warmup + frames,
            ScreenshotPath = screenshot,
            TargetFps = 0,
        };
        using var window = new WindowHost(options);
        window.Open();
        window.Host.Scenes.Register(scene, () => EngineScenes.Build(scene));
        window.Host.Scenes.LoadNow(scene);
        var meter = new FrameMeter();
        int n = 0;
        window.Host.FrameEnded += () =>
        {
            n++;
            if (n == warmup) meter.Start(n);
            else if (n == warmup + frames) meter.Stop(n);
        };
        window.Run();
        return meter;
    }
}
