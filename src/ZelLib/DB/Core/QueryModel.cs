/*
 * Registers a text variable and an integer variable as the managed columns "id" and "execCount" of
 * one row.
 */
using ZelDB.Container;
using ZelDB.Variable;

namespace ZelDB.Core;

/// <summary>Row of the query table "qa".</summary>
public class QueryModel : RecordContainer
{
    public StringVariable Id = new();
    public IntVariable ExecCount = new();

    public QueryModel()
    {
        AddManagedColumn("id", Id);
        AddManagedColumn("execCount", ExecCount);
    }
}
