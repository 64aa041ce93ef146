/*
 * Holds one float and converts it to and from int, text and bool through the virtual data
 * property, which a derived class can override. Setters and AssignToken store the converted value
 * and then call NotifyChanged, even when the value is the same as before. Constructors do not
 * notify.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using ZelDB.Storage;

namespace ZelDB.Variable;

/// <summary>Observable 32-bit float; text form has at most seven significant digits.</summary>
public class FloatVariable : VariableBase, IVariable, IVariableReadOnly
{
    private float value;

    public FloatVariable() { }

    public FloatVariable(float _value) { value = _value; }

    public virtual int AsInt
    {
        // The cast drops the fraction toward zero: 2.9 gives 2 and -2.9 gives -2.
        get => (int)data;
        // Large ints can lose precision here, since a float holds 24 significant bits: 16777217 is
        // stored as 16777216.
        set { data = value; NotifyChanged(); }
    }

    public virtual string AsString
    {
        get => NumberText.FormatFloat(data);
        set { data = NumberText.ParseFloat(value); NotifyChanged(); }
    }

    public virtual float AsFloat
    {
        get => data;
        set { data = value; NotifyChanged(); }
    }

    public virtual bool AsBool
    {
        // NaN counts as true, because it compares unequal to zero.
        get => data != 0f;
        set { data = value ? 1f : 0f; NotifyChanged(); }
    }

    public virtual void BuildVariable(string _json, ref int _counter, IStringParser _parser) =>
        _parser.BuildNumberVariable(this, _json, ref _counter);

    public virtual void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString((IVariable)this, _stringBuilder);

    public virtual DataType Type => DataType.Float;

    public virtual IVariable? AsVariable => this;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    protected virtual float data
    {
        get => value;
        set => this.value = value;
    }

    internal void AssignToken(ReadOnlySpan<char> token)
    {
        data = NumberText.ParseFloat(token);
        NotifyChanged();
    }

    public override string ToString() => AsString;
}
