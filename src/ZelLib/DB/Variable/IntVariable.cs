/*
 * Holds one int behind int, text, float and bool views, using the callback list of VariableBase.
 * Reads and writes go through the virtual data property, so a subclass such as VirtualIntVariable
 * can redirect storage while conversion and notification stay here. Setters store first and notify
 * after, so callbacks read the new value.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using ZelDB.Storage;

namespace ZelDB.Variable;

/// <summary>Observable signed 32-bit int.</summary>
public class IntVariable : VariableBase, IVariable, IVariableReadOnly
{
    private int value;

    public IntVariable() { }

    /// <summary>
    /// Writes the field directly, so no overridden data setter runs before a subclass constructor
    /// has set its state.
    /// </summary>
    public IntVariable(int _value) { value = _value; }

    public virtual int AsInt
    {
        get => data;
        set { data = value; NotifyChanged(); }
    }

    /// <summary>Stores without notifying anybody.</summary>
    public virtual int AsIntWithoutNotify
    {
        get => data;
        set => data = value;
    }

    public virtual string AsString
    {
        get => NumberText.FormatInt(data);
        // Parsing comes before the store, so a FormatException keeps the old value and notifies
        // nobody; "1e3" stores 1000.
        set { data = NumberText.ParseInt(value); NotifyChanged(); }
    }

    /// <summary>
    /// Magnitudes above 16777216 may be rounded, as float carries 24 significant bits.
    /// </summary>
    public virtual float AsFloat => data;

    public virtual bool AsBool
    {
        get => data != 0;
        set { data = value ? 1 : 0; NotifyChanged(); }
    }

    public virtual void BuildVariable(string _json, ref int _counter, IStringParser _parser) =>
        _parser.BuildNumberVariable(this, _json, ref _counter);

    public virtual void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString((IVariable)this, _stringBuilder);

    public virtual DataType Type => DataType.Int;

    public virtual IVariable? AsVariable => this;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    protected virtual int data
    {
        get => value;
        set => this.value = value;
    }

    /// <summary>The reader's path for a bare token: the same as the text setter, without a string.</summary>
    internal void AssignToken(ReadOnlySpan<char> token)
    {
        data = NumberText.ParseInt(token);
        NotifyChanged();
    }

    public override string ToString() => AsString;
}
