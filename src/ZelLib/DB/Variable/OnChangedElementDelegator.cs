namespace ZelDB.Variable;

/// <summary>Changed-element callbacks of a list: one for all keys, else one per key.</summary>
public class OnChangedElementDelegator<TKey, TValue> where TKey : notnull
{
    private static readonly Action<TKey, TValue> sharedNoop = static (_, _) => { };

    protected Dictionary<TKey, Action<TKey, TValue>>? onChangedElementActions;

    /// <summary>Called for every key when set.</summary>
    public Action<TKey, TValue>? OnChangedElementActionsAll;

    /// <summary>The all-keys callback when set; otherwise the key's own, storing a no-op for a key without one.</summary>
    public Action<TKey, TValue> this[TKey key]
    {
        get
        {
            if (OnChangedElementActionsAll != null) return OnChangedElementActionsAll;
            onChangedElementActions ??= new Dictionary<TKey, Action<TKey, TValue>>();
            if (!onChangedElementActions.TryGetValue(key, out var a))
            {
                a = sharedNoop;
                onChangedElementActions[key] = a;
            }
            return a;
        }
    }

    /// <summary>Whether a per-key entry exists (tests look at what a lookup left behind).</summary>
    public bool HasEntry(TKey key) => onChangedElementActions?.ContainsKey(key) ?? false;
}
