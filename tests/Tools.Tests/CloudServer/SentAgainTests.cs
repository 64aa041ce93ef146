using System.Text.Json;
using Facetra.CloudServer;
using Facetra.Game.Shared.Data;
using TestSupport;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;
using static Tools.Tests.CloudServer.CloudRequests;

namespace Tools.Tests.CloudServer;

/// <summary>
/// A record sent again without its key, after the reply to its first send was lost: the upload
/// key its sender gave it finds the record that send made, so no second one is stored.
/// </summary>
public class SentAgainTests
{
    // Path, load path, key member, whether the table takes a list of records and needs the password.
    public static TheoryData<string, string, string, bool> Tables => new()
    {
        { "/WriteUserArt", "/UserArtList", "artId", false },
        { "/WriteUserDiorama", "/UserDioramaList", "dioId", false },
        { "/WriteStaticArtOrders", "/GetStaticArtOrder", "id", true },
        { "/WriteStaticDioramaOrders", "/GetStaticDioramaOrder", "id", true },
    };

    private static JsonElement write(CloudFixture f, string path, string pk, bool many, params string[] records) =>
        many
            ? Ordered(f, path, "[" + string.Join(",", records) + "]")
            : Post(f, path, "{\"data\":" + records.Single() + ",\"primaryKey\":\"" + pk + "\"}");

    private static string record(string pk, string key, string title, string upload = "", long revision = 0, int order = 1) =>
        "{\"" + pk + "\":\"" + key + "\",\"TT\":\"" + title + "\",\"order\":" + order
        + (upload.Length > 0 ? ",\"uk\":\"" + upload + "\"" : "") + (revision > 0 ? ",\"rv\":" + revision : "") + "}";

    private static string keyOf(JsonElement reply, string pk, bool many) =>
        many ? reply.GetProperty(pk)[0].GetString()! : reply.GetProperty(pk).GetString()!;

    private static long revisionOf(JsonElement reply, bool many) => many ? reply.GetProperty("rv")[0].GetInt64() : reply.GetProperty("rv").GetInt64();

    private static List<string> stored(CloudFixture f, string load, string pk) =>
        Rows(f, load, pk).Select(r => r.GetProperty(pk).GetString() + ":" + r.GetProperty("TT").GetString() + ":" + r.GetProperty("rv").GetInt64()).ToList();

