namespace Engine;

/// <summary>
/// The program's random numbers: ints in [lo, hi), floats in [lo, hi]. Seed it for a
/// repeatable run (tests).
/// </summary>
public static class RandomSource
{
    private static Random rng = new();
    private static readonly object gate = new();

    public static void Seed(int seed) { lock (gate) rng = new Random(seed); }

    /// <summary>Uniform int in [lo, hi); lo when hi ≤ lo.</summary>
    public static int Range(int lo, int hi)
    {
        if (hi <= lo) return lo;
        lock (gate) return rng.Next(lo, hi);
    }

    /// <summary>Uniform float in [lo, hi], both ends included.</summary>
    public static float Range(float lo, float hi)
    {
        double u;
        lock (gate) u = rng.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(lo + (hi - lo) * u);
    }

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
