/*
 * Holds one bool and offers it as int, float, text or bool, each view going through the virtual
 * data property. The setters store first and call NotifyChanged second, so a callback that reads
 * the variable sees the new value. Constructors write the field directly and notify nobody.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using ZelDB.Storage;

namespace ZelDB.Variable;

/// <summary>Observable bool; text form "true" or "false".</summary>
public class BoolVariable : VariableBase, IVariable, IVariableReadOnly
{
    private bool value;

    public BoolVariable() { }

    public BoolVariable(bool _value) { value = _value; }

    public virtual int AsInt
    {
        get => data ? 1 : 0;
        // Any non-zero number counts as true, so after assigning -3 the getter returns 1.
        set { data = value != 0; NotifyChanged(); }
    }

    public virtual string AsString
    {
        get => data ? "true" : "false";
        set { data = NumberText.ParseBool(value); NotifyChanged(); }
    }

    public virtual float AsFloat => data ? 1f : 0f;

    public virtual bool AsBool
    {
        get => data;
        set { data = value; NotifyChanged(); }
    }

    public virtual void BuildVariable(string _json, ref int _counter, IStringParser _parser) =>
        _parser.BuildNumberVariable(this, _json, ref _counter);

    public virtual void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString((IVariable)this, _stringBuilder);

    public virtual DataType Type => DataType.Bool;

    public virtual IVariable? AsVariable => this;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    protected virtual bool data
    {
        get => value;
        set => this.value = value;
    }

    internal void AssignToken(ReadOnlySpan<char> token)
    {
        // Parsing comes first: if it throws, the old value stays and no callback runs.
        data = NumberText.ParseBool(token);
        NotifyChanged();
    }

    public override string ToString() => AsString;
}
