using System.Runtime.CompilerServices;
using ZelDB.Container;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// One triangle list of the edited record as the undo history sees it: which of its triangles
/// may differ from the history's model (set since the last comparison, or at an index the model
/// moved), so that saving and restoring look at those alone. Until every live triangle has been
/// looked at once, after the list itself changed (a triangle added, removed or replaced), and
/// always when not tracking, every triangle is looked at.
/// </summary>
internal sealed class LiveTriangleList<T> where T : RecordContainer, new()
{
    private readonly ListContainer<T> live;
    private readonly bool tracking;
    private readonly List<LiveTriangle?> views = new();
    // One view for each triangle object, so that a triangle is subscribed to once.
    private readonly ConditionalWeakTable<RecordContainer, LiveTriangle> viewOf = new();
    private readonly List<int> pending = new();
    private readonly HashSet<int> pendingSet = new();
    private readonly List<int> scan = new();
    private bool fullScan = true;
    private bool writing;

    public LiveTriangleList(ListContainer<T> live, bool tracking)
    {
        this.live = live;
        this.tracking = tracking;
        if (!tracking) return;
        live.SubscribeOnAdded(_ => fullScan = true);
        live.SubscribeOnChangedElementForAll((_, _) => fullScan = true);
        live.OnClearedValueActions += () => fullScan = true;
    }

    /// <summary>The model's triangle at the index changed.</summary>
    public void ModelChangedAt(int index) => markPending(index);

    /// <summary>The model's length changed.</summary>
    public void ModelSpliced() => fullScan = true;

    /// <summary>What changed from the model to the live list; the model becomes the live list's stored form.</summary>
    public EditStep.ListDelta? Diff(List<StoredTriangle> model)
    {
        int n = model.Count, m = live.Count;
        if (n != m) return splice(model);
        List<int>? indices = null;
        List<StoredTriangle>? old = null, made = null;
        foreach (int i in toScan(n))
        {
            var v = view(i);
            if (model[i].Matches(v)) continue;
            var text = live[i].ToString();
            var stored = model[i];
            if (text != stored.Text)
            {
                (indices ??= new()).Add(i);
                (old ??= new()).Add(stored);
                stored = StoredTriangle.Of(live[i], text);
                (made ??= new()).Add(stored);
                model[i] = stored;
            }
            // Values between the stored steps read back otherwise: looked at again next time.
            if (!stored.Matches(v)) markPending(i);
        }
        return indices == null ? null : new EditStep.ListDelta(indices.ToArray(), 0, old!.ToArray(), made!.ToArray());
    }

    /// <summary>
    /// The live list becomes the model: values set in place where the shapes agree (their
    /// indices go to changed), else the whole list read anew from the texts (then true).
    /// </summary>
    public bool Restore(List<StoredTriangle> model, List<int> changed)
    {
        if (live.Count == model.Count)
        {
            bool inPlace = true;
            writing = true;
            try
            {
                foreach (int i in toScan(model.Count))
                {
                    if (model[i].Matches(view(i))) continue;
                    if (!model[i].WriteInto(live[i])) { inPlace = false; break; }
                    changed.Add(i);
                }
            }
            finally { writing = false; }
            if (inPlace)
            {
                changed.Sort();
                return false;
            }
        }
        changed.Clear();
        writing = true;
        try
        {
            for (int i = live.Count - 1; i >= 0; i--) live.RemoveAt(i);
            foreach (var s in model) live.Add(s.Make<T>());
        }
        finally { writing = false; }
        fullScan = true;
        return true;
    }

    /// <summary>The live list reads as the model.</summary>
    public bool Same(List<StoredTriangle> model)
    {
        if (model.Count != live.Count) return false;
        bool all = !tracking || fullScan || views.Count != model.Count;
        if (all) fit(model.Count);
        int count = all ? model.Count : pending.Count;
        for (int j = 0; j < count; j++)
        {
            int i = all ? j : pending[j];
            if (i >= model.Count || model[i].Matches(view(i))) continue;
            if (model[i].Text != live[i].ToString()) return false;
        }
        return true;
    }

    // The indices to look at, the pending ones then forgotten (a look that leaves one apart marks it again).
    private List<int> toScan(int count)
    {
        scan.Clear();
        if (!tracking || fullScan || views.Count != count)
        {
            fit(count);
            for (int i = 0; i < count; i++) scan.Add(i);
            fullScan = false;
        }
        else
        {
            foreach (int i in pending)
                if (i < count) scan.Add(i);
        }
        pending.Clear();
        pendingSet.Clear();
        return scan;
    }

    private EditStep.ListDelta splice(List<StoredTriangle> model)
    {
        int n = model.Count, m = live.Count;
        int head = 0;
        while (head < n && head < m && same(model[head], head)) head++;
        int tail = 0;
        while (tail < n - head && tail < m - head && same(model[n - 1 - tail], m - 1 - tail)) tail++;
        var removed = model.GetRange(head, n - head - tail).ToArray();
        var added = new StoredTriangle[m - head - tail];
        for (int i = 0; i < added.Length; i++) added[i] = StoredTriangle.Of(live[head + i]);
        model.RemoveRange(head, removed.Length);
        model.InsertRange(head, added);
        fullScan = true;
        return new EditStep.ListDelta(null, head, removed, added);
    }

    private bool same(StoredTriangle stored, int i) => stored.Text == live[i].ToString();

    private void fit(int count)
    {
        if (views.Count > count) views.RemoveRange(count, views.Count - count);
        while (views.Count < count) views.Add(null);
    }

    // The view of live triangle i, made (and subscribed to) once for each triangle object.
    private LiveTriangle view(int i)
    {
        var t = live[i];
        var v = views[i];
        if (v == null || !ReferenceEquals(v.Triangle, t) || !v.Describes(t))
        {
            if (!viewOf.TryGetValue(t, out v) || !v.Describes(t))
            {
                var made = new LiveTriangle(t, tracking ? onChange : null);
                viewOf.AddOrUpdate(t, made);
                v = made;
            }
            views[i] = v;
        }
        v.Index = i;
        return v;
    }

    private void onChange(LiveTriangle v)
    {
        if (!writing) markPending(v.Index);
    }

    private void markPending(int index)
    {
        if (pendingSet.Add(index)) pending.Add(index);
    }
}
