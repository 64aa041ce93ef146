namespace Engine;

/// <summary>
/// Named draw layers in drawing order; "Default" is always first. One list for the program:
/// the game defines it once at start-up, before any host draws.
/// </summary>
public static class SortingLayers
{
    private static readonly object gate = new();
    // Replaced whole, never changed in place, so readers need no lock.
    private static string[] names = { "Default" };
    private static readonly HashSet<string> warned = new();
    private static int version;

    /// <summary>Bumped by every <see cref="Define"/>: renderers keep their layer's order until it moves.</summary>
    public static int Version => Volatile.Read(ref version);

    /// <summary>Defines the layers after "Default", in drawing order.</summary>
    public static void Define(params string[] layerNames)
    {
        var list = new List<string> { "Default" };
        foreach (var n in layerNames) if (!list.Contains(n)) list.Add(n);
        lock (gate)
        {
            names = list.ToArray();
            Interlocked.Increment(ref version);
        }
    }

    public static IReadOnlyList<string> Names => names;

    public static int OrderOf(string? layer)
    {
        if (string.IsNullOrEmpty(layer)) return 0;
        int i = Array.IndexOf(names, layer);
        if (i >= 0) return i;
        bool first;
        lock (gate) first = warned.Add(layer);
        if (first) Log.Warning($"Unknown sorting layer '{layer}', drawn with Default.");
        return 0;
    }
}
