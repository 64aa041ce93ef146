using System.Text.Json;
using Engine;
using Facetra.CloudServer;
using Facetra.Game.Shared.Data;
using ZelDB.Container;
using ZelDB.Storage;

namespace Tools.Tests.CloudServer;

/// <summary>Two writers of one record: the one holding an older copy is refused until it writes again knowingly.</summary>
public class StaleWriteTests
{
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    [Theory]
    [InlineData("art")]
    [InlineData("diorama")]
    public void AnUploadFromAnOlderCopyIsRefusedAndASecondOneReplacesIt(string which)
    {
        using var f = new CloudFixture();
        if (which == "art")
            exerciseUpload(f, ServerTable.ArtOnServer, t => new FacetraValue { Title = { AsString = t } }, r => r.Title);
        else
            exerciseUpload(f, ServerTable.DioramaOnServer, t => new DioramaValue { Title = { AsString = t } }, r => r.Title);
    }

    private static void exerciseUpload<T>(CloudFixture f, ServerTable target, Func<string, T> make, Func<T, ZelDB.Variable.StringVariable> title)
        where T : RecordContainer, new()
    {
        var a = f.Table<T>(target);
        var first = make("first");
        Assert.Equal(0, f.SendRecord(a, first).Code);
        var b = f.Table<T>(target);
        Assert.Equal(0, f.Load(b).Code);
        var older = Assert.Single(b);

        title(first).AsString = "newer, by A";
        Assert.Equal(0, f.SendRecord(a, first).Code);
        title(older).AsString = "older, by B";
        var refused = f.SendRecord(b, older);
        Assert.Equal((int)WebStorage.ResultCode.ChangedOnServer, refused.Code);
        Assert.Equal("newer, by A", title(Assert.Single(reload<T>(f, target))).AsString);
        // B's copy is as B left it.
        Assert.Equal("older, by B", title(older).AsString);

        // Sending the old copy again is refused again: the refusal's revision is not taken.
        Assert.Equal((int)WebStorage.ResultCode.ChangedOnServer, f.SendRecord(b, older).Code);
        // Asked, B replaces on purpose: that one replaces A's.
        Result? replaced = null;
        WebStorage.Overwriting(new[] { older }, Assert.IsType<ChangedOnServerResult>(refused), () => replaced = f.SendRecord(b, older));
        Assert.Equal(0, replaced!.Code);
        Assert.Equal("older, by B", title(Assert.Single(reload<T>(f, target))).AsString);
        // And now A's copy is the older one.
        title(first).AsString = "A again";
        Assert.Equal((int)WebStorage.ResultCode.ChangedOnServer, f.SendRecord(a, first).Code);
    }

    [Fact]
    public void TwoConsolesSavingTheOrderLeaveNoTwoRowsAtOneOrder()
    {
        using var f = new CloudFixture();
        var seed = f.Table<ArtOrderValue>(ServerTable.StaticArtOrder);
        var rows = new[] { "seagull", "fish", "tulip" }.Select((art, i) => new ArtOrderValue { ArtId = { AsString = art }, Order = { AsInt = i + 1 } }).ToList();
        Assert.Equal(0, f.SendRecords(seed, rows, CloudFixture.AdminPassword).Code);
        var a = f.Table<ArtOrderValue>(ServerTable.StaticArtOrder);
        var b = f.Table<ArtOrderValue>(ServerTable.StaticArtOrder);
        Assert.Equal(0, f.Load(a).Code);
        Assert.Equal(0, f.Load(b).Code);

        // A puts tulip first, B (not knowing) puts fish first: each renumbers the rows it moved past.
        reorder(a, "tulip");
        Assert.Equal(0, f.SendRecords(a, a.ToList(), CloudFixture.AdminPassword).Code);
        reorder(b, "fish");
        var sent = b.ToList();
        var refused = Assert.IsType<ChangedOnServerResult>(f.SendRecords(b, sent, CloudFixture.AdminPassword));
        Assert.Equal(new[] { "tulip:1", "seagull:2", "fish:3" }, order(f));

        // B replaces on purpose: its order stands whole, still one row per place.
        Result? replaced = null;
        WebStorage.Overwriting(sent, refused, () => replaced = f.SendRecords(b, sent, CloudFixture.AdminPassword));
        Assert.Equal(0, replaced!.Code);
        Assert.Equal(new[] { "fish:1", "seagull:2", "tulip:3" }, order(f));
    }

    // Raw requests as a tool without revisions sends them; "rv" is what the record carries.
    public static TheoryData<string, string?, int> OldWriters => new()
    {
        // A record stored before revisions: a write without one goes through, as it always did.
        { "stored before revisions", null, 0 },
        // A record a reviser wrote: a writer that read no revision may be writing over it unknowingly.
        { "revised", null, 4 },
        { "revised", "0", 4 },
        { "revised", "1", 0 },
        { "revised", "2", 4 },
        // A new record needs none; one deleted since it was read is not brought back unknowingly.
        { "new", null, 0 },
        { "new", "3", 4 },
    };

