using System.Diagnostics.Tracing;
using System.Globalization;
using Engine;

using Facetra.BenchScenes;

namespace Facetra.DrawBench;

/// <summary>
/// Runs a scene headless (drawing into a context that keeps nothing) and reports the bytes a
/// frame allocates and, from the runtime's allocation samples, which types they are.
/// </summary>
internal static class AllocationProbe
{
    public static void Run(string scene, int frames)
    {
        using var sampler = new Sampler();
        using var host = new HeadlessHost(BareLoop.Width, BareLoop.Height);
        host.Host.Scenes.Register(scene, () => EngineScenes.Build(scene));
        host.Host.Scenes.LoadNow(scene);
        var drawer = new WorldDrawer();
        var sink = new NullDrawContext();
        host.Host.DrawPhase += () => drawer.Draw(host.Host, sink);
        // A screen's entry and first tweens are over, as in the window run.
        host.Step(Math.Max(Math.Max(120, EngineScenes.WarmupFrames(scene)), (int)(EngineScenes.SettleSeconds(scene) * 60)));
        sampler.Enabled = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (Environment.GetEnvironmentVariable("PERFRAME") != null)
            for (int i = 0; i < frames; i++) { long b = GC.GetAllocatedBytesForCurrentThread(); host.Step(); Console.Write((GC.GetAllocatedBytesForCurrentThread() - b) + " "); }
        else
            host.Step(frames);
        long after = GC.GetAllocatedBytesForCurrentThread();
        sampler.Enabled = false;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}: {(after - before) / (double)frames:0.0} B per frame over {frames} frames"));
        foreach (var (type, count) in sampler.Counts.OrderByDescending(x => x.Value).Take(15))
            Console.WriteLine($"  {count,6} samples  {type}");
    }


    private sealed class Sampler : EventListener
    {
        public volatile bool Enabled;
        public Dictionary<string, int> Counts { get; } = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // GC keyword (1) at verbose level carries a sample about every 100 KB allocated.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!Enabled || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            int i = e.PayloadNames.IndexOf("TypeName");
            var type = i >= 0 ? e.Payload?[i] as string ?? "?" : "?";
            lock (Counts) Counts[type] = Counts.GetValueOrDefault(type) + 1;
        }
    }
}
