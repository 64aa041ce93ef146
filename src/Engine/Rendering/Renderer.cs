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

/// <summary>A per-renderer bag of named float values (effect parameters).</summary>
public sealed class MaterialValues
{
    private readonly Dictionary<string, float> values = new();

    public int Version { get; private set; }

    public float Get(string name, float fallback = 0f) => values.TryGetValue(name, out var v) ? v : fallback;

    public void Set(string name, float value)
    {
        values[name] = value;
        Version++;
    }

    public bool Has(string name) => values.ContainsKey(name);
    public IReadOnlyDictionary<string, float> All => values;
    public void CopyFrom(MaterialValues other)
    {
        values.Clear();
        foreach (var kv in other.values) values[kv.Key] = kv.Value;
        Version++;
    }
}

/// <summary>Base of everything drawn in the world: colour, sorting layer and order, material values.</summary>
public abstract class Renderer : Component
{
    public Color Color { get; set; } = Color.White;
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }
    [NonCopied] private MaterialValues material = new();
    public MaterialValues Material => material;

    protected override void OnCloned(Component source, CloneMap map)
    {
        material = new MaterialValues();
        material.CopyFrom(((Renderer)source).material);
    }
}

/// <summary>Enabled renderers of the host, for the backend to draw in sorting order.</summary>
public sealed class RenderList
{
    private readonly List<Renderer> items = new();
    private readonly List<Renderer> sorted = new();
    private bool dirty;

    public int Count => items.Count;

    internal void OnEnabled(Component c)
    {
        if (c is Renderer r) { items.Add(r); dirty = true; }
    }

    internal void OnDisabled(Component c)
    {
        if (c is Renderer r && items.Remove(r)) dirty = true;
    }

    /// <summary>
    /// Renderers by sorting layer, then order, then the order they were enabled in. Sorted every
    /// call because order and layer may change while animating; the list is reused.
    /// </summary>
    public IReadOnlyList<Renderer> Sorted()
    {
        if (dirty || sorted.Count != items.Count)
        {
            sorted.Clear();
            sorted.AddRange(items);
            dirty = false;
        }
        // Stable insertion sort over a nearly sorted list.
        for (int i = 1; i < sorted.Count; i++)
        {
            var x = sorted[i];
            int kx = SortingLayers.OrderOf(x.SortingLayer);
            int j = i - 1;
            while (j >= 0)
            {
                var y = sorted[j];
                int ky = SortingLayers.OrderOf(y.SortingLayer);
                if (ky < kx || (ky == kx && y.SortingOrder <= x.SortingOrder)) break;
                sorted[j + 1] = y;
                j--;
            }
            sorted[j + 1] = x;
        }
        return sorted;
    }
}

/// <summary>A renderer that draws itself (UI canvases), in its place in the sorting order.</summary>
public interface ICustomDrawable
{
    void Draw(IDrawContext ctx);
}
