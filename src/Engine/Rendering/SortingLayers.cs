namespace Engine;

/// <summary>
/// Named draw layers in drawing order; "Default" is always first. The current host's list: the
/// game defines it once at start-up, before any host draws; defined outside every host, it is
/// the list of hosts that define none.
/// </summary>
public static class SortingLayers
{
    private static readonly object gate = new();
    // Each list is replaced whole, never changed in place, so readers need no lock.
    private static readonly RunValue<string[]> names = new(new[] { "Default" });
    private static readonly HashSet<string> warned = new();
    private static int version;

    /// <summary>
    /// Bumped by every <see cref="Define"/> on any host: renderers keep their layer's order until it
    /// moves (a change on another host only makes them look again).
    /// </summary>
    public static int Version => Volatile.Read(ref version);

    /// <summary>Defines the layers after "Default", in drawing order.</summary>
    public static void Define(params string[] layerNames)
    {
        var list = new List<string> { "Default" };
        foreach (var n in layerNames) if (!list.Contains(n)) list.Add(n);
        names.Value = list.ToArray();
        Interlocked.Increment(ref version);
    }

    public static IReadOnlyList<string> Names => names.Value;

    public static int OrderOf(string? layer)
    {
        if (string.IsNullOrEmpty(layer)) return 0;
        int i = Array.IndexOf(names.Value, layer);
        if (i >= 0) return i;
        bool first;
        lock (gate) first = warned.Add(layer);
        if (first) Log.Warning($"Unknown sorting layer '{layer}', drawn with Default.");
        return 0;
    }
}
