namespace ZelUtil.ServerTime;

/// <summary>The shuffle of the daytime servers, with a random source of its own (main thread only).</summary>
public static class MyExtensions
{
    private static readonly Random rng;

    static MyExtensions() { rng = new Random(Environment.TickCount); }

    /// <summary>Fisher-Yates, in place.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
