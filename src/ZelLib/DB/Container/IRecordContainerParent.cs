namespace ZelDB.Container;

/// <summary>What a record sees of the table that holds it.</summary>
public interface IRecordContainerParent
{
    string Name { get; }
    string PrimaryKey { get; }
    MutableDictionaryContainer Header { get; }
    MutableDictionaryContainer Property { get; }
}
