/*
 * Takes a small table through its main path: writing it as JSON, reading rows back in array form
 * and saving to file storage.
 */
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

public class SmokeTests
{
    private sealed class Row : RecordContainer
    {
        public StringVariable Id = new();
        public IntVariable Order = new();
        public Row() { AddManagedColumn("id", Id); AddManagedColumn("order", Order); }
    }

    [Fact]
    public void TableRoundTrip()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Row>("T") { PrimaryKey = "id" };
        var r = new Row(); r.Id.AsString = "a"; r.Order.AsInt = 3; t.Add(r);
        // Properties are written beside "data" and ahead of it in the expected text.
        t.Property["initCount"] = new IntVariable(3);
        var text = t.ToString();
        Assert.Equal("{\"initCount\":3,\"data\":[{\"id\":\"a\",\"order\":3}]}", text);
        var t2 = new TableContainer<Row>("T2") { PrimaryKey = "id" };
        int c = 0;
        // The first inner array names the columns and the others hold values. Both rows have id 7,
        // the primary key, so the second replaces the first and leaves one row with order 2.
        JsonConvertor.GetInstance().BuildTableContainer(t2, "{\"data\":[[\"id\",\"order\"],[7,1],[7,2]]}", ref c, null);
        Assert.Single(t2);
        Assert.Equal(2, t2[0].Order.AsInt);
        t.SetStorage(FileStorage.GetInstance());
        Result? res = null;
        t.Save(x => res = x);
        Assert.Equal(0, res!.Code);
    }
}
