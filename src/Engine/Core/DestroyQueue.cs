namespace Engine;

/// <summary>Objects and components whose destroy was asked for in a frame, destroyed at its end.</summary>
internal sealed class DestroyQueue
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();

    internal void Add(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyQueued) return;
        o.DestroyQueued = true;
        objects.Add(o);
    }

    internal void Add(Component c)
    {
        if (c.IsDestroyed || c.DestroyQueued) return;
        c.DestroyQueued = true;
        components.Add(c);
    }

    internal void Run(FrameHost host)
    {
        // Destroys queued by OnDestroy run in the same pass.
        for (int i = 0; i < components.Count; i++) host.DestroyComponentNow(components[i]);
        components.Clear();
        for (int i = 0; i < objects.Count; i++) host.DestroyNow(objects[i]);
        objects.Clear();
    }
}
