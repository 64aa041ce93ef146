using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Facetra.BenchScenes;
using Facetra.NumberGame;

namespace Facetra.Benchmarks.Game;

/// <summary>
/// One headless frame of the completion's fireworks in full flight (four bursts in the air):
/// the sparks' motion on the game clock and their drawing into a context that keeps nothing.
/// Past the first bursts the pool is reused, so a frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class FireworksBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost(540, 960);
        var cam = new SceneObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 960;
        var canvas = UiBuilder.Canvas();
        var o = UiBuilder.Object("Fireworks", canvas.SceneObject);
        UiBuilder.Fill(o.RectTransform!);
        var graphic = o.AddComponent<FireworksGraphic>();
        graphic.RaycastTarget = false;
        graphic.Show = new FireworksShow([new Vector2(-300, 300), new Vector2(300, 400), new Vector2(0, 100)], [Color.White, new Color(1f, 0.5f, 0.5f)]);
        var drawer = new WorldDrawer();
        var sink = new NullDrawContext();
        host.Host.DrawPhase += () => drawer.Draw(host.Host, sink);
        host.Step(300);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void StepOneFrame() => host.Step();
}
