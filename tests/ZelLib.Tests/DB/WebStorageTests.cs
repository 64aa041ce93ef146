/*
 * Runs the web table storage against a loopback table server and compares the JSON and upload
 * header that arrived with what the tables and records hold afterwards. A typical test fills the
 * server, builds a table whose headers name the server's paths, starts an operation, and steps a
 * headless host until the callback has set its result. The path chosen decides whether the server
 * accepts, refuses, stalls or breaks off. Other tests cover upload keys, revisions, encryption and
 * checks made before sending, and a second class checks on which thread the rows of a large reply
 * are made.
 */
using System.Diagnostics;
using Engine;
using TestSupport;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

public class WebStorageTests
{
    public sealed class Art : RecordContainer
    {
        public StringVariable Id = new();
        public StringVariable Title = new();
        /// <summary>
        /// Columns are written in the order they are added here, id before TT, and the tests
        /// compare whole JSON texts, so changing the order breaks them.
        /// </summary>
        public Art() { AddManagedColumn("id", Id); AddManagedColumn("TT", Title); }
        /// <summary>
        /// Chains to the parameterless constructor so that the columns are registered before the
        /// values are set.
        /// </summary>
        public Art(string id, string title) : this() { Id.AsString = id; Title.AsString = title; }
    }

    /// <summary>A record that keeps the server's revision it was read at.</summary>
    public sealed class RevisedArt : RecordContainer
    {
        public StringVariable Id = new();
        public IntVariable Revision = new();
        /// <summary>
        /// The revision column appears as rv in the request texts compared below.
        /// </summary>
        public RevisedArt() { AddManagedColumn("id", Id); AddManagedColumn(WebStorage.REVISION, Revision); }
        public RevisedArt(string id, int revision) : this() { Id.AsString = id; Revision.AsInt = revision; }
    }

    /// <summary>
    /// Sets no storage on the table: the tests using it call WebStorage.Instance directly and pass
    /// the table in. The three path names let one test build a refusing table and an accepting one
    /// on the same server.
    /// </summary>
    private static TableContainer<RevisedArt> revisedTable(LoopbackTableServer server, string send, string sends, string delete)
    {
        var t = new TableContainer<RevisedArt>("UserArt") { PrimaryKey = "id" };
        t.Header[WebStorage.LOAD_URL_KEY] = new StringVariable(server.Url("load"));
        t.Header[WebStorage.SEND_RECORD_URL] = new StringVariable(server.Url(send));
        t.Header[WebStorage.SEND_RECORDS_URL] = new StringVariable(server.Url(sends));
        t.Header[WebStorage.DELETE_RECORDS_URL] = new StringVariable(server.Url(delete));
        t.Header[WebStorage.ENCRYPT] = new BoolVariable(false);
        return t;
    }

    /// <summary>
    /// 32 ASCII characters here and 16 below are the sizes in bytes of an AES-256 key and of an AES
    /// block, which the IV must fill.
    /// </summary>
    private const string Key = "0123456789abcdefghijklmnopqrstuv";
    private const string Iv = "5820417396254081";

    /// <summary>
    /// Each path parameter picks how the server behaves for that one operation, so a test can break
    /// the send and leave the load working. The URLs and the encrypt flag live in the table's
    /// headers, where the storage looks them up.
    /// </summary>
    private static TableContainer<Art> webTable(LoopbackTableServer server, bool encrypt = false, string send = "send", string sends = "sends", string delete = "delete", string load = "load")
    {
        var t = new TableContainer<Art>("UserArt") { PrimaryKey = "id" };
        t.Header[WebStorage.LOAD_URL_KEY] = new StringVariable(server.Url(load));
        t.Header[WebStorage.SEND_RECORD_URL] = new StringVariable(server.Url(send));
        t.Header[WebStorage.SEND_RECORDS_URL] = new StringVariable(server.Url(sends));
        t.Header[WebStorage.DELETE_RECORDS_URL] = new StringVariable(server.Url(delete));
        t.Header[WebStorage.ENCRYPT] = new BoolVariable(encrypt);
        t.SetStorage(WebStorage.GetInstance());
        return t;
    }

    /// <summary>Steps frames while real time passes, as the window loop would; the deadline only ends a hung test.</summary>
    internal static Result Await(HeadlessHost h, Func<Result?> result, double seconds = 60)
    {
        var sw = Stopwatch.StartNew();
        // The callback sets the variable that result reads, so the condition is polled between
        // frames. A blocking wait here would stop the frames that the reply needs to land.
        while (result() == null && sw.Elapsed.TotalSeconds < seconds)
        {
            h.Step();
            RealTime.Pause(2);
        }
        // Asked once more after the loop, so a result that came with the last frame still counts
        // when the time has run out.
        return result() ?? throw new TimeoutException("no reply");
    }

