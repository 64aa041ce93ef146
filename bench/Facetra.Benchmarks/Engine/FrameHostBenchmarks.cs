/*
 * Times a single host step over a scene whose objects each carry one small component. Setup fills
 * the scene and steps it a few frames first, so the measured step covers running frames only.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Facetra.Benchmarks.Engine;

/// <summary>One frame of the host over a scene of many active components.</summary>
[MemoryDiagnoser]
public class FrameHostBenchmarks
{
    private HeadlessHost host = null!;

    [Params(1000)]
    public int Components { get; set; }

    public sealed class Spinner : Component
    {
        private float angle;
        protected override void Update() => angle += Time.DeltaTime;
    }

    public sealed class Follower : Component
    {
        protected override void LateUpdate() => Transform.LocalRotation += 0.1f;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        for (int i = 0; i < Components; i++)
        {
            var o = new SceneObject("o" + i);
            // Alternating the types loads both passes evenly: 1000 components give 500 with Update
            // and 500 with LateUpdate.
            if (i % 2 == 0) o.AddComponent<Spinner>(); else o.AddComponent<Follower>();
        }
        // Warm up: starts and list growth happen before measuring.
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// The fixed step of 1/60 second keeps the frame's time input the same whatever the machine's
    /// speed.
    /// </summary>
    [Benchmark]
    public void StepOneFrame() => host.Host.Step(1f / 60f);
}
