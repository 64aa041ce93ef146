/*
 * Resolves a type's execution order by reflection on first request, then answers from a dictionary
 * whose lock lets several threads ask.
 */
namespace Engine;

internal static class ExecutionOrders
{
    private static readonly Dictionary<Type, int> cache = new();

    public static int Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var o)) return o;
            var attr = (ExecutionOrderAttribute?)Attribute.GetCustomAttribute(t, typeof(ExecutionOrderAttribute), true);
            o = attr?.Order ?? 0;
            cache[t] = o;
            return o;
        }
    }
}