    [Fact]
    public void LoadFillsTheTableFromTheServer()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        server.AddRow("a", "{\"id\":\"a\",\"TT\":\"first\"}");
        server.AddRow("b", "{\"id\":\"b\",\"TT\":\"second\"}");
        var t = webTable(server);
        t.Add(new Art("stale", ""));
        Result? r = null;
        t.Load(x => r = x);
        // Load empties the table at once, before a reply has come; no frame has been stepped yet,
        // and the stale row is already gone.
        Assert.Empty(t);
        Await(h, () => r);
        Assert.Equal(0, r!.Code);
        Assert.Equal(new[] { "a", "b" }, t.Select(x => x.Id.AsString));
        // A plain load sends only the name of the primary key; compare the pull with a parameter
        // in the next test.
        Assert.Equal("{\"primaryKey\":\"id\"}", server.LastRequest);
        // A value the server sends beside the rows ends up in the table's properties.
        Assert.Equal(2, t.Property["served"].AsVariable!.AsInt);
    }

    [Fact]
    public void PullMergesIntoHeldRowsAndUsesTheParameter()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        server.AddRow("a", "{\"id\":\"a\",\"TT\":\"from server\"}");
        var t = webTable(server);
        var held = new Art("a", "local");
        t.Add(held);
        // Param replaces the request's default fields and is written in its own order.
        // RequestConvertor is applied to the reply's text before the rows are read, which is why
        // the title arrives as "converted" although the server holds "from server".
        var p = new WebStorageParameter
        {
            Param = new() { ["primaryKey"] = "id", ["page"] = "2" },
            RequestConvertor = text => text.Replace("from server", "converted"),
        };
        Result? r = null;
        WebStorage.Instance.Pull(t, x => r = x, p);
        Await(h, () => r);
        Assert.Single(t);
        // Checked through the reference taken before the pull: the row with the same key was
        // updated in place and not exchanged for a new object.
        Assert.Equal("converted", held.Title.AsString);
        Assert.Equal("{\"primaryKey\":\"id\",\"page\":\"2\"}", server.LastRequest);
    }

    [Fact]
    public void SendRecordTakesTheServersKeyOnlyWhenItHasNone()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        var t = webTable(server);
        int saves = 0;
        // Counts saves of the table, to show that a successful send saves it once, after the
        // server's key is in.
        t.SubscribeOnSave(_ => saves++, false);
        var fresh = new Art("", "new art");
        Result? r = null;
        WebStorage.Instance.SendRecord(t, fresh, x => r = x);
        Await(h, () => r);
        Assert.Equal(0, r!.Code);
        Assert.Equal("srv-1", fresh.Id.AsString);
        // The very object that was sent joins the table, so the caller's reference stays good.
        Assert.Same(fresh, Assert.Single(t));
        Assert.Equal(1, saves);
        // Sent without its key, it carries an upload key of its own: in the request's header with the
        // send's count, while the record and the envelope go as they are. Once it has its key it
        // needs it no more.
        Assert.Equal("{\"data\":{\"id\":\"\",\"TT\":\"new art\"},\"id\":\"\",\"primaryKey\":\"id\"}", server.LastRequest);
        // The header holds 32 lower-case hex digits, a space, and a count that starts at 1 or
        // above and has no leading zeros.
        Assert.Matches("^[0-9a-f]{32} [1-9][0-9]*$", server.LastUploadHeader);
        // The upload key only bridges the time until the server's key arrives, so it is cleared
        // with a successful reply.
        Assert.Equal("", WebStorage.UploadKeyOf(fresh));
        long first = long.Parse(server.LastUploadHeader.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var second = new Art("", "another");
        r = null;
        WebStorage.Instance.SendRecord(t, second, x => r = x);
        Await(h, () => r);
        // Each send counts above the one before; each record has an upload key of its own.
        Assert.True(long.Parse(server.LastUploadHeader.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) > first);

        // A record with its key goes without one, also one it kept from before it had its key.
        var keyed = new Art("mine", "kept");
        // Plants a leftover upload key on a record that has its key, the state of a record stored
        // between its send and its reply.
        keyed.AddManagedColumn(WebStorage.UPLOAD_KEY, new OptionalStringVariable(Guid.NewGuid().ToString("N")));
        r = null;
        // An extra field named like a standard one replaces its value in place, and an unknown one
        // goes to the end: data stays first with "replaced", while extra follows primaryKey.
        WebStorage.Instance.SendRecord(t, keyed, new() { ["data"] = "replaced", ["extra"] = "x" }, x => r = x);
        Await(h, () => r);
        Assert.Equal("mine", keyed.Id.AsString);
        Assert.Equal("{\"data\":\"replaced\",\"id\":\"mine\",\"primaryKey\":\"id\",\"extra\":\"x\"}", server.LastRequest);
        Assert.Equal("", server.LastUploadHeader);
        r = null;
        WebStorage.Instance.SendRecord(t, keyed, x => r = x);
        Assert.Equal(0, Await(h, () => r).Code);
        Assert.Equal("", server.LastUploadHeader);
        Assert.Equal("", WebStorage.UploadKeyOf(keyed));
    }

    [Fact]
    public void ARecordSentWithoutItsKeyKeepsOneUploadKeyUntilItHasItsKey()
    {
        // Needs no server or frames: giving, reading and storing an upload key work on the record
        // alone.
        var art = new Art("", "new art");
        WebStorage.GiveUploadKey(art, "id");
        var upload = WebStorage.UploadKeyOf(art);
        // Every later send, and the text the record is stored as, carry the same one.
        WebStorage.GiveUploadKey(art, "id");
        Assert.Equal(upload, WebStorage.UploadKeyOf(art));
        var read = new Art();
        // A new record rebuilt from the stored text must carry the same upload key, or a resend
        // after a restart would look like a different upload to the server.
        read.ParseJson(art.ToString());
        Assert.Equal(upload, WebStorage.UploadKeyOf(read));
        // Another record gets another; a record that has its key gets none.
        var other = new Art("", "other");
        WebStorage.GiveUploadKey(other, "id");
        Assert.NotEqual(upload, WebStorage.UploadKeyOf(other));
        var keyed = new Art("k1", "keyed");
        WebStorage.GiveUploadKey(keyed, "id");
        // The exact text shows that not even an empty uk column was added to a record with its
        // key.
        Assert.Equal("{\"id\":\"k1\",\"TT\":\"keyed\"}", keyed.ToString());
        // A record of its own column for it writes none while it has none.
        var declared = new RecordContainer();
        declared.AddManagedColumn("id", new StringVariable(""));
        // An OptionalStringVariable is left out of the text while it is empty, unlike the id
        // column beside it, which is written as an empty string.
        declared.AddManagedColumn(WebStorage.UPLOAD_KEY, new OptionalStringVariable(""));
        Assert.Equal("{\"id\":\"\"}", declared.ToString());
        WebStorage.GiveUploadKey(declared, "id");
        Assert.Equal("{\"id\":\"\",\"uk\":\"" + WebStorage.UploadKeyOf(declared) + "\"}", declared.ToString());
    }

    [Fact]
    public void ASendOfManyCarriesTheUploadKeysOfTheRecordsWithoutTheirKeyAlone()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        var t = webTable(server);
        var list = new ListContainer<Art>();
        // 400 records with their keys, each holding a leftover upload key. Were these sent too,
        // the header would carry 401 entries of more than 32 characters each.
        for (int i = 0; i < 400; i++)
        {
            var keyed = new Art("k" + i, "row " + i);
            keyed.AddManagedColumn(WebStorage.UPLOAD_KEY, new OptionalStringVariable(Guid.NewGuid().ToString("N")));
            list.Add(keyed);
        }
        var fresh = new Art("", "new row");
        list.Add(fresh);
        Result? r = null;
        WebStorage.Instance.SendRecords(t, list, null, x => r = x);
        Await(h, () => r);
        Assert.Equal(0, r!.Code);
        // One entry only: 400 is the zero-based index of the fresh record in the list, followed by
        // its upload key and the send's count.
        Assert.Matches("^400 [0-9a-f]{32} [1-9][0-9]*$", server.LastUploadHeader);
        // The success clears the fresh record's upload key and the 400 leftovers that were never
        // sent.
        Assert.All(list, a => Assert.Equal("", WebStorage.UploadKeyOf(a)));
    }

    // A load asks after the upload keys whose sends no reply told, as many as a server takes and no more.
    [Theory]
    [InlineData(WebStorage.MAX_ASKED - 1)]
    [InlineData(WebStorage.MAX_ASKED)]
    [InlineData(WebStorage.MAX_ASKED + 6)]
    public void ALoadAsksAfterAtMostSoManyUploadKeys(int unsure)
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        var t = webTable(server);
        var keys = Enumerable.Range(0, unsure).Select(i => "u-" + i).ToList();
        // Registers the keys under the table's name; the next load of that table puts them into
        // its header, separated by a comma and a space.
        WebStorage.AskAfter(t.Name, keys);
        Result? r = null;
        WebStorage.Instance.Pull(t, x => r = x, null);
        Assert.Equal(0, Await(h, () => r).Code);
        // Take returns the whole list when it is shorter than the limit, so one assertion serves
        // all three cases. Above the limit the first keys are asked after, in the order they were
        // given.
        Assert.Equal(keys.Take(WebStorage.MAX_ASKED), server.LastUploadHeader.Split(", "));
    }

    [Fact]
    public void SendRecordsFillsMissingKeysInOrder()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        var t = webTable(server);
        t.Add(new Art("k1", "old"));
        // The keyless record stands between two keyed ones, so a key given to the wrong index
        // would show in the order checked below.
        var list = new ListContainer<Art> { new Art("k1", "one"), new Art("", "two"), new Art("k3", "three") };
        Result? r = null;
        WebStorage.Instance.SendRecords(t, list, new() { ["password"] = "p" }, x => r = x);
        Await(h, () => r);
        Assert.Equal(0, r!.Code);
        Assert.Equal(new[] { "k1", "srv-1", "k3" }, list.Select(x => x.Id.AsString));
        // The table held only k1: that row takes the new title and keeps its place, and the other
        // two are added behind it in the order of the list.
        Assert.Equal(new[] { "k1", "srv-1", "k3" }, t.Select(x => x.Id.AsString));
        Assert.Equal("one", t[0].Title.AsString);
        // Extra fields follow the standard ones, here the password after primaryKey.
        Assert.EndsWith(",\"primaryKey\":\"id\",\"password\":\"p\"}", server.LastRequest);
        // The record sent without its key takes its index with its upload key, in the header alone.
        Assert.DoesNotContain("\"uk\"", server.LastRequest);
        // Index 1 is the middle record, the only one of the three sent without a key.
        Assert.Matches("^1 [0-9a-f]{32} [1-9][0-9]*$", server.LastUploadHeader);
    }

    [Fact]
    public void DeleteRecordsRemovesWhatTheServerListed()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        server.AddRow("a", "{}");
        var t = webTable(server);
        t.Add(new Art("a", ""));
        t.Add(new Art("b", ""));
        t.Add(new Art("a", "twin"));
        Result? r = null;
        // The list names "a" twice and "zz", which neither side holds. The request keeps the
        // duplicate, every row of the table with key "a" goes, the twin included, and the unknown
        // key does no harm.
        WebStorage.Instance.DeleteRecords(t, new ListContainer<Art> { new Art("a", ""), new Art("a", ""), new Art("zz", "") }, null, x => r = x);
        Await(h, () => r);
        Assert.Equal(0, r!.Code);
        Assert.Equal(new[] { "b" }, t.Select(x => x.Id.AsString));
        Assert.Equal("{\"data\":[\"a\",\"a\",\"zz\"],\"primaryKey\":\"id\"}", server.LastRequest);
    }

    // A refusal as changed: the server's revisions come in the result and never into the records,
    // so a later send is refused again; only a send through Overwriting carries them, once.
    [Theory]
    [InlineData("one record", 4)]
    [InlineData("several records", 4)]
    [InlineData("delete", 4)]
    // Said as a late earlier send: a refusal as changed all the same.
    [InlineData("one record", 8)]
    [InlineData("several records", 8)]
    public void ARefusalAsChangedLeavesTheRecordsRevisionsAndOnlyOverwritingSendsTheServers(string how, int result)
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        // The result number the server's stale paths answer with: 4 and 8 must both reach the
        // caller as ChangedOnServer.
        using var server = new LoopbackTableServer { StaleResult = result };
        var t = revisedTable(server, send: "stale", sends: "stales", delete: "staledelete");
        var sent = how == "one record" ? new[] { new RevisedArt("k", 2) } : new[] { new RevisedArt("k", 2), new RevisedArt("old", 3) };
        // Only the first record is in the table, so the later check for a single row also shows
        // that a refused send adds nothing and a refused delete removes nothing.
        t.Add(sent[0]);
        // Takes the table as a parameter because the same operation runs twice: first against the
        // refusing paths, then against the accepting ones.
        void call(TableContainer<RevisedArt> table, Action<Result> cb)
        {
            if (how == "one record") WebStorage.Instance.SendRecord(table, sent[0], cb);
            else if (how == "delete") WebStorage.Instance.DeleteRecords(table, new ListContainer<RevisedArt>(sent), null, cb);
            else WebStorage.Instance.SendRecords(table, new ListContainer<RevisedArt>(sent), null, cb);
        }
        Result? r = null;
        call(t, x => r = x);
        var refusal = Assert.IsType<ChangedOnServerResult>(Await(h, () => r));
        Assert.Equal((int)WebStorage.ResultCode.ChangedOnServer, refusal.Code);
        // Revisions line up with the records sent, by index. The server holds 7 for "k" and no row
        // for "old", which is given as 0.
        Assert.Equal(how == "one record" ? new[] { 7 } : new[] { 7, 0 }, refusal.Revisions);
        // The records still say 2 and 3, so repeating the send unchanged would be refused again.
        Assert.Equal(how == "one record" ? new[] { 2 } : new[] { 2, 3 }, sent.Select(a => a.Revision.AsInt));
        // The second record was sent with a revision and the server holds none: deleted there since.
        Assert.Equal(how != "one record", refusal.DeletedSince(sent));
        Assert.Same(sent[0], Assert.Single(t));

        // Overwriting: this one request carries the server's revisions, the records keep their own.
        var ok = revisedTable(server, "send", "sends", "delete");
        r = null;
        // The operation must be started inside the delegate, because the server's revisions apply
        // to requests built while it runs. The next line checks the records before any frame is
        // stepped: by then they show their own revisions again.
        WebStorage.Overwriting(sent, refusal, () => call(ok, x => r = x));
        Assert.Equal(how == "one record" ? new[] { 2 } : new[] { 2, 3 }, sent.Select(a => a.Revision.AsInt));
        Assert.Equal(0, Await(h, () => r).Code);
        // The delete and the send differ for "old" at revision 0: a delete writes a record without
        // a revision as its bare key, while a send writes the whole record with rv 0.
        var expected = how switch
        {
            "one record" => "{\"data\":{\"id\":\"k\",\"rv\":7},\"id\":\"k\",\"primaryKey\":\"id\"}",
            "delete" => "{\"data\":[{\"id\":\"k\",\"rv\":7},\"old\"],\"primaryKey\":\"id\"}",
            _ => "{\"data\":[{\"id\":\"k\",\"rv\":7},{\"id\":\"old\",\"rv\":0}],\"primaryKey\":\"id\"}",
        };
        Assert.Equal(expected, server.LastRequest);
    }

    // A record sent without its key whose upload made a row deleted since: answered with no revision,
    // it is a record deleted since, and made again it goes with a new upload key.
    [Fact]
    public void ARecordWhoseUploadsRowWasDeletedIsMadeAgainWithANewUploadKey()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        // The refusal reports revision 0, the sign that the server has no such row.
        using var server = new LoopbackTableServer { StaleRevision = 0 };
        var t = revisedTable(server, send: "stale", sends: "stales", delete: "staledelete");
        var art = new RevisedArt("", 0);
        art.AddManagedColumn(WebStorage.UPLOAD_KEY, new OptionalStringVariable(""));
        // Given before the send so that the test knows the key; the send then uses this one, since
        // a record keeps its upload key until it has its own key.
        WebStorage.GiveUploadKey(art, "id");
        var spent = WebStorage.UploadKeyOf(art);
        Result? r = null;
        WebStorage.Instance.SendRecord(t, art, x => r = x);
        var refusal = Assert.IsType<ChangedOnServerResult>(Await(h, () => r));
        // The record's own revision is 0 as well, so the deletion has to be told from the server's
        // answer and not from a revision the record was read with.
        Assert.True(refusal.IsGone(0));
        Assert.True(refusal.DeletedSince(new[] { art }));
        // The refusal leaves the used upload key on the record; only the overwriting send below
        // exchanges it.
        Assert.Equal(spent, WebStorage.UploadKeyOf(art));

        var ok = revisedTable(server, "send", "sends", "delete");
        r = null;
        WebStorage.Overwriting(new[] { art }, refusal, () => WebStorage.Instance.SendRecord(ok, art, x => r = x));
        Assert.Equal(0, Await(h, () => r).Code);
        Assert.Matches("^[0-9a-f]{32} [1-9][0-9]*$", server.LastUploadHeader);
        // Compares the key at the start of the header. The count behind it rises with each send,
        // so comparing whole headers would prove nothing.
        Assert.False(server.LastUploadHeader.StartsWith(spent, StringComparison.Ordinal));
    }

    [Fact]
    public void ADeleteCarriesTheRevisionsItReadAndDropsRowsTheServerDeletedOrHadNoMore()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        // The server knows "a" alone, so "gone" stands for a row that was deleted there earlier.
        server.AddRow("a", "{}");
        var t = revisedTable(server, "send", "sends", "delete");
        t.Add(new RevisedArt("a", 4));
        t.Add(new RevisedArt("gone", 2));
        t.Add(new RevisedArt("kept", 1));
        Result? r = null;
        // Passes two of the table's own rows and one record that is not in the table.
        WebStorage.Instance.DeleteRecords(t, new ListContainer<RevisedArt> { t[0], t[1], new RevisedArt("never", 0) }, null, x => r = x);
        Assert.Equal(0, Await(h, () => r).Code);
        // A record read without a revision goes as a bare key.
        Assert.Equal("{\"data\":[{\"id\":\"a\",\"rv\":4},{\"id\":\"gone\",\"rv\":2},\"never\"],\"primaryKey\":\"id\"}", server.LastRequest);
        // "gone" leaves the table although the server had nothing to delete, since the aim of the
        // delete is met. "kept" was not in the list and stays.
        Assert.Equal(new[] { "kept" }, t.Select(x => x.Id.AsString));
    }

    [Theory]
    // path, code, message part (null: empty)
    [InlineData("refuse", 3, "{\"result\":3,\"id\":\"\"}")]
    [InlineData("garbage", 1, null)]
    [InlineData("drop", 2, "")]
    [InlineData("status500", 2, "500")]
    [InlineData("nowhere", 2, "404")]
    public void WriteFailuresAreReportedAndChangeNothing(string path, int code, string? message)
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        // Only the send path varies. "nowhere" is a path the server does not serve, hence the 404.
        var t = webTable(server, send: path);
        int saves = 0;
        t.SubscribeOnSave(_ => saves++, false);
        var art = new Art("", "x");
        Result? r = null;
        WebStorage.Instance.SendRecord(t, art, x => r = x);
        Await(h, () => r);
        Assert.Equal(code, r!.Code);
        // A null in the case demands an empty message. An empty string is contained in every text,
        // so for "drop" this check passes with any message, and the next line adds that a code 2
        // must say something.
        if (message == null) Assert.Equal("", r.Message);
        else Assert.Contains(message, r.Message);
        if (code == 2) Assert.NotEqual("", r.Message);
        // A failed send leaves the record out of the table, gives it no key and causes no save, so
        // the caller can simply try again.
        Assert.Empty(t);
        Assert.Equal("", art.Id.AsString);
        Assert.Equal(0, saves);
    }

    [Fact]
    public void ADeleteRefusalCarriesNoMessage()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        var t = webTable(server, delete: "refuse");
        t.Add(new Art("a", ""));
        Result? r = null;
        WebStorage.Instance.DeleteRecords(t, new ListContainer<Art> { new Art("a", "") }, null, x => r = x);
        Await(h, () => r);
        // Differs from a refused send, which passes the server's reply on as its message: here the
        // code alone comes through.
        Assert.Equal((3, ""), (r!.Code, r.Message));
        Assert.Single(t);
    }

    [Fact]
    public void ASlowServerTimesOut()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        // A limit in seconds, read from the settings, so it has to be set before the requests
        // start.
        Settings.Set(WebRequest.TIMEOUT_SETTING, "0.3");
        var t = webTable(server, load: "slow", send: "slow");
        Result? load = null, send = null;
        t.Load(x => load = x);
        WebStorage.Instance.SendRecord(t, new Art("", ""), x => send = x);
        // Gives null until both replies are in, so the wait covers the load and the send together
        // and two time limits run side by side.
        Await(h, () => load != null && send != null ? load : null);
        // 999 is the time limit's: the server's own reply would come 3 s later with 0.
        Assert.Equal(999, load!.Code);
        Assert.Equal(999, send!.Code);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("1e30")]
    public void AnUnusableTimeOutSettingFallsBackToTheDefault(string seconds)
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        server.AddRow("a", "{\"id\":\"a\",\"TT\":\"first\"}");
        Settings.Set(WebRequest.TIMEOUT_SETTING, seconds);
        var t = webTable(server);
        Result? r = null;
        t.Load(x => r = x);
        // Success shows that the setting neither raised an error nor cut the request off at once.
        Assert.Equal(0, Await(h, () => r).Code);
        Assert.Single(t);
    }

    [Fact]
    public void ALoadOfADroppedConnectionOrAnUnreadableReplyFails()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        Result? r = null;
        // A connection that breaks gives code 2, as for a send; a reply that arrives but is not
        // readable JSON gives code 1, here with a message, which a send leaves empty.
        webTable(server, load: "drop").Load(x => r = x);
        Await(h, () => r);
        Assert.Equal(2, r!.Code);
        r = null;
        webTable(server, load: "garbage").Load(x => r = x);
        Await(h, () => r);
        Assert.Equal((1, "FailedConvertJson"), (r!.Code, r.Message));
    }

    [Fact]
    public void EncryptedRequestsAndRepliesRoundTrip()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        // The server decrypts requests and encrypts replies with this pair; the settings below
        // give the client the same one.
        using var server = new LoopbackTableServer { Cipher = (Key, Iv) };
        Settings.Set(AES256.KEY_SETTING, Key);
        Settings.Set(AES256.IV_SETTING, Iv);
        server.AddRow("a", "{\"id\":\"a\",\"TT\":\"secret\"}");
        var t = webTable(server, encrypt: true);
        Result? r = null;
        t.Load(x => r = x);
        Await(h, () => r);
        Assert.Equal(0, r!.Code);
        Assert.Equal("secret", t[0].Title.AsString);
        r = null;
        WebStorage.Instance.SendRecord(t, new Art("", "b"), x => r = x);
        Await(h, () => r);
        Assert.Equal(0, r!.Code);
        // One row came from the load and one from the send, so both kinds of reply were decrypted.
        Assert.Equal(2, t.Count);

        // A reply in plain text while the table expects encryption does not decrypt.
        server.Cipher = null;
        Settings.Set(AES256.KEY_SETTING, Key);
        r = null;
        var plainReply = webTable(server, encrypt: false);
        plainReply.Header[WebStorage.ENCRYPT] = new BoolVariable(true);
        // The server encrypts again from here, and the next line gives the client another IV. The
        // two sides therefore disagree when the load goes out, and it ends with code 4.
        server.Cipher = (Key, Iv);
        Settings.Set(AES256.IV_SETTING, "0000000000000000");
        plainReply.Load(x => r = x);
        Await(h, () => r);
        Assert.Equal(4, r!.Code);
    }

    [Fact]
    public void ChecksBeforeSendingRaise()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        // The checks run in a fixed order, and each step here supplies what the one before lacked:
        // first the primary key, then the URL header of the operation, then the encrypt header.
        var noKey = new TableContainer<Art>("NoKey");
        Assert.Equal("Need to set PrimaryKey", Assert.Throws<InvalidOperationException>(() => WebStorage.Instance.SendRecord(noKey, new Art(), null)).Message);
        var noHeader = new TableContainer<Art>("NoHeader") { PrimaryKey = "id" };
        Assert.Equal("not found Header sendRecordURL", Assert.Throws<InvalidOperationException>(() => WebStorage.Instance.SendRecord(noHeader, new Art(), null)).Message);
        noHeader.Header[WebStorage.LOAD_URL_KEY] = new StringVariable(server.Url("load"));
        Assert.Equal("not found Header encrypt", Assert.Throws<InvalidOperationException>(() => WebStorage.Instance.Pull(noHeader, null, null)).Message);
        var encrypted = webTable(server, encrypt: true);
        Settings.Set(AES256.KEY_SETTING, "");
        // The error is thrown by the call itself and not reported through a callback, so a caller
        // has to be ready for both ways of failing.
        Assert.ThrowsAny<Exception>(() => encrypted.Load());
        var file = webTable(server);
        file.Header[WebStorage.LOAD_URL_KEY] = new StringVariable("file:///etc/passwd");
        // Only the scheme of the URL differs from a working table; a file URL is turned down
        // before anything is opened.
        Assert.Throws<ArgumentException>(() => file.Load());
        // Counts over all the attempts above: none of them reached the server.
        Assert.Equal(0, server.Requests);
        Assert.Throws<NotImplementedException>(() => { _ = WebStorage.Instance.LoadAsync(file, null); });
    }

    [Fact]
    public void AES256LosesSurroundingWhiteSpace()
    {
        using var f = new DbFixture();
        Settings.Set(AES256.KEY_SETTING, Key);
        Settings.Set(AES256.IV_SETTING, Iv);
        // The two leading spaces, the trailing space and the line break are gone after the round
        // trip, while the space between the words stays. Text whose outer white space matters
        // cannot go this way.
        Assert.Equal("in between", AES256.Decrypt(AES256.Encrypt("  in between \n")));
        // The test server has an encryption of its own; equal output for the same key and IV shows
        // that the two sides can read each other.
        Assert.Equal(LoopbackTableServer.Encrypt("abc", Key, Iv), AES256.Encrypt("abc"));
    }
}

