namespace Engine.UI;

/// <summary>
/// One host's layout pass: the dirty layout roots, the layout controllers and what each last
/// saw of itself and its children. Made with the host's first layout user; runs in its layout
/// phase. A frame where nothing changed costs a look at each controller's stamps, no more.
/// </summary>
internal sealed class LayoutQueue
{
    private readonly FrameHost host;
    private readonly HashSet<RectTransform> dirty = new();
    private readonly List<RectTransform> work = new();
    private readonly HashSet<RectTransform> working = new();
    private readonly Dictionary<Component, Watch> byController = new();
    private readonly List<Watch> watches = new();
    // Watches of controllers gone or disabled, for the next to register: a pooled row enabled
    // again leaves no garbage.
    private readonly Stack<Watch> spare = new();

    private LayoutQueue(FrameHost host)
    {
        this.host = host;
        host.LayoutPhase += RebuildDirty;
    }

    /// <summary>The host's queue, made (and hooked into its layout phase) on first use.</summary>
    public static LayoutQueue Of(FrameHost host) => host.Services.GetOrAdd(host, static h => new LayoutQueue(h));

    public void MarkLayoutForRebuild(RectTransform rt)
    {
        var root = findRoot(rt);
        if (root != null) dirty.Add(root);
    }

    public void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        rebuild(rt);
        refreshWatches();
    }

    public void RebuildDirty()
    {
        CanvasList.Of(host).UpdateAllRects();
        detectChanges();
        if (dirty.Count == 0) return;
        work.Clear();
        working.Clear();
        foreach (var rt in dirty) { work.Add(rt); working.Add(rt); }
        dirty.Clear();
        for (int i = 0; i < work.Count; i++)
        {
            var rt = work[i];
            if (rt.SceneObject.IsDestroyed || !rt.SceneObject.ActiveInHierarchy) continue;
            if (hasDirtyAncestor(rt)) continue;
            rebuild(rt);
        }
        work.Clear();
        working.Clear();
        refreshWatches();
    }

    public void Register(Component controller)
    {
        if (!byController.ContainsKey(controller))
        {
            var w = spare.Count > 0 ? spare.Pop() : new Watch();
            w.Begin(controller);
            byController[controller] = w;
            watches.Add(w);
        }
        if (controller.SceneObject.RectTransform is RectTransform rt) MarkLayoutForRebuild(rt);
    }

    public void Unregister(Component controller)
    {
        if (byController.Remove(controller, out var w))
        {
            watches.Remove(w);
            spare.Push(w.Release());
        }
        if (!controller.SceneObject.IsDestroyed && controller.SceneObject.RectTransform is RectTransform rt) MarkLayoutForRebuild(rt);
    }

    private static RectTransform? findRoot(RectTransform rt)
    {
        var root = rt;
        for (var p = rt.SceneObject.Parent; p != null && p.RectTransform is RectTransform prt && hasEnabled<ILayoutGroup>(p); p = p.Parent)
            root = prt;
        return hasEnabled<ILayoutController>(root.SceneObject) ? root : null;
    }

    private bool hasDirtyAncestor(RectTransform rt)
    {
        for (var p = rt.SceneObject.Parent; p != null; p = p.Parent)
            if (p.RectTransform is RectTransform prt && working.Contains(prt) && p.ActiveInHierarchy) return true;
        return false;
    }

    private static bool hasEnabled<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T && !c.IsDestroyed && c.Enabled) return true;
        }
        return false;
    }

    private void rebuild(RectTransform root)
    {
        calculate(root.SceneObject, true);
        control(root.SceneObject, true);
        calculate(root.SceneObject, false);
        control(root.SceneObject, false);
    }

    // The walks go by index: a layout callback that adds or removes a component or a child
    // cannot break them, and nothing is copied.
    private static void calculate(SceneObject o, bool horizontal)
    {
        if (!o.ActiveSelf) return;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) calculate(children[i], horizontal);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || c.IsDestroyed || !c.Enabled) continue;
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Log.Exception(ex, $"Exception in layout of '{o.Name}'"); }
        }
    }

    private static void control(SceneObject o, bool horizontal)
    {
        if (!o.ActiveSelf || o.RectTransform == null) return;
        // Self-sizing first, so a group places its children inside its final size.
        var comps = o.Components;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not ILayoutController lc || c.IsDestroyed || !c.Enabled) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                try
                {
                    if (horizontal) lc.SetLayoutHorizontal();
                    else lc.SetLayoutVertical();
                }
                catch (Exception ex) { Log.Exception(ex, $"Exception in layout of '{o.Name}'"); }
            }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) control(children[i], horizontal);
    }

    // ---- noticing changes nobody reported ----

    private void detectChanges()
    {
        for (int i = watches.Count - 1; i >= 0; i--)
        {
            var w = watches[i];
            var c = w.Controller;
            if (c.IsDestroyed)
            {
                byController.Remove(c);
                watches.RemoveAt(i);
                spare.Push(w.Release());
                continue;
            }
            if (!c.IsActiveAndEnabled) continue;
            if (w.Changed() && c.SceneObject.RectTransform is RectTransform rt) MarkLayoutForRebuild(rt);
        }
    }

    private void refreshWatches()
    {
        for (int i = 0; i < watches.Count; i++)
        {
            var w = watches[i];
            if (!w.Controller.IsDestroyed && w.Controller.IsActiveAndEnabled) w.Changed();
        }
    }

    /// <summary>
    /// What a controller's layout depends on beyond explicit changes of layout elements and
    /// texts: its own size, and its children (which, their activity and their size inputs).
    /// The size is looked at only when the transform's version moved.
    /// </summary>
    private sealed class Watch
    {
        public Component Controller { get; private set; } = null!;
        private int childrenStamp = -1, version = -1;
        private System.Numerics.Vector2 size;

        /// <summary>Starts watching a controller, as if nothing of it had been seen.</summary>
        public void Begin(Component controller)
        {
            Controller = controller;
            childrenStamp = -1;
            version = -1;
            size = default;
        }

        public Watch Release()
        {
            Controller = null!;
            return this;
        }

        /// <summary>Takes in the present state; true when it differs from the last one seen.</summary>
        public bool Changed()
        {
            var o = Controller.SceneObject;
            bool changed = o.ChildrenStamp != childrenStamp;
            childrenStamp = o.ChildrenStamp;
            if (o.RectTransform is RectTransform rt && rt.Version != version)
            {
                version = rt.Version;
                var s = rt.Size;
                if (s != size) { size = s; changed = true; }
            }
            return changed;
        }
    }
}
