using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using ZelUtil.Tween;

namespace Facetra.Benchmarks.Tween;

/// <summary>
/// The tween pool's two hot paths: one frame over many running tweens, and handing out pooled
/// models that complete and come back. Figures are per tween (OperationsPerInvoke). The
/// baseline is a plain loop doing a running tween's work by hand: advance, ease, set.
/// </summary>
[MemoryDiagnoser]
public class TweenPoolBenchmarks
{
    private const int Count = 10_000;

    private HeadlessHost host = null!;
    private TweenPool pool = null!;
    private static int completed;
    private static readonly Action onComplete = () => completed++;

    /// <summary>A value animated by hand: its progress and where the result goes.</summary>
    public sealed class PlainValue
    {
        public float Rate;
        public float Value { get; set; }
        public Action<float> Setter = null!;
    }

    private PlainValue[] plain = Array.Empty<PlainValue>();

    [GlobalSetup(Targets = new[] { nameof(PlainLoopCallingASetter) })]
    public void SetupPlain()
    {
        host = new HeadlessHost();
        plain = new PlainValue[Count];
        for (int i = 0; i < Count; i++)
        {
            var v = new PlainValue();
            v.Setter = x => v.Value = x;
            plain[i] = v;
        }
    }

    /// <summary>10,000 values advanced one frame, eased (out-quad) and handed to their setters, repeating.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void PlainLoopCallingASetter()
    {
        float step = (1f / 60f) / 1f;
        var values = plain;
        for (int i = 0; i < values.Length; i++)
        {
            var v = values[i];
            float r = v.Rate + step;
            if (r >= 1f) r = 0f;
            v.Rate = r;
            v.Setter(0f + 1f * (r * (2f - r)));
        }
    }

    [GlobalSetup(Targets = new[] { nameof(AdvanceRunningFloatTweens) })]
    public void SetupRunningFloats()
    {
        host = new HeadlessHost();
        pool = ZelTween.DefaultPool;
        for (int i = 0; i < Count; i++) ZelTween.Value(0f, 1f, 1f).SetEase(EaseType.OutQuad).SetRepeatForever();
        host.Step(); // past the frame they were made in
    }

    [GlobalSetup(Targets = new[] { nameof(AdvanceRunningMoves) })]
    public void SetupRunningMoves()
    {
        host = new HeadlessHost();
        pool = ZelTween.DefaultPool;
        for (int i = 0; i < Count; i++)
            ZelTween.MoveLocal(new SceneObject("O"), new Vector3(10, 20, 0), 1f).SetRepeatForever();
        host.Step();
    }

    [GlobalSetup(Targets = new[] { nameof(StartAndComplete) })]
    public void SetupStartAndComplete()
    {
        host = new HeadlessHost();
        pool = ZelTween.DefaultPool;
        // Fill the pool once, so the measured rounds reuse models as a running game does.
        StartAndComplete();
    }

    private SceneObject[] targets = Array.Empty<SceneObject>();

    [GlobalSetup(Targets = new[] { nameof(StartAndCompleteMoves) })]
    public void SetupStartAndCompleteMoves()
    {
        host = new HeadlessHost();
        pool = ZelTween.DefaultPool;
        targets = new SceneObject[Count];
        for (int i = 0; i < Count; i++) targets[i] = new SceneObject("O");
        StartAndCompleteMoves();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One frame step of the pool over 10,000 running float tweens.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void AdvanceRunningFloatTweens() => pool.StepFrame();

    /// <summary>One frame step of the pool over 10,000 running local moves (transform writes).</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void AdvanceRunningMoves() => pool.StepFrame();

    /// <summary>10,000 tweens started, completed in the next frame, and counted down for reuse.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void StartAndComplete()
    {
        for (int i = 0; i < Count; i++) ZelTween.Value(0f, 1f, 0f).SubscribeComplete(onComplete);
        host.Step(3);
    }

    /// <summary>The same with local moves of 10,000 objects, each a chain of fluent setters.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void StartAndCompleteMoves()
    {
        var to = new Vector3(10, 20, 0);
        for (int i = 0; i < Count; i++)
            ZelTween.MoveLocal(targets[i], to, 0f).SetEase(EaseType.OutBack).SetRepeat(0).SubscribeComplete(onComplete);
        host.Step(3);
    }
}
