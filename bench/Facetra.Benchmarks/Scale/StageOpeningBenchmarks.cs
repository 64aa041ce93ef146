using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Engine;
using Facetra.BenchScenes;

namespace Facetra.Benchmarks.Scale;

/// <summary>
/// Opening the stage (build, bind, first frame) in a new host on grid arts of 100, 1,000 and
/// 5,000 triangles, one opening an iteration.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class StageOpeningBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new ScaleRatioColumn(nameof(Triangles)));
    }

    [Params(100, 1000, 5000)]
    public int Triangles;

    [GlobalSetup]
    public void Setup() => Log.ConsoleEnabled = false;

    [Benchmark]
    public void Opening()
    {
        using var stage = ScaleStage.Open(Triangles);
    }
}
