using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace Facetra.Tests.Admin;

/// <summary>
/// A second program on the same server: tables of its own over the service's addresses, so its
/// reads and writes share no record with the tool under test.
/// </summary>
internal static class OtherTool
{
    public static TableContainer<T> TableLike<T>(TableContainer<T> service) where T : RecordContainer, new()
    {
        var t = new TableContainer<T>(service.Name + "Elsewhere") { PrimaryKey = service.PrimaryKey };
        foreach (var key in new[] { WebStorage.LOAD_URL_KEY, WebStorage.SEND_RECORD_URL, WebStorage.SEND_RECORDS_URL, WebStorage.DELETE_RECORDS_URL })
            if (service.Header.ContainsKey(key)) t.Header[key] = new StringVariable(service.Header[key].AsVariable!.AsString);
        t.Header[WebStorage.ENCRYPT] = new BoolVariable(false);
        t.SetStorage(WebStorage.GetInstance());
        return t;
    }

    /// <summary>The server's rows as the other program reads them.</summary>
    public static TableContainer<T> Read<T>(AdminFixture f, TableContainer<T> service) where T : RecordContainer, new()
    {
        var t = TableLike(service);
        Assert.True(f.Call(cb => t.Load(cb)).IsSuccess);
        return t;
    }

    /// <summary>The other program reads the record, lets the change act on its copy and writes it.</summary>
    public static void Change<T>(AdminFixture f, TableContainer<T> service, string key, Action<T> change, string? password = null)
        where T : RecordContainer, new()
    {
        var t = Read(f, service);
        var copy = t.Single(r => r[service.PrimaryKey].AsVariable!.AsString == key);
        change(copy);
        var extra = password == null ? null : new Dictionary<string, string> { ["password"] = password };
        var result = service.Header.ContainsKey(WebStorage.SEND_RECORD_URL)
            ? f.Call(cb => WebStorage.Instance.SendRecord(t, copy, extra, cb))
            : f.Call(cb => WebStorage.Instance.SendRecords(t, new ListContainer<T> { copy }, extra, cb));
        Assert.True(result.IsSuccess, result.ToString());
    }

    /// <summary>The other program writes a record of its own, as another console's save of a new row.</summary>
    public static void Add<T>(AdminFixture f, TableContainer<T> service, T record, string? password = null) where T : RecordContainer, new()
    {
        var t = Read(f, service);
        var extra = password == null ? null : new Dictionary<string, string> { ["password"] = password };
        var result = service.Header.ContainsKey(WebStorage.SEND_RECORD_URL)
            ? f.Call(cb => WebStorage.Instance.SendRecord(t, record, extra, cb))
            : f.Call(cb => WebStorage.Instance.SendRecords(t, new ListContainer<T> { record }, extra, cb));
        Assert.True(result.IsSuccess, result.ToString());
    }

    /// <summary>The other program reads the record and deletes it.</summary>
    public static void Delete<T>(AdminFixture f, TableContainer<T> service, string key, string? password = null) where T : RecordContainer, new()
    {
        var t = Read(f, service);
        var copy = t.Single(r => r[service.PrimaryKey].AsVariable!.AsString == key);
        var extra = password == null ? null : new Dictionary<string, string> { ["password"] = password };
        var result = f.Call(cb => WebStorage.Instance.DeleteRecords(t, new ListContainer<T> { copy }, extra, cb));
        Assert.True(result.IsSuccess, result.ToString());
    }
}
