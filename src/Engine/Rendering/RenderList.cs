namespace Engine;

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
