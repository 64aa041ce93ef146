/*
 * Holds one enum value and converts it to and from its name, its number and a bool. Every setter
 * ends in NotifyChanged, which first runs the action registered for the value now held and then
 * the subscribed callbacks in order of subscription. Numbers need not match a declared member, but
 * names must.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using ZelDB.Storage;

namespace ZelDB.Variable;

/// <summary>
/// Observable enumeration value, written as the value's name. Its own callbacks (through
/// <see cref="IEnumVariable{T}"/>) are the ones its setters call.
/// </summary>
public class EnumVariable<T> : VariableBase, IEnumVariable<T>, IVariable, IVariableReadOnly where T : struct, Enum
{
    private static readonly Action<IEnumVariable<T>> sharedNoop = static _ => { };

    private T value;
    private static readonly Action<IEnumVariable<T>>[] initial = { sharedNoop };
    /// <summary>
    /// Hides the base field of the same name, so the loop in NotifyChanged runs the typed callbacks
    /// subscribed here.
    /// </summary>
    private new Action<IEnumVariable<T>>[] onChangedValueActions = initial;
    private OnChangedValueToDelegator<T> onSetValueActions = new();

    public EnumVariable() { }

    public EnumVariable(T _value) { value = _value; }

    public virtual void Subscribe(Action<IEnumVariable<T>> _callback, bool _needFirstCall)
    {
        onChangedValueActions = CallbackList.Append(onChangedValueActions, _callback);
        if (_needFirstCall) _callback(this);
    }

    public virtual void Unsubscribe(Action<IEnumVariable<T>> _callback) =>
        onChangedValueActions = CallbackList.RemoveLast(onChangedValueActions, _callback);

    public virtual T AsEnum
    {
        get => data;
        set { data = value; NotifyChanged(); }
    }

    public virtual int AsInt
    {
        get => toInt(data);
        set { data = fromInt(value); NotifyChanged(); }
    }

    /// <summary>The declared name, or the decimal number for a value without one.</summary>
    public virtual string AsString
    {
        get => data.ToString();
        // The text is parsed before AsEnum is touched, so a rejected text throws with the value
        // unchanged and no callback run.
        set => AsEnum = parse(value);
    }

    public virtual float AsFloat => toInt(data);

    public virtual bool AsBool
    {
        get => toInt(data) != 0;
        // Goes through AsInt, so it notifies once; true selects the value numbered 1, whether or
        // not it is declared.
        set => AsInt = value ? 1 : 0;
    }

    public virtual void BuildVariable(string _json, ref int _counter, IStringParser _parser)
    {
        // An opening quote means a name and anything else a number; the bounds check sends a
        // position at the end of the text to the number parser.
        if (_counter < _json.Length && _json[_counter] == '"') _parser.BuildStringVariable(this, _json, ref _counter);
        else _parser.BuildNumberVariable(this, _json, ref _counter);
    }

    public virtual void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString((IVariable)this, _stringBuilder);

    public virtual DataType Type => DataType.Enum;

    public virtual IVariable? AsVariable => this;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    protected virtual T data
    {
        get => value;
        set => this.value = value;
    }

    public virtual OnChangedValueToDelegator<T> OnSetValueActions
    {
        get => onSetValueActions;
        set => onSetValueActions = value;
    }

    /// <summary>Runs the per-value action of the value now held, then the enumeration's callbacks.</summary>
    public override void NotifyChanged()
    {
        // If this action assigns another value, that nested notification finishes first, and the
        // callbacks below then run again and read the newer value.
        onSetValueActions[data]();
        var list = onChangedValueActions;
        for (int i = 0; i < list.Length; i++) list[i](this);
    }

    public override string ToString() => AsString;

    /// <summary>A declared name (exact case) or a decimal number, white space around allowed.</summary>
    private static T parse(string text)
    {
        var t = (text ?? "").Trim();
        // Numbers are tried first and accepted undeclared, so the "7" that AsString writes for a
        // nameless value can be read back.
        if (long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return (T)Enum.ToObject(typeof(T), n);
        // Enum.TryParse would combine a list such as "A,B" into one value; the comma test rejects
        // it.
        if (t.Length > 0 && !t.Contains(',') && Enum.TryParse<T>(t, false, out var v) && Enum.IsDefined(v)) return v;
        throw new ArgumentException($"'{text}' is not a value of {typeof(T).Name}.");
    }

    /// <summary>
    /// Throws OverflowException when the underlying number does not fit an int, as a long-based
    /// enum can hold.
    /// </summary>
    private static int toInt(T v) => Convert.ToInt32(v, CultureInfo.InvariantCulture);

    private static T fromInt(int i) => (T)Enum.ToObject(typeof(T), i);
}
