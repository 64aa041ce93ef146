using BenchmarkDotNet.Attributes;
using Engine;
using Facetra.BenchScenes;

namespace Facetra.Benchmarks.Engine;

/// <summary>
/// One headless frame of a drawn scene: updates, layout and the draw walk into a context that
/// keeps nothing (the window's own cost is the window bench's). The placeholder, and a list of
/// 100 thumbnails of 300 triangles scrolling every frame. Steady frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DrawFrameBenchmarks
{
    private HeadlessHost host = null!;

    [Params("placeholder", "thumbnails", "picture10000")]
    public string Scene { get; set; } = "placeholder";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost(540, 960);
        host.Host.Scenes.Register(Scene, () => EngineScenes.Build(Scene));
        host.Host.Scenes.LoadNow(Scene);
        var drawer = new WorldDrawer();
        var sink = new NullDrawContext();
        host.Host.DrawPhase += () => drawer.Draw(host.Host, sink);
        // Past start-up, first layouts and a whole scroll back and forth.
        host.Step(700);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepOneFrame() => host.Step();

}