/// <summary>A large reply is parsed off the main thread: the frames go on meanwhile, and the rows and the callback land on the main thread.</summary>
public class LargeReplyTests
{
    public sealed class Row : RecordContainer
    {
        // The threads rows were made on, of every Row made.
        public static readonly System.Collections.Concurrent.ConcurrentBag<int> MadeOn = new();
        public StringVariable Id = new();
        public StringVariable Title = new();
        /// <summary>
        /// Runs for each row, on whichever thread makes it, so the bag tells where the parsing was
        /// done. Rows may be made on several threads, hence a concurrent collection.
        /// </summary>
        public Row() { AddManagedColumn("id", Id); AddManagedColumn("TT", Title); MadeOn.Add(Environment.CurrentManagedThreadId); }
    }

    private static TableContainer<Row> table(LoopbackTableServer server)
    {
        var t = new TableContainer<Row>("BigTable") { PrimaryKey = "id" };
        t.Header[WebStorage.LOAD_URL_KEY] = new StringVariable(server.Url("load"));
        t.Header[WebStorage.ENCRYPT] = new BoolVariable(false);
        t.SetStorage(WebStorage.GetInstance());
        return t;
    }

    [Theory]
    [InlineData(20, false)]
    [InlineData(20_000, true)]
    public void TheRowsOfALargeReplyAreMadeOffTheMainThreadAndLandOnItWithTheCallback(int rows, bool offThread)
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        using var server = new LoopbackTableServer();
        var title = new string('t', 20);
        for (int i = 0; i < rows; i++) server.AddRow("k" + i, "{\"id\":\"k" + i + "\",\"TT\":\"" + title + "\"}");
        var t = table(server);
        int main = Environment.CurrentManagedThreadId;
        int callbackOn = -1, heldAtCallback = -1;
        Result? r = null;
        // The bag is static and shared by all tests that make rows, so what earlier cases left in
        // it has to go before this load.
        Row.MadeOn.Clear();
        t.Load(x =>
        {
            callbackOn = Environment.CurrentManagedThreadId;
            // Taken inside the callback, because a count read after the wait could not tell
            // whether the rows were in the table before the callback ran.
            heldAtCallback = t.Count;
            r = x;
        });
        WebStorageTests.Await(h, () => r, 30);
        Assert.True(r!.IsSuccess, r.ToString());
        Assert.Equal(main, callbackOn);
        Assert.Equal(rows, heldAtCallback);
        Assert.Equal("k" + (rows - 1), t[rows - 1].Id.AsString);
        // Rows made on another thread must still be tied to the table they land in.
        Assert.Same(t, t[0].Parent);
        // Looks for any thread other than the main one: the small reply must show none, the large
        // one at least one.
        Assert.Equal(offThread, Row.MadeOn.Any(id => id != main));
    }

    // Two large replies of one table read one after the other (a reload while the first still
    // parses): the first lands first, and only the later read's rows may stay.
    [Fact]
    public void ALargeReplyOvertakenByALaterReadOfItsTableAddsNothing()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        var t = new TableContainer<Row>("BigTable") { PrimaryKey = "id" };
        static string reply(string prefix, int rows) =>
            "{\"data\":[" + string.Join(",", Enumerable.Range(0, rows).Select(i => "{\"id\":\"" + prefix + i + "\",\"TT\":\"" + new string('t', 20) + "\"}")) + "]}";
        var first = reply("old", 10_000);
        var second = reply("new", 40_000);
        // Makes sure the first reply is long enough to be read off the main thread; below the
        // limit there would be nothing for the second read to overtake.
        Assert.True(first.Length >= TableReplyReader.OFF_THREAD_CHARS);
        var results = new List<(string, Result)>();
        TableReplyReader.Read(t, first, r => results.Add(("first", r)));
        // Started with no frame in between, so the first reply has not landed yet when the second
        // read begins.
        TableReplyReader.Read(t, second, r => results.Add(("second", r)));
        // Neither call finished on the spot; both results come later, while frames are stepped.
        Assert.Empty(results);
        WebStorageTests.Await(h, () => results.Count == 2 ? results[1].Item2 : null, 60);
        // The overtaken read still calls back, and with success: its rows are dropped, but its
        // caller is not left waiting.
        Assert.All(results, r => Assert.True(r.Item2.IsSuccess, r.Item2.ToString()));
        // 40,000 is the second reply alone; 50,000 would mean that the rows of both had stayed.
        Assert.Equal(40_000, t.Count);
        Assert.All(t, row => Assert.StartsWith("new", row.Id.AsString, StringComparison.Ordinal));
        Assert.Same(t, t[0].Parent);
    }
}
