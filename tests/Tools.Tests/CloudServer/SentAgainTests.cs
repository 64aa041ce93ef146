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

    // The record's upload key and count, in the header as a write of one or of many gives them.
    private static (string, string)[] keyed(bool many, string upload, long count) =>
        upload.Length == 0 ? [] : [(CloudTable.UploadKeyHeader, (many ? "0 " : "") + upload + " " + count)];

    private static JsonElement write(CloudFixture f, string path, string pk, bool many, string record, string upload = "", long count = 1) =>
        send(f, path, pk, many, record, keyed(many, upload, count)).Reply;

    private static (JsonElement Reply, int Status, Dictionary<string, string> Headers) send(CloudFixture f, string path, string pk, bool many, string record,
        params (string, string)[] headers) =>
        PostWithHeaders(f, path, many
            ? "{\"data\":[" + record + "],\"primaryKey\":\"id\",\"password\":\"" + CloudFixture.AdminPassword + "\"}"
            : "{\"data\":" + record + ",\"primaryKey\":\"" + pk + "\"}", headers);

    private static string record(string pk, string key, string title, long revision = 0, int order = 1) =>
        "{\"" + pk + "\":\"" + key + "\",\"TT\":\"" + title + "\",\"order\":" + order + (revision > 0 ? ",\"rv\":" + revision : "") + "}";

    private static string keyOf(JsonElement reply, string pk, bool many) =>
        many ? reply.GetProperty(pk)[0].GetString()! : reply.GetProperty(pk).GetString()!;

    private static long revisionOf(JsonElement reply, bool many) => many ? reply.GetProperty("rv")[0].GetInt64() : reply.GetProperty("rv").GetInt64();

    private static int resultOf(JsonElement reply) => reply.GetProperty("result").GetInt32();

    private static List<string> stored(CloudFixture f, string load, string pk) =>
        Rows(f, load, pk).Select(r => r.GetProperty(pk).GetString() + ":" + r.GetProperty("TT").GetString() + ":" + r.GetProperty("rv").GetInt64()).ToList();

    [Theory]
    [MemberData(nameof(Tables))]
    public void ARecordSentAgainWithItsUploadKeyIsTheRecordItsFirstSendMade(string path, string load, string pk, bool many)
    {
        using var f = new CloudFixture();
        var first = write(f, path, pk, many, record(pk, "", "DupTest"), "u-1", 1);
        Assert.Equal(0, resultOf(first));
        var key = keyOf(first, pk, many);

        // The reply was lost: the same record comes again, without a key, changed meanwhile.
        var again = write(f, path, pk, many, record(pk, "", "DupTest, again"), "u-1", 2);
        Assert.Equal(0, resultOf(again));
        Assert.Equal((key, 2L), (keyOf(again, pk, many), revisionOf(again, many)));
        // Another record, or one sent without an upload key, is new; a record that names its key is
        // written under it, whatever upload key it carries.
        var other = keyOf(write(f, path, pk, many, record(pk, "", "Other", order: 2), "u-2"), pk, many);
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, "", "Plain", order: 3))));
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, other, "Other, by key", 1, order: 2), "u-1", 3)));
        var rows = Rows(f, load, pk);
        Assert.Equal(3, rows.Count);
        // The key is the request's: no stored text holds it.
        Assert.All(rows, r => Assert.False(r.TryGetProperty("uk", out _)));
        Assert.Contains(key + ":DupTest, again:2", stored(f, load, pk));

        // The reply to that one was lost too: sent again as it was, after a restart, it is done: the
        // row holds it already, and nothing is written.
        f.Restart();
        var third = send(f, path, pk, many, record(pk, "", "DupTest, again"), keyed(many, "u-1", 4));
        Assert.Equal((0, key, 2L), (resultOf(third.Reply), keyOf(third.Reply, pk, many), revisionOf(third.Reply, many)));
        Assert.Equal("done", third.Headers["upload-outcome"]);
        Assert.Equal(3, Rows(f, load, pk).Count);
        Assert.Contains(key + ":DupTest, again:2", stored(f, load, pk));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void ARecordChangedSinceItsFirstSendIsNotWrittenOverUnasked(string path, string load, string pk, bool many)
    {
        using var f = new CloudFixture();
        var key = keyOf(write(f, path, pk, many, record(pk, "", "first"), "u-1"), pk, many);
        // Another tool read it and wrote it since.
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, key, "by another", 1), "u-9")));

        var refused = write(f, path, pk, many, record(pk, "", "sent again"), "u-1", 2);
        Assert.Equal((int)ReplyCode.Changed, resultOf(refused));
        Assert.Equal(2, revisionOf(refused, many));
        Assert.Equal(new[] { key + ":by another:2" }, stored(f, load, pk));
        // Sent again knowingly, over the revision the refusal gave: that one writes over it.
        Assert.Equal(key, keyOf(write(f, path, pk, many, record(pk, "", "sent again", 2), "u-1", 3), pk, many));
        Assert.Equal(new[] { key + ":sent again:3" }, stored(f, load, pk));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void ALateEarlierSendOfTheSameSenderWritesNothing(string path, string load, string pk, bool many)
    {
        using var f = new CloudFixture();
        // The first send was held on the way; the designer's edited retry came first.
        var edited = write(f, path, pk, many, record(pk, "", "HoldB_EDITED"), "u-1", 2);
        var key = keyOf(edited, pk, many);
        var late = write(f, path, pk, many, record(pk, "", "HoldB"), "u-1", 1);
        Assert.Equal((int)ReplyCode.Stale, resultOf(late));
        Assert.Equal((key, 1L), (keyOf(late, pk, many), revisionOf(late, many)));
        Assert.Equal(new[] { key + ":HoldB_EDITED:1" }, stored(f, load, pk));

        // So for a rewrite of the row under its key: an older send of it changes nothing.
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, key, "third", 1), "u-1", 5)));
        Assert.Equal((int)ReplyCode.Stale, resultOf(write(f, path, pk, many, record(pk, key, "second", 1), "u-1", 4)));
        Assert.Equal(new[] { key + ":third:2" }, stored(f, load, pk));
        // Another sender's older count is no later send of its own: its revision decides.
        Assert.Equal((int)ReplyCode.Changed, resultOf(write(f, path, pk, many, record(pk, key, "other", 1), "u-2", 1)));
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, key, "other", 2), "u-2", 1)));
        Assert.Equal(new[] { key + ":other:3" }, stored(f, load, pk));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void ARetryOfARewriteWhoseReplyWasLostIsTheSendersOwn(string path, string load, string pk, bool many)
    {
        using var f = new CloudFixture();
        var key = keyOf(write(f, path, pk, many, record(pk, "", "made"), "u-1", 1), pk, many);
        // Rewritten at revision 1; the reply was lost, so the sender still holds revision 1.
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, key, "edit", 1), "u-1", 2)));
        // Sent again unchanged: done, with the revision the row holds, and nothing written.
        var again = send(f, path, pk, many, record(pk, key, "edit", 1), keyed(many, "u-1", 3));
        Assert.Equal((0, 2L), (resultOf(again.Reply), revisionOf(again.Reply, many)));
        Assert.Equal("done", again.Headers["upload-outcome"]);
        // Edited again before the retry: written over its own revision, unasked.
        var later = send(f, path, pk, many, record(pk, key, "edit 2", 1), keyed(many, "u-1", 4));
        Assert.Equal((0, 3L), (resultOf(later.Reply), revisionOf(later.Reply, many)));
        Assert.False(later.Headers.ContainsKey("upload-outcome"));
        Assert.Equal(new[] { key + ":edit 2:3" }, stored(f, load, pk));
        // Without its upload key the same send is another writer's, and refused as changed.
        Assert.Equal((int)ReplyCode.Changed, resultOf(write(f, path, pk, many, record(pk, key, "edit 3", 1))));
    }

    [Fact]
    public void TwoRecordsOfOneWriteWithOneUploadKeyAreOneRecord()
    {
        using var f = new CloudFixture();
        var reply = PostWithHeaders(f, "/WriteStaticArtOrders", "{\"data\":[" + record("id", "", "a") + "," + record("id", "", "b") + "],\"primaryKey\":\"id\",\"password\":\""
            + CloudFixture.AdminPassword + "\"}", (CloudTable.UploadKeyHeader, "0 u-1 1, 1 u-1 1")).Reply;
        Assert.Equal(0, resultOf(reply));
        var keys = reply.GetProperty("id").EnumerateArray().Select(k => k.GetString()).ToList();
        Assert.Equal(keys[0], keys[1]);
        Assert.Equal(new[] { keys[0] + ":b:1" }, stored(f, "/GetStaticArtOrder", "id"));
    }

    [Fact]
    public void RowsOfAnOlderServerWithTheirUploadKeyInTheirTextAreKeyedRowsAndOnlyATextIsAKey()
    {
        using var f = new CloudFixture();
        f.Restart(db =>
        {
            // As an older server left them: no columns beside the text for the keys, the key in the text.
            foreach (var index in new[] { "user_art_upload_keys", "user_art_sent" }) Sql(db, "DROP INDEX " + index);
            Sql(db, "CREATE INDEX user_art_stamps ON user_art (key, rv, ct, len)");
            foreach (var column in new[] { "uk", "sk", "sn" }) Sql(db, "ALTER TABLE user_art DROP COLUMN " + column);
            foreach (var (key, uk) in new[] { ("k1", "\"u-1\""), ("k2", "{\"a\":1}"), ("k3", "5"), ("k4", "[\"z\"]") })
                Sql(db, "INSERT INTO user_art (key, body) VALUES ($key, $body)", ("$key", key), ("$body", "{\"artId\":\"" + key + "\",\"TT\":\"old\",\"rv\":1,\"uk\":" + uk + "}"));
        });
        var rows = Rows(f, "/UserArtList", "artId").ToDictionary(r => r.GetProperty("artId").GetString()!, r => r.GetRawText());
        // A text moved beside its row; anything else is the record's own and stays as it stood.
        Assert.Equal("{\"artId\":\"k1\",\"TT\":\"old\",\"rv\":1}", rows["k1"]);
        Assert.Equal("{\"artId\":\"k2\",\"TT\":\"old\",\"rv\":1,\"uk\":{\"a\":1}}", rows["k2"]);
        Assert.Contains("\"uk\":5", rows["k3"]);

        // The moved key is its row's, and the row its sender's own.
        var again = write(f, "/WriteUserArt", "artId", false, record("artId", "", "new"), "u-1", 1);
        Assert.Equal(("k1", 2L), (keyOf(again, "artId", false), revisionOf(again, false)));
        // No text matches a key that is no text: 5 and z make new rows, and the others stay.
        foreach (var upload in new[] { "5", "z" })
            Assert.DoesNotContain(keyOf(write(f, "/WriteUserArt", "artId", false, record("artId", "", "new " + upload), upload, 1), "artId", false),
                new[] { "k2", "k3", "k4" });
        Assert.Equal(6, Rows(f, "/UserArtList", "artId").Count);
        Assert.Equal(3, Rows(f, "/UserArtList", "artId").Count(r => r.GetProperty("TT").GetString() == "old"));
    }

    // A header of a write of one record, and of many.
    public static TheoryData<bool, string> BadHeaders => new()
    {
        { false, "" }, { false, "u-1" }, { false, "u-1 0" }, { false, "u-1 x" }, { false, "u-1 -3" }, { false, "{\"a\":1} 1" },
        { false, new string('k', CloudTable.MaxUploadKeyLength + 1) + " 1" }, { false, "u-1 1, u-2 1" }, { false, "u/1 1" },
        { false, "u-1 99999999999999999999" }, { false, "0 u-1 1" },
        { true, "u-1 1" }, { true, "0 u-1 1, 0 u-2 1" }, { true, "1 u-1 1" }, { true, "-1 u-1 1" }, { true, "0 u;1 1" },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void AnUploadKeyHeaderThatDoesNotReadIsRefusedAsMalformed(bool many, string header)
    {
        using var f = new CloudFixture();
        var (path, load, pk) = many ? ("/WriteStaticArtOrders", "/GetStaticArtOrder", "id") : ("/WriteUserArt", "/UserArtList", "artId");
        var (reply, status, _) = send(f, path, pk, many, record(pk, "", "x"), (CloudTable.UploadKeyHeader, header));
        Assert.Equal((200, (int)ReplyCode.BadRequest), (status, resultOf(reply)));
        Assert.Contains(CloudTable.UploadKeyHeader, reply.GetProperty("message").GetString());
        Assert.Empty(Rows(f, load, pk));
    }

    [Fact]
    public void ALoadSaysWhichRowsTheUploadKeysItAsksAboutMade()
    {
        using var f = new CloudFixture();
        var key = keyOf(write(f, "/WriteUserArt", "artId", false, record("artId", "", "a"), "u-1"), "artId", false);
        var (reply, status, headers) = PostWithHeaders(f, "/UserArtList", "{\"primaryKey\":\"artId\"}", (CloudTable.UploadKeyHeader, "u-1, u-2"));
        Assert.Equal(200, status);
        Assert.Equal("u-1 " + key, headers["upload-key"]);
        Assert.Single(reply.GetProperty("data").EnumerateArray());
        var bad = PostWithHeaders(f, "/UserArtList", "{\"primaryKey\":\"artId\"}", (CloudTable.UploadKeyHeader, "u 1"));
        Assert.Equal(400, bad.Status);
        Assert.Equal(UploadKeys.AskedShape, bad.Reply.GetProperty("message").GetString());
    }

    [Theory]
    [InlineData("art")]
    [InlineData("art order")]
    public void TheGamesStorageSendsARecordAgainAfterItsReplyWasCutAndTheServerHoldsItOnce(string which)
    {
        using var f = new CloudFixture();
        using var proxy = new CuttingProxy(f.Server.BaseAddress);
        if (which == "art")
            exerciseCut(f, proxy, ServerTable.ArtOnServer, new FacetraValue { Title = { AsString = "NewDup" } }, r => r.ArtId, r => r.UploadKey, r => r.Revision,
                r => r.Title.AsString += "!");
        else
            exerciseCut(f, proxy, ServerTable.StaticArtOrder, new ArtOrderValue { ArtId = { AsString = "kite" }, Order = { AsInt = 1 } }, r => r.Id, r => r.UploadKey, r => r.Revision,
                r => r.UnlockCount.AsInt++);
    }

    private static void exerciseCut<T>(CloudFixture f, CuttingProxy proxy, ServerTable target, T record, Func<T, StringVariable> key,
        Func<T, StringVariable> upload, Func<T, IntVariable> revision, Action<T> edit) where T : RecordContainer, new()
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

        // The upload key went in the request's header, never in the record's text.
        Assert.False(Assert.Single(Rows(f, target.LoadPath, target.PrimaryKey)).TryGetProperty(WebStorage.UPLOAD_KEY, out _));

        // Sent again unchanged, it takes the key of the record the first send made, which took it
        // already; the server holds that one only, as it was.
        Assert.Equal(0, send().Code);
        var row = Assert.Single(Rows(f, target.LoadPath, target.PrimaryKey));
        Assert.Equal((row.GetProperty(target.PrimaryKey).GetString(), 1), (key(record).AsString, revision(record).AsInt));
        Assert.Equal(given, upload(record).AsString);
        Assert.Equal(new[] { target.SendPath, target.SendPath }, proxy.Paths.Select(p => p[(p.LastIndexOf('/'))..]));

        // Edited and sent with the reply cut: stored at revision 2, while the tool still holds 1. Sent
        // again, as it is and then edited once more, it is the tool's own rewrite: never refused as changed.
        edit(record);
        proxy.CutNext(target.SendPath);
        Assert.StartsWith(WebRequest.CLOSED_MID_REPLY, send().Message, StringComparison.Ordinal);
        Assert.Equal(1, revision(record).AsInt);
        Assert.Equal(0, send().Code);
        Assert.Equal(2, revision(record).AsInt);
        edit(record);
        proxy.CutNext(target.SendPath);
        Assert.StartsWith(WebRequest.CLOSED_MID_REPLY, send().Message, StringComparison.Ordinal);
        edit(record);
        Assert.Equal(0, send().Code);
        Assert.Equal(4, revision(record).AsInt);
        var stored = Assert.Single(Rows(f, target.LoadPath, target.PrimaryKey));
        Assert.Equal((key(record).AsString, 4L), (stored.GetProperty(target.PrimaryKey).GetString(), stored.GetProperty("rv").GetInt64()));
    }
}
