namespace ZelDB;

/// <summary>The kind a data-store node reports.</summary>
public enum DataType
{
    Int = 0,
    Float = 1,
    String = 2,
    Bool = 3,
    Enum = 4,
    List = 5,
    Dictionary = 6,
    Record = 7,
    Table = 8,
    DataStore = 9,
    Object = 10,
    None = 11,
}
