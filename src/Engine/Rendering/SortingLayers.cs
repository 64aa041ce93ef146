namespace Engine;

/// <summary>Named draw layers in drawing order; "Default" is always first.</summary>
public static class SortingLayers
{
    private static readonly List<string> names = new() { "Default" };
    private static readonly HashSet<string> warned = new();

    /// <summary>Defines the layers after "Default", in drawing order.</summary>
    public static void Define(params string[] layerNames)
    {
        names.Clear();
        names.Add("Default");
        foreach (var n in layerNames) if (!names.Contains(n)) names.Add(n);
    }

    public static IReadOnlyList<string> Names => names;

    public static int OrderOf(string? layer)
    {
        if (string.IsNullOrEmpty(layer)) return 0;
        int i = names.IndexOf(layer);
        if (i >= 0) return i;
        if (warned.Add(layer)) Log.Warning($"Unknown sorting layer '{layer}', drawn with Default.");
        return 0;
    }
}
