namespace ZelDB.Variable;

/// <summary>Per-value actions of an enumeration variable; a value without one gets the shared no-op.</summary>
public class OnChangedValueToDelegator<T> where T : struct, Enum
{
    private static readonly Action sharedNoop = static () => { };

    protected Dictionary<T, Action> onSetValueActions = new();

    public Action this[T key] => onSetValueActions.TryGetValue(key, out var a) ? a : sharedNoop;

    public void Set(T key, Action action) => onSetValueActions[key] = action;
}
