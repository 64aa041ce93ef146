namespace Engine;

/// <summary>
/// The program's random numbers: ints in [lo, hi), floats in [lo, hi]. Each frame host has its
/// own generator, so hosts running side by side (tests) neither share nor reseed each other's
/// sequence; code outside any host uses one shared generator. Seed it for a repeatable run.
/// </summary>
public static class RandomSource
{
    private sealed class Generator
    {
        public Random Rng = new();
    }

    private static readonly Generator shared = new();

    private static Generator Current =>
        FrameHost.Current is { } host ? host.Services.GetOrAdd(static () => new Generator()) : shared;

    /// <summary>Seeds the generator of the current host (or the shared one outside every host).</summary>
    public static void Seed(int seed)
    {
        var g = Current;
        lock (g) g.Rng = new Random(seed);
    }

    /// <summary>Uniform int in [lo, hi); lo when hi ≤ lo.</summary>
    public static int Range(int lo, int hi)
    {
        if (hi <= lo) return lo;
        var g = Current;
        lock (g) return g.Rng.Next(lo, hi);
    }

    /// <summary>Uniform float in [lo, hi], both ends included.</summary>
    public static float Range(float lo, float hi)
    {
        double u;
        var g = Current;
        lock (g) u = g.Rng.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(lo + (hi - lo) * u);
    }

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
