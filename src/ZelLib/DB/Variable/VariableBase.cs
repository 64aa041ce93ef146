namespace ZelDB.Variable;

/// <summary>
/// Base of the scalar variables. The callback list always holds one shared no-op first, so a
/// notification never tests for the absence of subscribers.
/// </summary>
public abstract class VariableBase
{
    private static readonly Action<IVariableReadOnly> sharedNoop = static _ => { };
    // Shared by every new variable: lists are replaced as a whole, never changed in place.
    private static readonly Action<IVariableReadOnly>[] initial = { sharedNoop };

    protected Action<IVariableReadOnly>[] onChangedValueActions;

    protected VariableBase() { onChangedValueActions = initial; }

    public virtual void Subscribe(Action<IVariableReadOnly> _callback, bool _needFirstCall)
    {
        onChangedValueActions = CallbackList.Append(onChangedValueActions, _callback);
        if (_needFirstCall) _callback((IVariableReadOnly)this);
    }

    public virtual void Unsubscribe(Action<IVariableReadOnly> _callback) =>
        onChangedValueActions = CallbackList.RemoveLast(onChangedValueActions, _callback);

    /// <summary>How many callbacks are subscribed now (a view that forgot to unsubscribe shows here).</summary>
    internal int SubscriberCount => onChangedValueActions.Length - 1;

    /// <summary>Calls every callback in subscription order, whether or not the value changed.</summary>
    public virtual void NotifyChanged()
    {
        var list = onChangedValueActions;
        var self = (IVariableReadOnly)this;
        for (int i = 0; i < list.Length; i++) list[i](self);
    }
}
