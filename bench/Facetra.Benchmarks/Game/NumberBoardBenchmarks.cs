using BenchmarkDotNet.Attributes;
using Engine;
using Facetra.BenchScenes;
using Facetra.NumberGame;

namespace Facetra.Benchmarks.Game;

/// <summary>
/// One headless frame (updates, tweens, the board's mesh refresh; no drawing) of the number
/// board showing the largest built-in art with every answer line drawn: a steady frame, and a
/// frame whose triangle colours changed (the fill show marks the mesh every frame).
/// </summary>
[MemoryDiagnoser]
public class NumberBoardBenchmarks
{
    private HeadlessHost host = null!;
    private BoardController board = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost(1080, 1920);
        board = BoardBenchScene.Build();
        // Past the points' pops and twinkles and the first reload.
        host.StepSeconds(2f);
        Console.WriteLine($"// board art {BoardBenchScene.Largest().ArtId.AsString}: {board.PlayEntity!.FacetraEntity.TriangleList.Count} triangles, {board.DrewLineControllers.Count} lines");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void SteadyFrame() => host.Step();

    [Benchmark]
    public void FrameWithMeshRefresh()
    {
        board.MarkVerticesDirty();
        host.Step();
    }
}
