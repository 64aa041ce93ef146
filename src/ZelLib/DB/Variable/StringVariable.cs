/*
 * Keeps text as the stored form and converts it on each read of the int, float or bool view.
 * Setters turn their value into text, store it through the virtual data property and then notify,
 * even when the text is unchanged.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using ZelDB.Storage;

namespace ZelDB.Variable;

/// <summary>Observable text; never null.</summary>
public class StringVariable : VariableBase, IVariable, IVariableReadOnly
{
    private string stringData = "";

    public StringVariable() { }

    public StringVariable(string _value) { stringData = _value ?? ""; }

    /// <summary>Plain int reading of the text; raises a format error when it does not read.</summary>
    public virtual int AsInt
    {
        // No fallback as in the text setter of IntVariable: "1e3" throws FormatException, and
        // digits beyond the int range throw OverflowException.
        get => NumberText.ParseIntStrict(data);
        set { data = NumberText.FormatInt(value); NotifyChanged(); }
    }

    public virtual string AsString
    {
        get => data;
        set { data = value ?? ""; NotifyChanged(); }
    }

    public virtual float AsFloat => NumberText.ParseFloatStrict(data);

    public virtual bool AsBool
    {
        // Only the word true, in any letter case, gives true; "1" and " true " give false without
        // an error.
        get => data.Equals("true", StringComparison.OrdinalIgnoreCase);
        set { data = value ? "true" : "false"; NotifyChanged(); }
    }

    public virtual void BuildVariable(string _json, ref int _counter, IStringParser _parser) =>
        _parser.BuildStringVariable(this, _json, ref _counter);

    public virtual void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString((IVariable)this, _stringBuilder);

    public virtual DataType Type => DataType.String;

    public virtual IVariable? AsVariable => this;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    protected virtual string data
    {
        get => stringData;
        set => stringData = value ?? "";
    }

    public override string ToString() => data;
}
