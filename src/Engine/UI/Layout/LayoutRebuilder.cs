namespace Engine.UI;

/// <summary>
/// The lazy layout pass. Changes mark the affected layout root dirty; once a frame, in the
/// host's layout phase, each dirty root is rebuilt: sizes are gathered children first and
/// rects set parents first, horizontally and then vertically. Layout controllers also notice
/// on their own when children are added, removed, shown, hidden or resized. Each host keeps its
/// own pass; these calls go to the host of the object they are given.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Marks the layout that contains this rect for the next layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt)
    {
        if (rt.SceneObject.IsDestroyed) return;
        LayoutQueue.Of(rt.SceneObject.Host).MarkLayoutForRebuild(rt);
    }

    /// <summary>Lays out this rect's subtree now (and then the rest of a dirty layout next pass).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        if (rt.SceneObject.IsDestroyed) return;
        LayoutQueue.Of(rt.SceneObject.Host).ForceRebuildLayoutImmediate(rt);
    }

    /// <summary>Runs the running host's pass now: what its layout phase does once a frame.</summary>
    public static void RebuildDirty()
    {
        if (FrameHost.Current is FrameHost host) LayoutQueue.Of(host).RebuildDirty();
    }

    /// <summary>Hooks the pass into a host's layout phase (once per host).</summary>
    internal static void Attach(FrameHost host) => LayoutQueue.Of(host);

    internal static void Register(Component controller) => LayoutQueue.Of(controller.SceneObject.Host).Register(controller);

    internal static void Unregister(Component controller) => LayoutQueue.Of(controller.SceneObject.Host).Unregister(controller);
}
