using System.Globalization;
using Engine;
using Facetra.BenchScenes;

namespace Facetra.DrawBench;

/// <summary>
/// Runs a scene headless and splits the engine's CPU per frame into its phases: updates (with
/// routines and late updates), layout, drawing into a context that keeps nothing (the scene's
/// own draw-phase work, before it, is left out), and the frame's end.
/// </summary>
internal static class PhaseProbe
{
    public static void Run(string scene, int frames)
    {
        using var host = new HeadlessHost(BareLoop.Width, BareLoop.Height);
        long mark = 0, update = 0, layout = 0, draw = 0, rest = 0;
        bool on = false;
        // Hooked before the scene is built, so these run ahead of the scene's own layout and drawing.
        host.Host.LayoutPhase += () => { if (on) update += lap(ref mark); };
        host.Host.DrawPhase += () => { if (on) layout += lap(ref mark); };
        host.Host.Scenes.Register(scene, () => EngineScenes.Build(scene));
        host.Host.Scenes.LoadNow(scene);
        var drawer = new WorldDrawer();
        var sink = new NullDrawContext();
        host.Host.DrawPhase += () =>
        {
            if (on) mark = ThreadCpu.Nanoseconds();
            drawer.Draw(host.Host, sink);
            if (on) draw += lap(ref mark);
        };
        host.Host.FrameEnded += () => { if (on) rest += lap(ref mark); };
        // Long enough for the runtime to have compiled the frame's code fully.
        host.Step(Math.Max(3000, (int)(EngineScenes.SettleSeconds(scene) * 60)));
        on = true;
        for (int i = 0; i < frames; i++)
        {
            mark = ThreadCpu.Nanoseconds();
            host.Step();
        }
        double f(long ns) => ns / 1000.0 / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: update {f(update):0.0} us, layout {f(layout):0.0} us, draw {f(draw):0.0} us, frame end {f(rest):0.0} us per frame over {frames} frames"));
    }

    private static long lap(ref long mark)
    {
        long now = ThreadCpu.Nanoseconds();
        long d = now - mark;
        mark = now;
        return d;
    }
}
