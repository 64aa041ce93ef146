using ZelDB.Container;
using ZelDB.Variable;

namespace ZelDB.Core;

/// <summary>The system table's row for one table: where it was saved, how, its text hash and counters.</summary>
public class TableModel : RecordContainer
{
    public StringVariable Name = new();
    public StringVariable StorageType = new();
    public IntVariable SaveCount = new();
    public IntVariable HashCode = new();
    public IntVariable ErrorCount = new();
    public ListContainer<StringVariable> PathList = new();

    /// <summary>The table itself; set at every save and callback-style load. Not stored.</summary>
    public IQueryTable? Table;

    /// <summary>True for a row made during this run. Not stored.</summary>
    public bool IsFirstSetup;

    public TableModel()
    {
        AddManagedColumn("name", Name);
        AddManagedColumn("storage", StorageType);
        AddManagedColumn("saveCount", SaveCount);
        AddManagedColumn("hashCode", HashCode);
        AddManagedColumn("errorCount", ErrorCount);
        AddManagedColumn("path", PathList);
    }

    /// <summary>Appends a path unless it is empty or already listed.</summary>
    public void AddPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        foreach (var p in PathList)
            if (p.AsString == path) return;
        PathList.Add(new StringVariable(path));
    }
}
