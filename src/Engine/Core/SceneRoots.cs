namespace Engine;

/// <summary>The root objects of a host, in order, and the searches that walk them.</summary>
internal sealed class SceneRoots
{
    private readonly List<SceneObject> roots = new();
    private ListView<SceneObject>? view;

    internal ListView<SceneObject> View => view ??= new ListView<SceneObject>(roots);

    internal void Add(SceneObject o) => roots.Add(o);
    internal void Remove(SceneObject o) => roots.Remove(o);
    internal int IndexOf(SceneObject o) => roots.IndexOf(o);

    internal void SetIndex(SceneObject o, int i)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(i, 0, roots.Count), o);
    }

    /// <summary>The roots as they are now, for a walk whose callbacks may add or remove roots.</summary>
    internal SceneObject[] ToArray() => roots.ToArray();

    internal SceneObject? Find(string name) => roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed);

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots.ToArray()) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every live component under any root, in hierarchy order.</summary>
    internal List<Component> AllComponents()
    {
        var list = new List<Component>();
        foreach (var r in roots.ToArray()) collect(r, list);
        return list;
    }

    private static void collect(SceneObject o, List<Component> list)
    {
        foreach (var c in o.Components) if (!c.IsDestroyed) list.Add(c);
        foreach (var ch in o.Children) collect(ch, list);
    }
}
