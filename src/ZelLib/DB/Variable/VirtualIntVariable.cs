namespace ZelDB.Variable;

/// <summary>Int variable that stores nothing: reads call the getter, writes call the setter.</summary>
public class VirtualIntVariable : IntVariable
{
    public Func<int> Getter;
    public Action<int>? Setter;

    public VirtualIntVariable(Func<int> _getter, Action<int>? _setter)
    {
        Getter = _getter;
        Setter = _setter;
    }

    protected override int data
    {
        get => Getter();
        set
        {
            if (Setter == null) throw new InvalidOperationException("[ZelDB] VirtualIntVariable has no setter");
            Setter(value);
        }
    }
}
