using ZelDB.Container;
using ZelDB.Variable;

namespace ZelLib.Tests.TableView;

/// <summary>A plain record for list tests: a name and a number.</summary>
public sealed class Item : RecordContainer
{
    public StringVariable Name = new("");
    public IntVariable No = new(0);

    public Item() { AddManagedColumn("name", Name); AddManagedColumn("no", No); }

    public Item(int no) : this() { No.AsIntWithoutNotify = no; Name.AsString = "Item " + no; }
}
