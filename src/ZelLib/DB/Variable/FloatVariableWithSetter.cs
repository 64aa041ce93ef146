/*
 * Runs a replaceable function on each value assigned to AsFloat, then stores the result and
 * notifies. The other inherited setters write data without calling it.
 */
namespace ZelDB.Variable;

/// <summary>Float variable whose <see cref="AsFloat"/> assignments pass through <see cref="Setter"/> first.</summary>
public class FloatVariableWithSetter : FloatVariable
{
    private Func<float, float> setter;

    public FloatVariableWithSetter(Func<float, float> _setter, float _value) : base(_value)
    {
        // Must precede the assignment below, which calls setter to convert the raw value stored by
        // the base constructor.
        setter = _setter;
        AsFloat = _value;
    }

    public Func<float, float> Setter
    {
        get => setter;
        set => setter = value;
    }

    public override float AsFloat
    {
        get => data;
        set { data = setter(value); NotifyChanged(); }
    }
}
