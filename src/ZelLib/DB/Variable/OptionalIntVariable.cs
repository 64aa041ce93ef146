namespace ZelDB.Variable;

/// <summary>
/// An int column a record writes only when it is not 0, so records that never had it keep their
/// stored text; a text without it reads as 0.
/// </summary>
public class OptionalIntVariable : IntVariable
{
    public OptionalIntVariable() { }

    public OptionalIntVariable(int _value) : base(_value) { }
}
