namespace ZelDB.Variable;

/// <summary>
/// A text column a record writes only when it is not empty, so records that never had it keep
/// their stored text; a text without it reads as empty.
/// </summary>
public class OptionalStringVariable : StringVariable
{
    public OptionalStringVariable() { }

    public OptionalStringVariable(string _value) : base(_value) { }
}
