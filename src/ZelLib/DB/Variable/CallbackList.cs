namespace ZelDB.Variable;

/// <summary>
/// Copy-on-write callback array: a notification in progress keeps the array it started with,
/// so callbacks that subscribe or unsubscribe affect only later notifications.
/// </summary>
internal static class CallbackList
{
    public static T[] Append<T>(T[] list, T item)
    {
        var n = new T[list.Length + 1];
        Array.Copy(list, n, list.Length);
        n[list.Length] = item;
        return n;
    }

    /// <summary>Removes the most recent occurrence (delegate equality: same method, same target).</summary>
    public static T[] RemoveLast<T>(T[] list, T item) where T : Delegate
    {
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(item)) continue;
            var n = new T[list.Length - 1];
            Array.Copy(list, 0, n, 0, i);
            Array.Copy(list, i + 1, n, i, list.Length - i - 1);
            return n;
        }
        return list;
    }
}
