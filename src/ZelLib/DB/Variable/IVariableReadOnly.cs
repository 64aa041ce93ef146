namespace ZelDB.Variable;

/// <summary>Observable read-only view of a variable.</summary>
public interface IVariableReadOnly
{
    /// <summary>Appends the callback; with <paramref name="_needFirstCall"/> calls it once at once.</summary>
    void Subscribe(Action<IVariableReadOnly> _callback, bool _needFirstCall);

    /// <summary>Removes the most recently added occurrence of the callback.</summary>
    void Unsubscribe(Action<IVariableReadOnly> _callback);

    int AsInt { get; }
    string AsString { get; }
    float AsFloat { get; }
    bool AsBool { get; }
}
