using ZelDB.Variable;

namespace ZelDB.Container;

/// <summary>Cached reference to the row of another table whose column equals an id.</summary>
public class ForeignRecord<T> where T : RecordContainer, new()
{
    private const string NoneSentinel = "_-_n_o-n_e_-_";

    private readonly ITableContainer<T> targetTable;
    private readonly string targetFieldName;
    private readonly IVariableReadOnly idVariable;
    private string lastIdValue = NoneSentinel;
    private T? cached;
    private readonly Func<IVariableReadOnly, T>? defaultFunc;

    public ForeignRecord(ITableContainer<T> targetTable, string findFieldName, IVariableReadOnly idVariable, Func<IVariableReadOnly, T>? defaultFunc)
    {
        this.targetTable = targetTable;
        targetFieldName = findFieldName;
        this.idVariable = idVariable;
        this.defaultFunc = defaultFunc;
    }

    /// <summary>Searches again only when the id text changed since the last search.</summary>
    public T? Record
    {
        get
        {
            var id = idVariable.AsString;
            if (id != lastIdValue) search(id);
            return cached;
        }
    }

    private void search(string id)
    {
        lastIdValue = id;
        cached = null;
        foreach (var row in targetTable)
        {
            if (row.TryGetValue(targetFieldName, out var n) && n?.AsVariable is { } v && v.AsString == id)
            {
                cached = row;
                return;
            }
        }
        if (defaultFunc != null) cached = defaultFunc(idVariable);
    }
}
