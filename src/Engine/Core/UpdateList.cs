/*
 * Run passes each active, enabled component to the host with the given delegate, while those calls
 * may add or remove components. Additions made during a pass wait in pending and get their first
 * call on the next one.
 */
namespace Engine;

// Update lists keep (order, creation) order; removal during a pass leaves a hole.
internal sealed class UpdateList
{
    private readonly List<Component?> items = new();
    private readonly List<Component> pending = new();
    private bool running;
    private bool holes;

    public void Add(Component c)
    {
        if (running) { pending.Add(c); return; }
        insert(c);
    }

    public void EnsureCapacity(int count) => items.EnsureCapacity(count);

    private void insert(Component c)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = items[mid];
            // A tie moves right, so c lands after entries that compare equal.
            if (m == null || FrameHost.Compare(m, c) <= 0) lo = mid + 1; else hi = mid;
        }
        items.Insert(lo, c);
    }

    public void Remove(Component c)
    {
        int i = items.IndexOf(c);
        if (i >= 0) { items[i] = null; holes = true; }
        pending.Remove(c);
    }

    public void Run(FrameHost host, Action<Component> call, string what)
    {
        running = true;
        try
        {
            // Add and Remove shift nothing during the pass, so i stays valid.
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if (c != null && c.IsActiveAndEnabled) host.Invoke(c, call, what);
            }
        }
        finally { running = false; }
        // Compacting first lets the pending inserts search a list without nulls.
        if (holes) { items.RemoveAll(static x => x == null); holes = false; }
        if (pending.Count > 0)
        {
            foreach (var c in pending) insert(c);
            pending.Clear();
        }
    }
}
