using System.Text;
using ZelDB.Container;
using ZelDB.Storage;

namespace ZelDB.Variable;

/// <summary>
/// A variable made of named component variables (vectors, colours): stored as a dictionary of
/// its components, written as one text value, read from that text or the object form.
/// The scalar views it cannot give raise not-implemented errors.
/// </summary>
public abstract class ComposedVariable<T> : DictionaryContainer<T>, IVariable, IVariableReadOnly where T : class, IDataBase
{
    protected ComposedVariable(int capacity) : base(capacity) { }

    public abstract string AsString { get; set; }

    public virtual int AsInt { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public virtual float AsFloat => throw new NotImplementedException();
    public virtual bool AsBool { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    void IVariableReadOnly.Subscribe(Action<IVariableReadOnly> _callback, bool _needFirstCall) => throw new NotImplementedException();
    void IVariableReadOnly.Unsubscribe(Action<IVariableReadOnly> _callback) => throw new NotImplementedException();

    public override void BuildVariable(string _json, ref int _counter, IStringParser _parser)
    {
        if (_counter < _json.Length && _json[_counter] == '"') _parser.BuildStringVariable(this, _json, ref _counter);
        else _parser.BuildDictionaryContainer<T>(this, _json, ref _counter);
    }

    public override void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString((IVariable)this, _stringBuilder);

    /// <summary>The component of that name, made with its default when it is missing.</summary>
    protected T Var(string key)
    {
        if (!data.TryGetValue(key, out var v))
        {
            v = NewComponent();
            data[key] = v;
        }
        return v;
    }

    protected abstract T NewComponent();
}
