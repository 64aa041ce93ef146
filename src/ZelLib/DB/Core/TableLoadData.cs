using ZelDB.Storage;

namespace ZelDB.Core;

/// <summary>One queued load: the table, its storage parameter and an optional pass check.</summary>
public struct TableLoadData
{
    public ITableStorageSuppoter Table;
    public object? Parameter;
    public Func<Result, bool>? PassCallback;

    public TableLoadData(ITableStorageSuppoter table, object? param, Func<Result, bool>? passCallback)
    {
        Table = table;
        Parameter = param;
        PassCallback = passCallback;
    }
}
