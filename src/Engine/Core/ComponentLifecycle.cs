namespace Engine;

/// <summary>
/// A host's component lifecycle: awake, enable and disable as objects and components come and
/// go or change state, batches that wake a tree as a whole, the queued starts, the update and
/// late-update lists, and destroying now. The frame's lists keep room for every live component.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly FrameHost host;
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startBuffer = new();
    private readonly UpdateList updates = new();
    private readonly UpdateList lateUpdates = new();
    private readonly List<Component> batch = new();
    private readonly Stack<List<Component>> scratchPool = new();
    private int batchDepth;
    // Live components (those that update, late-update, draw) and the room the frame's lists keep
    // for them: those lists grow when a component is made, never when one made ahead is first
    // enabled, started or drawn in the middle of a show.
    private int liveComponents, liveUpdating, liveLateUpdating, liveRenderers;
    private int componentRoom, updatingRoom, lateUpdatingRoom, rendererRoom;
    // Made with the type, not at the first call of each (the first disable may come in a show).
    private static readonly Action<Component> callUpdate = static c => c.CallUpdate(), callLateUpdate = static c => c.CallLateUpdate(),
        callAwake = static c => c.CallAwake(), callOnEnable = static c => c.CallOnEnable(), callOnDisable = static c => c.CallOnDisable(),
        callStart = static c => c.CallStart(), callOnDestroy = static c => c.CallOnDestroy();

    internal ComponentLifecycle(FrameHost host) => this.host = host;

    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        if (--batchDepth > 0) return;
        if (batch.Count == 0) return;
        var list = batch.ToList();
        batch.Clear();
        FrameHost.StableSortByOrder(list);
        foreach (var c in list)
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) activate(c);
    }

    /// <summary>A component joined an object of this host: the frame's lists make room for it now.</summary>
    internal void OnComponentMade(Component c)
    {
        if (grown(++liveComponents, ref componentRoom))
        {
            pendingStarts.EnsureCapacity(componentRoom);
            startBuffer.EnsureCapacity(componentRoom);
            // The walk of a (de)activation: the list it takes first.
            if (scratchPool.Count == 0) scratchPool.Push(new List<Component>(componentRoom));
            else scratchPool.Peek().EnsureCapacity(componentRoom);
        }
        // Looked up now, not at its start.
        var type = c.GetType();
        if (ComponentOverrides.Has(type, "Update") && grown(++liveUpdating, ref updatingRoom)) updates.EnsureCapacity(updatingRoom);
        if (ComponentOverrides.Has(type, "LateUpdate") && grown(++liveLateUpdating, ref lateUpdatingRoom)) lateUpdates.EnsureCapacity(lateUpdatingRoom);
        if (c is Renderer && grown(++liveRenderers, ref rendererRoom)) host.Renderers.EnsureCapacity(rendererRoom);
    }

    private void onComponentGone(Component c)
    {
        liveComponents--;
        var type = c.GetType();
        if (ComponentOverrides.Has(type, "Update")) liveUpdating--;
        if (ComponentOverrides.Has(type, "LateUpdate")) liveLateUpdating--;
        if (c is Renderer) liveRenderers--;
    }

    // Doubling, so making many components one by one stays linear.
    private static bool grown(int live, ref int room)
    {
        if (live <= room) return false;
        room = Math.Max(live, room * 2);
        return true;
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (batchDepth > 0) { batch.Add(c); return; }
        activate(c);
    }

    /// <summary>Awake once, then enable when enabled.</summary>
    private void activate(Component c)
    {
        if (!c.Awakened)
        {
            c.Awakened = true;
            host.Invoke(c, callAwake, "Awake");
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled) enable(c);
    }

    private void enable(Component c)
    {
        c.EnabledCalled = true;
        host.Renderers.OnEnabled(c);
        host.Invoke(c, callOnEnable, "OnEnable");
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            pendingStarts.Add(c);
        }
    }

    private void disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        host.Routines.StopAll(c);
        host.Renderers.OnDisabled(c);
        host.Invoke(c, callOnDisable, "OnDisable");
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (batchDepth > 0 && !c.Awakened) { batch.Add(c); return; }
            activate(c);
        }
        else disable(c);
    }

    internal void OnHierarchyActiveChanged(SceneObject o, bool nowActive)
    {
        // A callback may toggle another object, so each call walks a list of its own.
        var list = rentScratch();
        try
        {
            collectEffective(o, list);
            if (nowActive)
            {
                if (batchDepth > 0) { batch.AddRange(list); return; }
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) activate(c);
                }
            }
            else
            {
                for (int i = 0; i < list.Count; i++) disable(list[i]);
            }
        }
        finally { returnScratch(list); }
    }

    private List<Component> rentScratch() => scratchPool.Count > 0 ? scratchPool.Pop() : new List<Component>();

    private void returnScratch(List<Component> list)
    {
        list.Clear();
        scratchPool.Push(list);
    }

    // Components whose hierarchy state follows o: o's own, and those of descendants active by themselves.
    private static void collectEffective(SceneObject o, List<Component> list)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++) if (!components[i].IsDestroyed) list.Add(components[i]);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) if (children[i].ActiveSelf) collectEffective(children[i], list);
    }

    internal void RunStarts()
    {
        if (pendingStarts.Count == 0) return;
        startBuffer.Clear();
        startBuffer.AddRange(pendingStarts);
        pendingStarts.Clear();
        FrameHost.StableSortByOrder(startBuffer);
        for (int i = 0; i < startBuffer.Count; i++)
        {
            var c = startBuffer[i];
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled)
            {
                // Starts when it is next enabled.
                continue;
            }
            c.Started = true;
            host.Invoke(c, callStart, "Start");
            if (c.IsDestroyed) continue;
            if (ComponentOverrides.Has(c.GetType(), "Update")) updates.Add(c);
            if (ComponentOverrides.Has(c.GetType(), "LateUpdate")) lateUpdates.Add(c);
        }
        startBuffer.Clear();
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        disable(c);
        if (c.Awakened) host.Invoke(c, callOnDestroy, "OnDestroy");
        c.IsDestroyed = true;
        host.Routines.StopAll(c);
        updates.Remove(c);
        lateUpdates.Remove(c);
        if (c.StartQueued) { pendingStarts.Remove(c); c.StartQueued = false; }
        batch.Remove(c);
        c.SceneObject.RemoveComponentEntry(c);
        onComponentGone(c);
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Disable the whole subtree first, as a deactivation would, then destroy bottom-up.
        if (o.ActiveInHierarchy)
        {
            var list = rentScratch();
            try
            {
                collectEffective(o, list);
                for (int i = 0; i < list.Count; i++) disable(list[i]);
            }
            finally { returnScratch(list); }
        }
        destroyTree(o);
        o.DetachFromParentForDestroy();
    }

    private void destroyTree(SceneObject o)
    {
        // Children stay in the list while destroyed; a callback that adds one is still reached.
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) destroyTree(children[i]);
        var comps = o.Components;
        for (int i = 0; i < comps.Count;)
        {
            var c = comps[i];
            DestroyComponentNow(c);
            // A destroyed component leaves the list; one that stays is stepped over.
            if (i < comps.Count && ReferenceEquals(comps[i], c)) i++;
        }
        o.IsDestroyed = true;
    }

    internal void RunUpdates() => updates.Run(host, callUpdate, "Update");

    internal void RunLateUpdates() => lateUpdates.Run(host, callLateUpdate, "LateUpdate");
}
