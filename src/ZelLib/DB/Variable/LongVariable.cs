using System.Globalization;
using System.Text;
using ZelDB.Storage;

namespace ZelDB.Variable;

/// <summary>
/// Observable signed 64-bit integer, written as a plain number: for counts of seconds that pass
/// the 32-bit range (Unix times after January 2038).
/// </summary>
public class LongVariable : VariableBase, IVariable, IVariableReadOnly
{
    private long value;

    public LongVariable() { }

    public LongVariable(long _value) { value = _value; }

    public long AsLong
    {
        get => value;
        set { this.value = value; NotifyChanged(); }
    }

    /// <summary>Stores without notifying anybody.</summary>
    public long AsLongWithoutNotify
    {
        get => value;
        set => this.value = value;
    }

    /// <summary>The value held to the 32-bit range.</summary>
    public int AsInt
    {
        get => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
        set => AsLong = value;
    }

    public string AsString
    {
        get => value.ToString(CultureInfo.InvariantCulture);
        set => AsLong = Parse(value);
    }

    public float AsFloat => value;

    public bool AsBool
    {
        get => value != 0;
        set => AsLong = value ? 1 : 0;
    }

    /// <summary>
    /// A 64-bit integer text; a text in another number form (an exponent, a fraction) reads by
    /// value, held to the range. Anything else is a <see cref="FormatException"/>.
    /// </summary>
    public static long Parse(string text)
    {
        var inv = CultureInfo.InvariantCulture;
        if (long.TryParse(text, NumberStyles.Integer, inv, out var l)) return l;
        if (double.TryParse(text, NumberStyles.Float, inv, out var d) && !double.IsNaN(d))
            return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
        throw new FormatException($"The text '{text}' is not a number.");
    }

    public void BuildVariable(string _json, ref int _counter, IStringParser _parser) =>
        _parser.BuildNumberVariable(this, _json, ref _counter);

    public void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString((IVariable)this, _stringBuilder);

    public DataType Type => DataType.Int;

    public IVariable? AsVariable => this;

    public override string ToString() => AsString;
}