    [Theory]
    [MemberData(nameof(OldWriters))]
    public void AWriteWithoutARevisionPassesOnlyWhereNothingNewerCanBeLost(string stored, string? sentRevision, int result)
    {
        using var f = new CloudFixture();
        if (stored == "stored before revisions") insert(f, "user_art", "k1", "{\"artId\":\"k1\",\"TT\":\"old\"}");
        if (stored == "revised")
            Assert.Equal(0, write(f, "{\"artId\":\"k1\",\"TT\":\"old\"}").GetProperty("result").GetInt32());
        var revision = sentRevision == null ? "" : ",\"rv\":" + sentRevision;
        var reply = write(f, "{\"artId\":\"k1\",\"TT\":\"sent\"" + revision + "}");
        Assert.Equal(result, reply.GetProperty("result").GetInt32());
        var rows = raw(f).GetProperty("data").EnumerateArray().ToList();
        if (result == 0)
        {
            var row = Assert.Single(rows);
            Assert.Equal("sent", row.GetProperty("TT").GetString());
            Assert.Equal(reply.GetProperty("rv").GetInt64(), row.GetProperty("rv").GetInt64());
            return;
        }
        Assert.Equal(CloudProtocol.ChangedMessage, reply.GetProperty("message").GetString());
        // Nothing written; the reply says which revision is stored, for a knowing second write.
        Assert.DoesNotContain(rows, r => r.GetProperty("TT").GetString() == "sent");
        Assert.Equal(stored == "revised" ? 1 : 0, reply.GetProperty("rv").GetInt64());
    }

    // Stored: "a" written twice by this server (revision 2), "old" stored before revisions; "gone" never was.
    public static TheoryData<string, int, string[], long[]?, string[]?, string[]> Deletes => new()
    {
        { "[{\"artId\":\"a\",\"rv\":2}]", 0, ["a"], null, null, ["old"] },
        { "[{\"artId\":\"a\",\"rv\":1}]", 4, ["a"], [2], null, ["a", "old"] },
        // A bare key cannot tell which revision it read: only a record stored without one goes.
        { "[\"a\"]", 4, ["a"], [2], null, ["a", "old"] },
        { "[\"old\"]", 0, ["old"], null, null, ["a"] },
        { "[{\"artId\":\"old\",\"rv\":0}]", 0, ["old"], null, null, ["a"] },
        { "[{\"artId\":\"old\",\"rv\":3}]", 4, ["old"], [0], null, ["a", "old"] },
        { "[\"gone\"]", 0, [], null, ["gone"], ["a", "old"] },
        { "[{\"artId\":\"gone\",\"rv\":5}]", 0, [], null, ["gone"], ["a", "old"] },
        { "[{\"artId\":\"a\",\"rv\":2},\"old\",\"gone\",\"old\"]", 0, ["a", "old"], null, ["gone"], [] },
        // One stale entry keeps every one: each key asked comes back with its stored revision.
        { "[\"old\",{\"artId\":\"a\",\"rv\":1},\"gone\"]", 4, ["old", "a", "gone"], [0, 2, 0], null, ["a", "old"] },
        // A key asked with two revisions cannot match both; a key asked twice the same way counts once.
        { "[\"old\",{\"artId\":\"old\",\"rv\":3}]", 4, ["old", "old"], [0, 0], null, ["a", "old"] },
        { "[{\"artId\":\"gone\",\"rv\":1},\"gone\"]", 0, [], null, ["gone"], ["a", "old"] },
    };

