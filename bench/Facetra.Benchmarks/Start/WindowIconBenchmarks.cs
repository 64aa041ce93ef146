using BenchmarkDotNet.Attributes;
using Engine;
using Facetra.Desktop;
using Facetra.Game.Shared.Data;

namespace Facetra.Benchmarks.Start;

/// <summary>
/// The window icon drawn at every size a desktop asks for, from the packaged art: the work and the
/// memory the start spends before the window opens.
/// </summary>
[MemoryDiagnoser]
public class WindowIconBenchmarks
{
    private FacetraValue art = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        art = StaticArtService.LoadFacetraValueOnResource(WindowIcon.ArtId);
    }

    [Benchmark]
    public int AllSizes() => WindowIcon.Make(art).Sum(i => i.Rgba.Length);
}
