namespace Engine.UI;

/// <summary>
/// One host's layout pass: the dirty layout roots, the layout controllers and what each last
/// saw of its children. Made with the host's first layout user; runs in its layout phase.
/// </summary>
internal sealed class LayoutQueue
{
    private readonly FrameHost host;
    private readonly HashSet<RectTransform> dirty = new();
    private readonly List<RectTransform> work = new();
    private readonly Dictionary<Component, int> controllers = new();
    private readonly List<Component> controllerScratch = new();

    private LayoutQueue(FrameHost host)
    {
        this.host = host;
        host.LayoutPhase += RebuildDirty;
    }

    /// <summary>The host's queue, made (and hooked into its layout phase) on first use.</summary>
    public static LayoutQueue Of(FrameHost host) => host.Services.GetOrAdd(host, static h => new LayoutQueue(h));

    public void MarkLayoutForRebuild(RectTransform rt)
    {
        var root = FindRoot(rt);
        if (root != null) dirty.Add(root);
    }

    public void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        Rebuild(rt);
        RefreshSignatures();
    }

    public void RebuildDirty()
    {
        CanvasList.Of(host).UpdateAllRects();
        DetectChanges();
        if (dirty.Count == 0) return;
        work.Clear();
        work.AddRange(dirty);
        dirty.Clear();
        foreach (var rt in work)
        {
            if (rt.SceneObject.IsDestroyed || !rt.SceneObject.ActiveInHierarchy) continue;
            if (HasDirtyAncestor(rt)) continue;
            Rebuild(rt);
        }
        work.Clear();
        RefreshSignatures();
    }

    public void Register(Component controller)
    {
        controllers[controller] = 0;
        if (controller.SceneObject.RectTransform is RectTransform rt) MarkLayoutForRebuild(rt);
    }

    public void Unregister(Component controller)
    {
        controllers.Remove(controller);
        if (!controller.SceneObject.IsDestroyed && controller.SceneObject.RectTransform is RectTransform rt) MarkLayoutForRebuild(rt);
    }

    private static RectTransform? FindRoot(RectTransform rt)
    {
        var root = rt;
        for (var p = rt.SceneObject.Parent; p != null && p.RectTransform is RectTransform prt && HasEnabled<ILayoutGroup>(p); p = p.Parent)
            root = prt;
        return HasEnabled<ILayoutController>(root.SceneObject) ? root : null;
    }

    private bool HasDirtyAncestor(RectTransform rt)
    {
        for (var p = rt.SceneObject.Parent; p != null; p = p.Parent)
            if (p.RectTransform is RectTransform prt && work.Contains(prt) && p.ActiveInHierarchy) return true;
        return false;
    }

    private static bool HasEnabled<T>(SceneObject o) where T : class
    {
        foreach (var c in o.Components) if (c is T && !c.IsDestroyed && c.Enabled) return true;
        return false;
    }

    private void Rebuild(RectTransform root)
    {
        Calculate(root.SceneObject, true);
        Control(root.SceneObject, true);
        Calculate(root.SceneObject, false);
        Control(root.SceneObject, false);
    }

    private static void Calculate(SceneObject o, bool horizontal)
    {
        if (!o.ActiveSelf) return;
        foreach (var child in o.Children) Calculate(child, horizontal);
        foreach (var c in o.Components.ToArray())
        {
            if (c is not ILayoutElement e || c.IsDestroyed || !c.Enabled) continue;
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Log.Exception(ex, $"Exception in layout of '{o.Name}'"); }
        }
    }

    private static void Control(SceneObject o, bool horizontal)
    {
        if (!o.ActiveSelf || o.RectTransform == null) return;
        // Self-sizing first, so a group places its children inside its final size.
        for (int pass = 0; pass < 2; pass++)
            foreach (var c in o.Components.ToArray())
            {
                if (c is not ILayoutController lc || c.IsDestroyed || !c.Enabled) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                try
                {
                    if (horizontal) lc.SetLayoutHorizontal();
                    else lc.SetLayoutVertical();
                }
                catch (Exception ex) { Log.Exception(ex, $"Exception in layout of '{o.Name}'"); }
            }
        foreach (var child in o.Children.ToArray()) Control(child, horizontal);
    }

    // ---- noticing structural changes ----

    private void DetectChanges()
    {
        if (controllers.Count == 0) return;
        controllerScratch.Clear();
        controllerScratch.AddRange(controllers.Keys);
        foreach (var c in controllerScratch)
        {
            if (c.IsDestroyed) { controllers.Remove(c); continue; }
            if (!c.IsActiveAndEnabled) continue;
            int sig = Signature(c.SceneObject);
            if (sig != controllers[c])
            {
                controllers[c] = sig;
                if (c.SceneObject.RectTransform is RectTransform rt) MarkLayoutForRebuild(rt);
            }
        }
    }

    private void RefreshSignatures()
    {
        controllerScratch.Clear();
        controllerScratch.AddRange(controllers.Keys);
        foreach (var c in controllerScratch)
            if (!c.IsDestroyed && c.IsActiveAndEnabled) controllers[c] = Signature(c.SceneObject);
    }

    // Own size, and each child's identity, activity and size: what a layout depends on
    // beyond explicit changes of layout elements and texts.
    private static int Signature(SceneObject o)
    {
        var h = new HashCode();
        if (o.RectTransform is RectTransform rt) h.Add(rt.Size);
        foreach (var child in o.Children)
        {
            h.Add(child.GetHashCode());
            h.Add(child.ActiveSelf);
            if (child.RectTransform is RectTransform crt) h.Add(crt.Size);
        }
        return h.ToHashCode();
    }
}