    [Theory]
    [MemberData(nameof(Deletes))]
    public void ADeleteCarriesTheRevisionItReadAndOneStaleEntryDeletesNothing(string entries, int result, string[] keys, long[]? revisions,
        string[]? gone, string[] remaining)
    {
        using var f = new CloudFixture();
        Assert.Equal(0, write(f, "{\"artId\":\"a\",\"TT\":\"first\"}").GetProperty("result").GetInt32());
        Assert.Equal(0, write(f, "{\"artId\":\"a\",\"TT\":\"second\",\"rv\":1}").GetProperty("result").GetInt32());
        insert(f, "user_art", "old", "{\"artId\":\"old\",\"TT\":\"old\"}");

        var reply = post(f, "/DeleteUserArts", "{\"data\":" + entries + ",\"primaryKey\":\"artId\"}");
        Assert.Equal(result, reply.GetProperty("result").GetInt32());
        Assert.Equal(keys, reply.GetProperty("artId").EnumerateArray().Select(k => k.GetString()));
        if (revisions != null) Assert.Equal(revisions, reply.GetProperty("rv").EnumerateArray().Select(r => r.GetInt64()));
        else Assert.False(reply.TryGetProperty("rv", out _));
        if (result == 4) Assert.Equal(CloudProtocol.ChangedMessage, reply.GetProperty("message").GetString());
        if (gone != null)
        {
            Assert.Equal(gone, reply.GetProperty("gone").EnumerateArray().Select(k => k.GetString()));
            Assert.Equal("already deleted: " + gone.Length + " of the records asked", reply.GetProperty("message").GetString());
        }
        else Assert.False(reply.TryGetProperty("gone", out _));
        Assert.Equal(remaining, raw(f).GetProperty("data").EnumerateArray().Select(r => r.GetProperty("artId").GetString()).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("/WriteUserArt", "/DeleteUserArts", "artId")]
    [InlineData("/WriteStaticArtOrders", "/DeleteStaticArtOrders", "id")]
    public void ARecordAtTheLargestRevisionIsRefusedInWordsAndStaysDeletable(string writePath, string deletePath, string key)
    {
        using var f = new CloudFixture();
        bool many = writePath == "/WriteStaticArtOrders";
        string request(string data) => "{\"data\":" + data + ",\"primaryKey\":\"" + key + "\"" + (many ? ",\"password\":\"" + CloudFixture.AdminPassword + "\"" : "") + "}";
        string record(string rv, string title) => "{\"" + key + "\":\"k1\",\"order\":1,\"TT\":\"" + title + "\"" + (rv.Length > 0 ? ",\"rv\":" + rv : "") + "}";
        // An edit: a send of just what the row holds writes nothing, and is done.
        string sent(string rv, string title = "edited") => request(many ? "[" + record(rv, title) + "]" : record(rv, title));
        Assert.Equal(0, post(f, writePath, sent("", "t")).GetProperty("result").GetInt32());
        // An old or hand-edited file holds the record at the largest revision.
        CloudRequests.Sql(f.DatabasePath, $"UPDATE {(many ? "static_art_order" : "user_art")} SET body = json_set(body, '$.rv', 9223372036854775807)");
        const string largest = "9223372036854775807";

        var refused = post(f, writePath, sent(largest));
        Assert.Equal((int)ReplyCode.StorageFailed, refused.GetProperty("result").GetInt32());
        Assert.Equal("the record k1 is at revision " + largest + ", the largest this server keeps: delete it to write it anew", refused.GetProperty("message").GetString());
        // Nothing written, nothing wrapped: a writer that read no revision is still told which one is stored.
        var loadPath = many ? "/GetStaticArtOrder" : "/UserArtList";
        var stored = Assert.Single(CloudRequests.Rows(f, loadPath, key));
        Assert.Equal(long.MaxValue, stored.GetProperty("rv").GetInt64());
        var stale = post(f, writePath, sent("0"));
        Assert.Equal((int)ReplyCode.Changed, stale.GetProperty("result").GetInt32());

        // Deleted with the revision it holds, it can be written anew.
        var deleted = post(f, deletePath, request("[{\"" + key + "\":\"k1\",\"rv\":" + largest + "}]"));
        Assert.Equal(0, deleted.GetProperty("result").GetInt32());
        Assert.Empty(CloudRequests.Rows(f, loadPath, key));
        var again = post(f, writePath, sent(""));
        Assert.Equal(0, again.GetProperty("result").GetInt32());
        Assert.Equal(1, Assert.Single(CloudRequests.Rows(f, loadPath, key)).GetProperty("rv").GetInt64());
    }

    private static void reorder(TableContainer<ArtOrderValue> rows, string first)
    {
        int n = 2;
        foreach (var row in rows.OrderBy(r => r.Order.AsInt)) row.Order.AsInt = row.ArtId.AsString == first ? 1 : n++;
    }

    private static List<string> order(CloudFixture f) =>
        reload<ArtOrderValue>(f, ServerTable.StaticArtOrder).Select(r => r.ArtId.AsString + ":" + r.Order.AsInt).ToList();

    private static List<T> reload<T>(CloudFixture f, ServerTable target) where T : RecordContainer, new()
    {
        var table = f.Table<T>(target);
        Assert.Equal(0, f.Load(table).Code);
        return table.ToList();
    }

    private static JsonElement write(CloudFixture f, string record) =>
        post(f, "/WriteUserArt", "{\"data\":" + record + ",\"primaryKey\":\"artId\"}");

    private static JsonElement raw(CloudFixture f) => post(f, "/UserArtList", "{\"primaryKey\":\"artId\"}");

    private static JsonElement post(CloudFixture f, string path, string json)
    {
        using var content = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = json });
        using var reply = Blocking.Run(() => http.PostAsync(f.Url(path), content));
        using var doc = JsonDocument.Parse(Blocking.Run(() => reply.Content.ReadAsStringAsync()));
        return doc.RootElement.Clone();
    }

    private static void insert(CloudFixture f, string sqlTable, string key, string body)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + f.DatabasePath + ";Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = $"INSERT INTO {sqlTable} (key, ord, body) VALUES ($key, 0, $body)";
        cmd.Parameters.AddWithValue("$key", key);
        cmd.Parameters.AddWithValue("$body", body);
        cmd.ExecuteNonQuery();
    }
}
