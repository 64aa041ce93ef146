using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Facetra.BenchScenes;

namespace Facetra.Benchmarks.Scale;

/// <summary>
/// The stage on synthetic grid arts of 100, 1,000 and 5,000 triangles, headless (frames walk their
/// drawing into a context that keeps nothing): a steady frame, a frame with half the lines drawn
/// and a hint with its frame; the ratio column gives each size over the one below.
/// The opening is in <see cref="StageOpeningBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class StageScaleBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new ScaleRatioColumn(nameof(Triangles)));
    }

    [Params(100, 1000, 5000)]
    public int Triangles;

    private ScaleStage stage = null!;

    [GlobalSetup(Targets = new[] { nameof(SteadyFrame), nameof(Hint) })]
    public void SetupOpened()
    {
        Log.ConsoleEnabled = false;
        stage = ScaleStage.Open(Triangles);
        stage.Settle();
    }

    [GlobalSetup(Target = nameof(HalfSolvedFrame))]
    public void SetupHalf()
    {
        SetupOpened();
        stage.DrawHalf();
        stage.Settle();
    }

    [GlobalCleanup]
    public void Cleanup() => stage.Dispose();

    [Benchmark]
    public void SteadyFrame() => stage.Frame();

    [Benchmark]
    public void HalfSolvedFrame() => stage.Frame();

    [IterationCleanup(Target = nameof(Hint))]
    public void TakeHintsBack() => stage.ClearHints();

    /// <summary>A hint toward the point lacking the most lines and its frame; the lines are taken back after each iteration.</summary>
    [Benchmark]
    public void Hint() => stage.Hint();
}
