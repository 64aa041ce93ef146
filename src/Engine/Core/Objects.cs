/*
 * Copies a tree in passes over one CloneMap, which pairs source objects, transforms and components
 * with their copies. copyTree first builds the whole tree with newly constructed components, then
 * copyFields fills their fields by reflection and turns references through the map, and last
 * CallOnCloned runs on the copies. The order matters: a field may point anywhere in the tree, so
 * the map has to be complete before values are copied.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Copies of live objects, and builders of object trees.</summary>
public static class Objects
{
    /// <summary>
    /// Copies an object with its components and children. Component fields are copied
    /// one by one; references to objects, transforms and components inside the copied tree
    /// point to their copies, also inside lists and arrays. Events and delegates are not
    /// copied. The copy wakes as a whole once it is complete.
    /// </summary>
    public static SceneObject Instantiate(SceneObject source, SceneObject? parent = null, bool keepWorld = false)
    {
        var host = source.Host;
        using (host.BeginBatch())
        {
            var map = new CloneMap();
            var copy = copyTree(source, map);
            if (parent != null) copy.SetParent(parent, keepWorld);
            // The map covers the whole tree by now, so a field in the first child can point into
            // the last one.
            foreach (var (orig, dup) in map.Map.ToArray())
                if (orig is Component oc && dup is Component dc) copyFields(oc, dc, map);
            // A separate pass, so a component's hook finds the fields of the other copies already
            // filled.
            foreach (var (orig, dup) in map.Map.ToArray())
                if (orig is Component oc && dup is Component dc) dc.CallOnCloned(oc, map);
            return copy;
        }
    }

    public static T Instantiate<T>(T component, SceneObject? parent = null, bool keepWorld = false) where T : Component
    {
        var copy = Instantiate(component.SceneObject, parent, keepWorld);
        int index = indexOf(component);
        return (T)copy.Components[index];
    }

    private static int indexOf(Component c)
    {
        var list = c.SceneObject.Components;
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return -1;
    }

    private static SceneObject copyTree(SceneObject src, CloneMap map)
    {
        // The flag gives the copy a RectTransform when the source has one, which CopyFrom needs to
        // carry over anchors, pivot and size.
        var dup = new SceneObject(src.Name, src.RectTransform != null);
        dup.SetActive(src.ActiveSelf);
        dup.Transform.CopyFrom(src.Transform);
        map.Map[src] = dup;
        map.Map[src.Transform] = dup.Transform;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            // Throws unless the type has a public parameterless constructor. Fields that
            // copyFields skips keep what that constructor gave them.
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.Enabled = c.Enabled;
            map.Map[c] = nc;
        }
        foreach (var child in src.Children)
        {
            if (child.IsDestroyed) continue;
            var cc = copyTree(child, map);
            cc.SetParent(dup, false);
        }
        // Attach after the children exist so nothing wakes half-built.
        foreach (var c in src.Components)
            if (!c.IsDestroyed) dup.AttachComponent((Component)map.Map[c]);
        return dup;
    }

    /// <summary>
    /// Shared by the whole process, so hosts on different threads meet here; read and filled only
    /// under its own lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    private static FieldInfo[] fieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Climbs from the concrete type and stops before Component. Each level is asked for
            // its declared fields only, because reflection on a derived type does not return the
            // private fields of its bases.
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly && fi.FieldType.IsValueType) { list.Add(fi); continue; }
                    // Also drops field-like events, whose backing field is a delegate; copied,
                    // they would call the source's subscribers.
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    if (fi.IsDefined(typeof(NonCopiedAttribute))) continue;
                    list.Add(fi);
                }
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    private static void copyFields(Component src, Component dst, CloneMap map)
    {
        foreach (var f in fieldsOf(src.GetType()))
        {
            var v = f.GetValue(src);
            f.SetValue(dst, copyValue(v, map));
        }
    }

    private static object? copyValue(object? v, CloneMap map)
    {
        switch (v)
        {
            case null: return null;
            case SceneObject or Transform or Component: return map.Remap(v);
            case string: return v;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                // Clone is shallow, so only arrays declared with an object, transform or component
                // element type need remapping; an int[] is finished already.
                if (isRefElement(arr.GetType().GetElementType()!))
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(remapItem(copy.GetValue(i), map), i);
                return copy;
            }
            // Matches List<> exactly; a class derived from it falls through to the default case.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // Lists are per copy; sharing one would couple the copies.
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(remapItem(item, map));
                return copy;
            }
            // Value types arrive boxed and are copied by SetValue; other class instances, such as
            // a dictionary, stay shared between source and copy.
            default: return v;
        }
    }

    private static object? remapItem(object? item, CloneMap map) =>
        item is SceneObject or Transform or Component ? map.Remap(item) : item;

    private static bool isRefElement(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);
}