    [Theory]
    [MemberData(nameof(Tables))]
    public void ARecordSentAgainWithItsUploadKeyIsTheRecordItsFirstSendMade(string path, string load, string pk, bool many)
    {
        using var f = new CloudFixture();
        var first = write(f, path, pk, many, record(pk, "", "DupTest", "u-1"));
        Assert.Equal(0, first.GetProperty("result").GetInt32());
        var key = keyOf(first, pk, many);

        // The reply was lost: the same record comes again, without a key, maybe changed meanwhile.
        var again = write(f, path, pk, many, record(pk, "", "DupTest, again", "u-1"));
        Assert.Equal(0, again.GetProperty("result").GetInt32());
        Assert.Equal((key, 2L), (keyOf(again, pk, many), revisionOf(again, many)));
        // Another record, or one sent without an upload key, is new; the key is kept in the text, and
        // a record that names its key is written under it, whatever upload key it carries.
        var other = keyOf(write(f, path, pk, many, record(pk, "", "Other", "u-2", order: 2)), pk, many);
        Assert.Equal(0, write(f, path, pk, many, record(pk, "", "Plain", order: 3)).GetProperty("result").GetInt32());
        Assert.Equal(0, write(f, path, pk, many, record(pk, other, "Other, by key", "u-1", 1, order: 2)).GetProperty("result").GetInt32());
        var rows = Rows(f, load, pk);
        Assert.Equal(3, rows.Count);
        Assert.Equal("u-1", rows.Single(r => r.GetProperty(pk).GetString() == key).GetProperty("uk").GetString());
        Assert.Contains(key + ":DupTest, again:2", stored(f, load, pk));

        // The reply to that one was lost too: sent again as it was, it is still that record, found after
        // a restart too, from what the file holds.
        f.Restart();
        var third = write(f, path, pk, many, record(pk, "", "DupTest, again", "u-1"));
        Assert.Equal((key, 3L), (keyOf(third, pk, many), revisionOf(third, many)));
        Assert.Equal(3, Rows(f, load, pk).Count);
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void ARecordChangedSinceItsFirstSendIsNotWrittenOverUnasked(string path, string load, string pk, bool many)
    {
        using var f = new CloudFixture();
        var key = keyOf(write(f, path, pk, many, record(pk, "", "first", "u-1")), pk, many);
        // Another tool read it and wrote it since.
        Assert.Equal(0, write(f, path, pk, many, record(pk, key, "by another", "u-1", 1)).GetProperty("result").GetInt32());

        var refused = write(f, path, pk, many, record(pk, "", "sent again", "u-1"));
        Assert.Equal((int)ReplyCode.Changed, refused.GetProperty("result").GetInt32());
        Assert.Equal(2, revisionOf(refused, many));
        Assert.Equal(new[] { key + ":by another:2" }, stored(f, load, pk));
        // Sent again knowingly, over the revision the refusal gave: that one writes over it.
        Assert.Equal(key, keyOf(write(f, path, pk, many, record(pk, "", "sent again", "u-1", 2)), pk, many));
        Assert.Equal(new[] { key + ":sent again:3" }, stored(f, load, pk));
    }

    [Fact]
    public void TwoRecordsOfOneWriteWithOneUploadKeyAreOneRecord()
    {
        using var f = new CloudFixture();
        var reply = Ordered(f, "/WriteStaticArtOrders", "[" + record("id", "", "a", "u-1") + "," + record("id", "", "b", "u-1") + "]");
        Assert.Equal(0, reply.GetProperty("result").GetInt32());
        var keys = reply.GetProperty("id").EnumerateArray().Select(k => k.GetString()).ToList();
        Assert.Equal(keys[0], keys[1]);
        Assert.Equal(new[] { keys[0] + ":b:1" }, stored(f, "/GetStaticArtOrder", "id"));
    }

    [Theory]
    [InlineData("art")]
    [InlineData("art order")]
    public void TheGamesStorageSendsARecordAgainAfterItsReplyWasCutAndTheServerHoldsItOnce(string which)
    {
        using var f = new CloudFixture();
        using var proxy = new CuttingProxy(f.Server.BaseAddress);
        if (which == "art")
            exerciseCut(f, proxy, ServerTable.ArtOnServer, new FacetraValue { Title = { AsString = "NewDup" } }, r => r.ArtId, r => r.UploadKey, r => r.Revision);
        else
            exerciseCut(f, proxy, ServerTable.StaticArtOrder, new ArtOrderValue { ArtId = { AsString = "kite" }, Order = { AsInt = 1 } }, r => r.Id, r => r.UploadKey, r => r.Revision);
    }

    private static void exerciseCut<T>(CloudFixture f, CuttingProxy proxy, ServerTable target, T record, Func<T, StringVariable> key,
        Func<T, StringVariable> upload, Func<T, IntVariable> revision) where T : RecordContainer, new()
    {
        var table = f.Table<T>(target);
        var server = new Uri(f.Server.BaseAddress).GetLeftPart(UriPartial.Authority);
        foreach (var name in new[] { WebStorage.LOAD_URL_KEY, target.SendKey, WebStorage.DELETE_RECORDS_URL })
            table.Header[name] = new StringVariable(table.Header[name].AsVariable!.AsString.Replace(server, proxy.BaseUrl, StringComparison.Ordinal));
        Result send() => target.SendKey == WebStorage.SEND_RECORD_URL ? f.SendRecord(table, record) : f.SendRecords(table, [record], CloudFixture.AdminPassword);

        proxy.CutNext(target.SendPath);
        var cut = send();
        Assert.Equal((int)WebStorage.ResultCode.ErrorNetwork, cut.Code);
        Assert.StartsWith(WebRequest.CLOSED_MID_REPLY, cut.Message, StringComparison.Ordinal);
        // Stored, though the tool could not tell: it holds no key yet, but the upload key it sent.
        Assert.Equal("", key(record).AsString);
        Assert.Matches("^[0-9a-f]{32}$", upload(record).AsString);
        var given = upload(record).AsString;
        Assert.Single(Rows(f, target.LoadPath, target.PrimaryKey));

        // Sent again, it takes the key of the record the first send made; the server holds that one only.
        Assert.Equal(0, send().Code);
        var row = Assert.Single(Rows(f, target.LoadPath, target.PrimaryKey));
        Assert.Equal((row.GetProperty(target.PrimaryKey).GetString(), 2), (key(record).AsString, revision(record).AsInt));
        Assert.Equal(given, upload(record).AsString);
        Assert.Equal(new[] { target.SendPath, target.SendPath }, proxy.Paths.Select(p => p[(p.LastIndexOf('/'))..]));
    }

    public static TheoryData<string> NoShortTexts => new() { "5", "{\"k\":1}", "\"" + new string('k', CloudTable.MaxUploadKeyLength + 1) + "\"" };

    [Theory]
    [MemberData(nameof(NoShortTexts))]
    public void AnUploadKeyThatIsNoShortTextIsRefusedAsMalformed(string upload)
    {
        using var f = new CloudFixture();
        var reply = Post(f, "/WriteUserArt", "{\"data\":{\"artId\":\"\",\"uk\":" + upload + "},\"primaryKey\":\"artId\"}");
        Assert.Equal((int)ReplyCode.BadRequest, reply.GetProperty("result").GetInt32());
        Assert.Equal("\"uk\" must be a text of at most 128 characters", reply.GetProperty("message").GetString());
        Assert.Empty(Rows(f, "/UserArtList", "artId"));
    }
}
