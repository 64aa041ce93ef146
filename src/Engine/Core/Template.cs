namespace Engine;

/// <summary>A named builder of object trees: the equivalent of a saved template.</summary>
public sealed class Template(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>Builds a fresh tree; it wakes as a whole once complete.</summary>
    public SceneObject Create(SceneObject? parent = null)
    {
        var host = FrameHost.RequireCurrent();
        using (host.BeginBatch())
        {
            var o = build();
            if (parent != null) o.SetParent(parent, false);
            return o;
        }
    }
}
