/*
 * Tests the storage that pairs an encrypted local cache file with a table server. syncTable builds
 * a table whose header holds the server address, and load runs one load for a chosen target and
 * waits for its result. The tests then check the result code, the rows and the server's request
 * count, which shows whether the load stopped at the cache. Settings such as the key and the time
 * limit are made before the save or load that uses them.
 */
using Engine;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

public class SyncStorageTests
{
    private const string DefaultKey = "tqlvmdrkazpwjesn";

    /// <summary>
    /// The path picks which behaviour of the loopback server the table meets, such as "drop" or
    /// "slow".
    /// </summary>
    private static TableContainer<WebStorageTests.Art> syncTable(LoopbackTableServer server, string path = "sync")
    {
        var t = new TableContainer<WebStorageTests.Art>("Synced") { PrimaryKey = "id" };
        t.Header[SyncStorage.LOAD_URL_KEY] = new StringVariable(server.Url(path));
        t.SetStorage(SyncStorage.GetInstance());
        return t;
    }

    private static Result? load(HeadlessHost h, TableContainer<WebStorageTests.Art> t, SyncTarget target)
    {
        Result? r = null;
        t.Load(x => r = x, new SyncStorageParameter(target));
        // The callback may already have run when Load returns; only otherwise is the host needed
        // to wait for the reply.
        return r ?? WebStorageTests.Await(h, () => r);
    }

    [Fact]
    public void FileOnlyWithoutACacheSucceedsWithoutARequest()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        var t = syncTable(server);
        // A missing cache file counts as success, so a first start without a cache is no error.
        Assert.Equal(0, load(h, t, SyncTarget.FileStorageOnly)!.Code);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void AllReadsTheCacheThenMergesTheServersRows()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer { SyncReply = "{\"data\":[[\"id\",\"TT\"],[\"a\",\"server a\"],[\"c\",\"server c\"]]}" };
        Settings.Set(SyncStorage.DEFAULT_KEY_SETTING, DefaultKey);
        var cached = syncTable(server);
        cached.Add(new WebStorageTests.Art("a", "cached a"));
        cached.Add(new WebStorageTests.Art("b", "cached b"));
        Result? saved = null;
        cached.Save(x => saved = x);
        Assert.Equal(0, saved!.Code);
        // Always encrypted with the default key.
        Assert.Equal(cached.ToString(), FileStorageUtil.AESDecrypt256(File.ReadAllText(f.PathOf("Synced")), DefaultKey));

        // A new, empty table, so b can only come from the cache file.
        var t = syncTable(server);
        Assert.Equal(0, load(h, t, SyncTarget.All)!.Code);
        // Rows are matched by id: a is in both and takes the server's title in its old place, b is
        // only cached and stays, and c is new and goes last.
        Assert.Equal(new[] { "a:server a", "b:cached b", "c:server c" }, t.Select(x => x.Id.AsString + ":" + x.Title.AsString));
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void AnUnreadableCacheStopsBeforeTheServer()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        // JSON cut off inside a row, so the file can be opened but not converted.
        File.WriteAllText(f.PathOf("Synced"), "{\"data\":[{\"id\":");
        var r = load(h, syncTable(server), SyncTarget.All)!;
        Assert.Equal((1, "FailedConvertJson"), (r.Code, r.Message));
        Assert.Equal(0, server.Requests);
        // The server-only load never touches the cached file.
        Assert.Equal(0, load(h, syncTable(server), SyncTarget.WebStorageOnly)!.Code);
    }

    [Fact]
    public void TheHeaderKeyReplacesTheDefaultAndAnEmptyOneIsAllUnderscores()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        var t = syncTable(server);
        t.Header[SyncStorage.ENCRYPT_KEY] = new StringVariable("");
        Assert.Equal(new string('_', 16), ((SyncStorage)SyncStorage.GetInstance()).getEncryptKey(t));
        // The file is read right after this call, so the save must be finished when it returns.
        t.Save();
        Assert.Equal(t.ToString(), FileStorageUtil.AESDecrypt256(File.ReadAllText(f.PathOf("Synced")), new string('_', 16)));
    }

    // The time limit is short only where the server holds its reply past it (3 s): a dropped or
    // garbled reply must come back as itself also on a busy machine, not as a timeout.
    [Theory]
    [InlineData("drop", 2, "30")]
    [InlineData("garbage", 1, "30")]
    [InlineData("slow", 999, "0.3")]
    public void ServerFailuresAreResults(string path, int code, string timeout)
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        Settings.Set(WebRequest.TIMEOUT_SETTING, timeout);
        var r = load(h, syncTable(server, path), SyncTarget.WebStorageOnly)!;
        // The codes keep the causes apart: 2 for a dropped connection, 1 for a reply that cannot
        // be converted and 999 for a timeout.
        Assert.Equal(code, r.Code);
    }

    [Theory]
    [InlineData(SyncTarget.FileStorageOnly)]
    [InlineData(SyncTarget.All)]
    public void ACacheThatCannotBeReadIsReportedNotThrown(SyncTarget target)
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        // A folder where the cached file should be.
        Directory.CreateDirectory(f.PathOf("Synced"));
        var r = load(h, syncTable(server), target);
        // Code 2 sets a failed read apart from a missing cache, which gives 0, and from unreadable
        // JSON, which gives 1. With All, the load must also end here without asking the server.
        Assert.Equal(2, r!.Code);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void OverlappingPullsReportToTheirOwnCallbacks()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        // Long enough that a busy machine cannot turn either reply into a timeout.
        Settings.Set(WebRequest.TIMEOUT_SETTING, "30");
        var storage = (SyncStorage)SyncStorage.GetInstance();
        Result? slow = null, fast = null;
        // Both pulls go through one storage object, and the second starts without waiting for the
        // first. Their different outcomes, 1 and 0, would reveal swapped or overwritten callbacks.
        storage.Pull(syncTable(server, "garbage"), x => slow = x, null);
        storage.Pull(syncTable(server), x => fast = x, null);
        // Yields null until both callbacks have run, which keeps the wait going for the slower
        // one.
        WebStorageTests.Await(h, () => slow != null && fast != null ? slow : null);
        Assert.Equal(1, slow!.Code);
        Assert.Equal(0, fast!.Code);
    }

    [Fact]
    public void MissingAddressAndUnsupportedOperationsRaise()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        var t = new TableContainer<WebStorageTests.Art>("NoUrl");
        t.SetStorage(SyncStorage.GetInstance());
        // A missing address is raised from Load itself, not handed over as a result code like a
        // server failure.
        Assert.Equal("not found Header syncstorageLoadURL",
            Assert.Throws<InvalidOperationException>(() => t.Load(null, new SyncStorageParameter(SyncTarget.WebStorageOnly))).Message);
        // The target must be given: a load without a parameter raises instead of falling back to
        // one.
        Assert.Throws<ArgumentException>(() => t.Load());
        Assert.Throws<NotImplementedException>(() => { _ = SyncStorage.GetInstance().LoadAsync(t, null); });
    }
}
