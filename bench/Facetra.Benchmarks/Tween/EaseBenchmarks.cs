using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZelUtil.Tween;

namespace Facetra.Benchmarks.Tween;

/// <summary>
/// Every ease curve at 64 rates, the way a tween step evaluates it and through the public
/// per-curve functions. Figures are per evaluation (OperationsPerInvoke).
/// </summary>
[MemoryDiagnoser]
public class EaseBenchmarks
{
    private const int Rates = 64;
    private const int Curves = 32;

    private sealed class Data : IEaseData
    {
        public Vector4 OriginValue { get; set; } = new(1f, -2f, 3f, 0.5f);
        public Vector4 DiffValue { get; set; } = new(-4f, 5f, 0.25f, 2f);
        public float Rate { get; set; }
    }

    private readonly Data data = new();
    private readonly Func<IEaseData, Vector4>[] funcs = new Func<IEaseData, Vector4>[Curves];

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Curves; i++) funcs[i] = EaseFuncs.GetFunc((EaseType)i)!;
    }

    /// <summary>The tween step's path: the curve picked by its type, on plain values.</summary>
    [Benchmark(OperationsPerInvoke = Curves * Rates)]
    public Vector4 StepPath()
    {
        var sum = Vector4.Zero;
        var o = data.OriginValue;
        var d = data.DiffValue;
        for (int c = 0; c < Curves; c++)
            for (int r = 0; r < Rates; r++)
                sum += EaseFuncs.Evaluate((EaseType)c, o, d, r / (float)(Rates - 1));
        return sum;
    }

    /// <summary>The public per-curve functions, as a tween with its own curve object calls them.</summary>
    [Benchmark(OperationsPerInvoke = Curves * Rates)]
    public Vector4 CurveFunctions()
    {
        var sum = Vector4.Zero;
        for (int c = 0; c < Curves; c++)
        {
            var f = funcs[c];
            for (int r = 0; r < Rates; r++)
            {
                data.Rate = r / (float)(Rates - 1);
                sum += f(data);
            }
        }
        return sum;
    }
}
