using System.Reflection;

namespace Engine;

// Whether a component type overrides one of its per-frame methods, looked up once per type.
internal static class ComponentOverrides
{
    private static readonly Dictionary<(Type, string), bool> cache = new();

    public static bool Has(Type t, string method)
    {
        lock (cache)
        {
            if (cache.TryGetValue((t, method), out var v)) return v;
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            v = m != null && m.DeclaringType != typeof(Component);
            cache[(t, method)] = v;
            return v;
        }
    }
}
