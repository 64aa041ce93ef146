using System.Numerics;

namespace Engine.UI;

/// <summary>One host's enabled canvases, in the order they were enabled, and the raycast over them.</summary>
internal sealed class CanvasList
{
    private readonly FrameHost host;
    private readonly List<Canvas> all = new();
    private readonly List<Canvas> sortScratch = new();

    private CanvasList(FrameHost host) => this.host = host;

    /// <summary>The host's list, made on first use.</summary>
    public static CanvasList Of(FrameHost host) => host.Services.GetOrAdd(host, static h => new CanvasList(h));

    public IReadOnlyList<Canvas> Enabled { get { prune(); return all; } }

    public void Add(Canvas c) { if (!all.Contains(c)) all.Add(c); }

    public void Remove(Canvas c) => all.Remove(c);

    /// <summary>
    /// Adds the raycast targets under a world point over every canvas, topmost first. A point
    /// outside what the main camera shows hits nothing: a graphic that reaches past the view (a
    /// button waiting below it, out of sight in the window's bar) cannot be touched there.
    /// </summary>
    public void Raycast(Vector2 worldPoint, List<Graphic> results)
    {
        if (Camera.MainOf(host) is { } cam && !cam.VisibleRect.Contains(worldPoint)) return;
        foreach (var c in topmostFirst()) c.RaycastInto(worldPoint, results);
    }

    /// <summary>Fits every root canvas to the main camera now.</summary>
    public void UpdateAllRects()
    {
        prune();
        // Runs several times a frame: walk by index instead of copying (a rect change that
        // enables or disables a canvas cannot break an index walk).
        for (int i = 0; i < all.Count; i++) all[i].UpdateRect();
    }

    private List<Canvas> topmostFirst()
    {
        prune();
        sortScratch.Clear();
        for (int i = all.Count - 1; i >= 0; i--) sortScratch.Add(all[i]);
        // Stable: later-enabled canvases of equal order stay first (they draw last).
        for (int i = 1; i < sortScratch.Count; i++)
        {
            var x = sortScratch[i];
            int j = i - 1;
            while (j >= 0 && below(sortScratch[j], x)) { sortScratch[j + 1] = sortScratch[j]; j--; }
            sortScratch[j + 1] = x;
        }
        return sortScratch;
    }

    private static bool below(Canvas a, Canvas b)
    {
        int la = a.LayerOrder, lb = b.LayerOrder;
        if (la != lb) return la < lb;
        return a.SortingOrder < b.SortingOrder;
    }

    private void prune()
    {
        for (int i = all.Count - 1; i >= 0; i--)
            if (all[i].IsDestroyed) all.RemoveAt(i);
    }
}
