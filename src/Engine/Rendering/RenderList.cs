namespace Engine;

/// <summary>
/// Enabled renderers of the host, for the backend to draw in sorting order. The order is
/// worked out again only when a renderer joins or leaves, changes its sorting layer or order,
/// or the layer list is redefined; other frames get the kept list.
/// </summary>
public sealed class RenderList
{
    // In the order enabled; a renderer that leaves leaves a hole until the next sort.
    private readonly List<Renderer?> items = new();
    private readonly List<Renderer> sorted = new();
    private int holes;
    private long nextSeq;
    private bool dirty;
    private int layersVersion = -1;

    public int Count => items.Count - holes;

    internal void OnEnabled(Component c)
    {
        if (c is not Renderer r || r.ListIndex >= 0) return;
        r.ListIndex = items.Count;
        r.EnableSeq = nextSeq++;
        items.Add(r);
        dirty = true;
    }

    internal void OnDisabled(Component c)
    {
        if (c is not Renderer r || r.ListIndex < 0) return;
        items[r.ListIndex] = null;
        r.ListIndex = -1;
        holes++;
        dirty = true;
    }

    /// <summary>A renderer's sorting key changed.</summary>
    internal void MarkDirty() => dirty = true;

    /// <summary>Renderers by sorting layer, then order, then the order they were enabled in.</summary>
    public IReadOnlyList<Renderer> Sorted()
    {
        int v = SortingLayers.Version;
        if (v != layersVersion) { layersVersion = v; dirty = true; }
        if (!dirty) return sorted;
        dirty = false;
        if (holes > 0) Compact();
        sorted.Clear();
        for (int i = 0; i < items.Count; i++) sorted.Add(items[i]!);
        sorted.Sort(DrawOrder.Instance);
        return sorted;
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var r = items[i];
            if (r == null) continue;
            r.ListIndex = w;
            items[w++] = r;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }

    private sealed class DrawOrder : IComparer<Renderer>
    {
        public static readonly DrawOrder Instance = new();

        public int Compare(Renderer? a, Renderer? b)
        {
            int c = a!.LayerOrder.CompareTo(b!.LayerOrder);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.EnableSeq.CompareTo(b.EnableSeq);
        }
    }
}
