using ZelDB.Container;
using ZelDB.Variable;

namespace ZelDB.Core;

/// <summary>One row of a key-value table: "KEY" (the enumeration value's name) and "VALUE".</summary>
public class KeyValueRecord<E, V> : RecordContainer
    where E : struct, Enum
    where V : class, IVariable, new()
{
    public EnumVariable<E> Key = new();
    public V Value = new();

    public KeyValueRecord()
    {
        AddManagedColumn("KEY", Key);
        AddManagedColumn("VALUE", Value);
    }

    public KeyValueRecord(E type) : this()
    {
        Key.AsEnum = type;
        Value.AsInt = 0;
    }
}
