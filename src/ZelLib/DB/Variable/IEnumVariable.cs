namespace ZelDB.Variable;

/// <summary>Observable read-only view of an enumeration variable.</summary>
public interface IEnumVariable<T> where T : struct, Enum
{
    void Subscribe(Action<IEnumVariable<T>> _callback, bool _needFirstCall);
    void Unsubscribe(Action<IEnumVariable<T>> _callback);
    T AsEnum { get; }
}
