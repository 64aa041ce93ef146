namespace Engine;

/// <summary>
/// Enabled renderers of the host, for the backend to draw in sorting order. The sorted list is
/// kept between frames: a renderer that joins, leaves or changes its sorting layer or order is
/// taken out and put back in its place, so a change costs what it touches, not a sort of all.
/// Only a redefined layer list, or changes to a large share of the list, sort everything again.
/// </summary>
public sealed class RenderList
{
    private readonly List<Renderer> sorted = new();
    // Renderers that joined, left or changed their key since the last Sorted(), each once.
    private readonly List<Renderer> changed = new();
    private int count;
    private long nextSeq;
    private int layersVersion = -1;

    public int Count => count;

    /// <summary>Room for this many renderers listed at once, so enabling up to them allocates nothing.</summary>
    internal void EnsureCapacity(int renderers)
    {
        sorted.EnsureCapacity(renderers);
        changed.EnsureCapacity(renderers);
    }

    internal void OnEnabled(Component c)
    {
        if (c is not Renderer r || r.Listed) return;
        r.Listed = true;
        r.EnableSeq = nextSeq++;
        count++;
        onChanged(r);
    }

    internal void OnDisabled(Component c)
    {
        if (c is not Renderer r || !r.Listed) return;
        r.Listed = false;
        count--;
        onChanged(r);
    }

    /// <summary>A renderer's sorting key changed.</summary>
    internal void MarkDirty(Renderer r) => onChanged(r);

    /// <summary>Renderers by sorting layer, then order, then the order they were enabled in.</summary>
    public IReadOnlyList<Renderer> Sorted()
    {
        int v = SortingLayers.Version;
        if (v != layersVersion)
        {
            layersVersion = v;
            sortAll();
        }
        else if (changed.Count > 0)
        {
            // Each change is a search and a move of the list's tail; past a share of the list a
            // sort of everything is cheaper.
            if (changed.Count > 64 + sorted.Count / 8) sortAll();
            else update();
        }
        return sorted;
    }

    private void onChanged(Renderer r)
    {
        if (r.SortPending) return;
        r.SortPending = true;
        changed.Add(r);
    }

    private void update()
    {
        // Out first, with the key each was placed by, so every search sees a sorted list.
        foreach (var r in changed)
        {
            if (!r.InSorted) continue;
            int at = search(r.PlacedKey);
            sorted.RemoveAt(at);
            r.InSorted = false;
        }
        foreach (var r in changed)
        {
            r.SortPending = false;
            if (!r.Listed) continue;
            r.PlacedKey = keyOf(r);
            sorted.Insert(~search(r.PlacedKey), r);
            r.InSorted = true;
        }
        changed.Clear();
    }

    private void sortAll()
    {
        int w = 0;
        for (int i = 0; i < sorted.Count; i++)
        {
            var r = sorted[i];
            if (r.SortPending) { r.InSorted = false; continue; }
            r.PlacedKey = keyOf(r);
            sorted[w++] = r;
        }
        sorted.RemoveRange(w, sorted.Count - w);
        foreach (var r in changed)
        {
            r.SortPending = false;
            if (!r.Listed) continue;
            r.PlacedKey = keyOf(r);
            r.InSorted = true;
            sorted.Add(r);
        }
        changed.Clear();
        sorted.Sort(drawOrder);
    }

    private static SortKey keyOf(Renderer r) => new(r.LayerOrder, r.SortingOrder, r.EnableSeq);

    /// <summary>The index of the renderer placed by the key, or the complement of where it goes.</summary>
    private int search(SortKey key)
    {
        int lo = 0, hi = sorted.Count - 1;
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            int c = sorted[mid].PlacedKey.CompareTo(key);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>Where a renderer was placed: the enabling sequence makes every key unique, so equal orders stay as enabled.</summary>
    internal readonly record struct SortKey(int Layer, int Order, long Seq) : IComparable<SortKey>
    {
        public int CompareTo(SortKey other)
        {
            int c = Layer.CompareTo(other.Layer);
            if (c != 0) return c;
            c = Order.CompareTo(other.Order);
            return c != 0 ? c : Seq.CompareTo(other.Seq);
        }
    }

    // A comparison, not a comparer: sorting through a comparer makes a delegate of it each time.
    private static readonly Comparison<Renderer> drawOrder = static (a, b) => a.PlacedKey.CompareTo(b.PlacedKey);
}
