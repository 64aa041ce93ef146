/*
 * Stores an int XORed with a mask chosen once in the constructor, and applies the same mask again
 * on each read. Every write must therefore mask the plain number before storing it. Setters then
 * notify, except AsIntWithoutNotify, which changes the value silently.
 */
using System.Text;
using ZelDB.Storage;

namespace ZelDB.Variable;

/// <summary>
/// Int variable held in memory XOR a random per-instance mask; the text form and the JSON
/// carry the plain number.
/// </summary>
public class EncryptedIntVariable : VariableBase, IVariable, IVariableReadOnly
{
    /// <summary>
    /// Always the plain value XOR seed: with value 5 and seed 12 it holds 9, and 9 ^ 12 gives 5
    /// back.
    /// </summary>
    private int data;
    private readonly int seed;

    public EncryptedIntVariable() : this(0) { }

    public EncryptedIntVariable(int _value)
    {
        // The shared generator: variables are made on any thread.
        seed = Random.Shared.Next(0, int.MaxValue);
        data = _value ^ seed;
        // A derived override of NotifyChanged runs here before that class's own constructor body.
        NotifyChanged();
    }

    public virtual int AsInt
    {
        get => data ^ seed;
        set { data = value ^ seed; NotifyChanged(); }
    }

    public virtual int AsIntWithoutNotify
    {
        get => data ^ seed;
        set => data = value ^ seed;
    }

    public virtual string AsString
    {
        get => NumberText.FormatInt(data ^ seed);
        set { data = NumberText.ParseInt(value) ^ seed; NotifyChanged(); }
    }

    public virtual float AsFloat => data ^ seed;

    public virtual bool AsBool
    {
        // Zero masked is the seed itself, so comparing with seed tests for non-zero without
        // unmasking.
        get => data != seed;
        set { data = (value ? 1 : 0) ^ seed; NotifyChanged(); }
    }

    public virtual void BuildVariable(string _json, ref int _counter, IStringParser _parser) =>
        _parser.BuildNumberVariable(this, _json, ref _counter);

    public virtual void BuildFormattedString(StringBuilder _stringBuilder, IStringFormatter _formatter) =>
        _formatter.BuildFormattedString((IVariable)this, _stringBuilder);

    public virtual DataType Type => DataType.Int;

    public virtual IVariable? AsVariable => this;

    internal void AssignToken(ReadOnlySpan<char> token)
    {
        data = NumberText.ParseInt(token) ^ seed;
        NotifyChanged();
    }

    public override string ToString() => AsString;
}
