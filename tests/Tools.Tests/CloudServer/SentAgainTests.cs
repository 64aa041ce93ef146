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
/// key its sender gave it finds the record that send made, so no second one is stored. The key is
/// no sender's own (it may be copied): only the revision decides what a send may write over.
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

        // The reply was lost: the same record comes again, without a key. Its row holds it: done, with
        // the row's key and revision, and nothing written.
        var again = send(f, path, pk, many, record(pk, "", "DupTest"), keyed(many, "u-1", 2));
        Assert.Equal((0, key, 1L), (resultOf(again.Reply), keyOf(again.Reply, pk, many), revisionOf(again.Reply, many)));
        Assert.False(again.Headers.ContainsKey("upload-outcome"));
        // Edited meanwhile, it goes at no revision the row has: refused as changed, with the row's.
        var edited = write(f, path, pk, many, record(pk, "", "DupTest, again"), "u-1", 3);
        Assert.Equal(((int)ReplyCode.Changed, 1L), (resultOf(edited), revisionOf(edited, many)));
        Assert.Equal(new[] { key + ":DupTest:1" }, stored(f, load, pk));
        // Sent knowingly at the row's revision (the tool asked "Replace?"), it writes over it.
        var replaced = write(f, path, pk, many, record(pk, "", "DupTest, again", 1), "u-1", 4);
        Assert.Equal((0, key, 2L), (resultOf(replaced), keyOf(replaced, pk, many), revisionOf(replaced, many)));

        // Another record, or one sent without an upload key, is new; a record that names its key is
        // written under it at its revision, whatever upload key it carries.
        var other = keyOf(write(f, path, pk, many, record(pk, "", "Other", order: 2), "u-2"), pk, many);
        var plain = keyOf(write(f, path, pk, many, record(pk, "", "Plain", order: 3)), pk, many);
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, other, "Other, by key", 1, order: 2), "u-1", 5)));
        // Only a create gives its row an upload key: one a keyed write carries finds nothing later.
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, plain, "Plain, by key", 1, order: 3), "u-3", 1)));
        Assert.NotEqual(plain, keyOf(write(f, path, pk, many, record(pk, "", "Plain, by key", order: 4), "u-3", 2), pk, many));
        var rows = Rows(f, load, pk);
        Assert.Equal(4, rows.Count);
        // The key is the request's: no stored text holds it.
        Assert.All(rows, r => Assert.False(r.TryGetProperty("uk", out _)));
        Assert.Contains(key + ":DupTest, again:2", stored(f, load, pk));

        // The reply to that one was lost too: sent again as it was, after a restart, it is done.
        f.Restart();
        var third = write(f, path, pk, many, record(pk, "", "DupTest, again"), "u-1", 6);
        Assert.Equal((0, key, 2L), (resultOf(third), keyOf(third, pk, many), revisionOf(third, many)));
        Assert.Equal(4, Rows(f, load, pk).Count);
        Assert.Contains(key + ":DupTest, again:2", stored(f, load, pk));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void ARecordChangedSinceItsFirstSendIsNotWrittenOverUnasked(string path, string load, string pk, bool many)
    {
        using var f = new CloudFixture();
        var key = keyOf(write(f, path, pk, many, record(pk, "", "first"), "u-1"), pk, many);
        // Another tool read it and wrote it since.
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, key, "by another", 1))));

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
    public void ALateEarlierSendWritesNothingAndItsCountOnlyChoosesTheWords(string path, string load, string pk, bool many)
    {
        using var f = new CloudFixture();
        // The first send was held on the way; the designer's edited retry came first.
        var edited = write(f, path, pk, many, record(pk, "", "HoldB_EDITED"), "u-1", 2);
        var key = keyOf(edited, pk, many);
        var late = write(f, path, pk, many, record(pk, "", "HoldB"), "u-1", 1);
        Assert.Equal(((int)ReplyCode.Stale, 1L), (resultOf(late), revisionOf(late, many)));
        Assert.Equal(CloudStore.StaleMessage, late.GetProperty("message").GetString());
        Assert.Equal(new[] { key + ":HoldB_EDITED:1" }, stored(f, load, pk));

        // No count refuses a send at the row's own revision: not the largest, not one below it.
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, key, "third", 1), "u-1", long.MaxValue)));
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, key, "fourth", 2), "u-1", 1)));
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, "", "fifth", 3), "u-1", 1)));
        Assert.Equal(new[] { key + ":fifth:4" }, stored(f, load, pk));
        // Nor does any count let a send write over a revision it did not read: a key planted with a
        // higher count than the send that wrote the row is refused as changed, one without a key too.
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, key, "planted", 4), "planted", 5)));
        Assert.Equal((int)ReplyCode.Changed, resultOf(write(f, path, pk, many, record(pk, key, "planted again", 4), "planted", 6)));
        Assert.Equal((int)ReplyCode.Stale, resultOf(write(f, path, pk, many, record(pk, key, "planted late", 4), "planted", 4)));
        Assert.Equal((int)ReplyCode.Changed, resultOf(write(f, path, pk, many, record(pk, key, "unkeyed", 4))));
        Assert.Equal(new[] { key + ":planted:5" }, stored(f, load, pk));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void ASendOfWhatTheRowHoldsIsDoneAndAnEditAtAnOlderRevisionIsChanged(string path, string load, string pk, bool many)
    {
        using var f = new CloudFixture();
        var key = keyOf(write(f, path, pk, many, record(pk, "", "made"), "u-1", 1), pk, many);
        // Rewritten at revision 1; the reply was lost, so the sender still holds revision 1.
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, key, "edit", 1))));
        // The same request delivered again: done, with the revision the row holds, nothing written.
        var twice = write(f, path, pk, many, record(pk, key, "edit", 1));
        Assert.Equal((0, 2L), (resultOf(twice), revisionOf(twice, many)));
        var again = write(f, path, pk, many, record(pk, key, "edit", 1), "u-1", 1);
        Assert.Equal((0, 2L), (resultOf(again), revisionOf(again, many)));
        // Edited again before it learnt the row's revision: the server cannot tell who sends it, so it asks.
        var later = write(f, path, pk, many, record(pk, key, "edit 2", 1), "u-1", 9);
        Assert.Equal(((int)ReplyCode.Changed, 2L), (resultOf(later), revisionOf(later, many)));
        Assert.Equal(new[] { key + ":edit:2" }, stored(f, load, pk));
    }

    // A folder copied after its art was uploaded: both copies hold the art's key and revision (and any
    // upload key); whichever uploads second is asked, never written over the other's upload.
    [Theory]
    [MemberData(nameof(Tables))]
    public void TwoCopiesOfOneRecordWriteOverNeitherUnasked(string path, string load, string pk, bool many)
    {
        using var f = new CloudFixture();
        var key = keyOf(write(f, path, pk, many, record(pk, "", "Moon"), "u-1", 1), pk, many);
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, key, "MoonA", 1), "u-1", 2)));
        foreach (var (upload, count) in new[] { ("u-1", 3L), ("u-1", 1L), ("", 0L) })
            Assert.Contains(resultOf(write(f, path, pk, many, record(pk, key, "MoonB", 1), upload, count)), new[] { (int)ReplyCode.Changed, (int)ReplyCode.Stale });
        // A copy made before the first upload's reply came holds no key yet: the same.
        Assert.Equal((int)ReplyCode.Changed, resultOf(write(f, path, pk, many, record(pk, "", "MoonB"), "u-1", 4)));
        Assert.Equal(new[] { key + ":MoonA:2" }, stored(f, load, pk));
    }

    [Fact]
    public void ASendOfManyLeavesTheRowsThatHoldItsRecordsAsTheyAreAndWritesTheOthers()
    {
        using var f = new CloudFixture();
        string rows(params string[] records) => "[" + string.Join(",", records) + "]";
        var first = Ordered(f, "/WriteStaticArtOrders", rows(record("id", "", "kept"), record("id", "", "moved", order: 2)));
        var keys = first.GetProperty("id").EnumerateArray().Select(k => k.GetString()!).ToArray();
        // The first row as it is stored (also at an older revision the sender held), a rewrite of the
        // second and a new row: the first is done and keeps its revision, the others are written.
        Assert.Equal(0, resultOf(Ordered(f, "/WriteStaticArtOrders", rows(record("id", keys[0], "kept, edited", 1)))));
        var mixed = Ordered(f, "/WriteStaticArtOrders", rows(record("id", keys[0], "kept, edited", 1), record("id", keys[1], "moved on", 1, order: 2),
            record("id", "", "new", order: 3)));
        Assert.Equal(0, resultOf(mixed));
        Assert.Equal(new long[] { 2, 2, 1 }, mixed.GetProperty("rv").EnumerateArray().Select(v => v.GetInt64()));
        Assert.Equal(new[] { keys[0] + ":kept, edited:2", keys[1] + ":moved on:2" }, stored(f, "/GetStaticArtOrder", "id").Take(2));
        Assert.Equal(3, Rows(f, "/GetStaticArtOrder", "id").Count);
    }

    [Fact]
    public void AWriteThatGivesOneUploadKeyToTwoRecordsIsRefusedInWords()
    {
        using var f = new CloudFixture();
        foreach (var (records, header) in new[]
                 {
                     (record("id", "", "a") + "," + record("id", "", "b", order: 2), "0 u-1 1, 1 u-1 1"),
                     // An older tool's key in the text counts as the record's when the header gives none.
                     (record("id", "", "a") + "," + "{\"id\":\"\",\"TT\":\"b\",\"order\":2,\"uk\":\"u-1\"}", "0 u-1 1"),
                 })
        {
            var (reply, status, _) = PostWithHeaders(f, "/WriteStaticArtOrders", "{\"data\":[" + records + "],\"primaryKey\":\"id\",\"password\":\""
                + CloudFixture.AdminPassword + "\"}", (CloudTable.UploadKeyHeader, header));
            Assert.Equal((200, (int)ReplyCode.BadRequest), (status, resultOf(reply)));
            Assert.Equal("the upload key u-1 is given to two records of this write: each record needs its own", reply.GetProperty("message").GetString());
        }
        Assert.Empty(Rows(f, "/GetStaticArtOrder", "id"));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void TheUploadKeyOfADeletedRowIsSpentForTheLifeOfTheDatabase(string path, string load, string pk, bool many)
    {
        using var f = new CloudFixture();
        var first = write(f, path, pk, many, record(pk, "", "Gone"), "u-1", 1);
        var key = keyOf(first, pk, many);
        var delete = path.Replace("/Write", "/Delete", StringComparison.Ordinal).Replace("UserArt", "UserArts", StringComparison.Ordinal)
            .Replace("UserDiorama", "UserDioramas", StringComparison.Ordinal);
        Assert.Equal(0, resultOf(Post(f, delete, "{\"data\":[{\"" + pk + "\":\"" + key + "\",\"rv\":1}],\"primaryKey\":\"" + pk + "\""
            + (many ? ",\"password\":\"" + CloudFixture.AdminPassword + "\"" : "") + "}")));

        // The first send replayed, now and after a restart: nothing made, answered as deleted since (revision 0).
        foreach (var restart in new[] { false, true })
        {
            if (restart) f.Restart();
            var replay = write(f, path, pk, many, record(pk, "", "Gone"), "u-1", 1);
            Assert.Equal(((int)ReplyCode.Changed, 0L), (resultOf(replay), revisionOf(replay, many)));
            Assert.Equal(CloudStore.GoneMessage, replay.GetProperty("message").GetString());
            Assert.Empty(Rows(f, load, pk));
        }
        // A load asking after it finds nothing it made; the record made again under its key, or with a
        // new upload key, is stored.
        var (_, _, headers) = PostWithHeaders(f, load, "{\"primaryKey\":\"" + pk + "\"}", (CloudTable.UploadKeyHeader, "u-1"));
        Assert.Equal("", headers.GetValueOrDefault("upload-key", ""));
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, key, "Gone, made again"))));
        Assert.Equal(0, resultOf(write(f, path, pk, many, record(pk, "", "Gone, new", order: 2), "u-2", 1)));
        Assert.Equal(2, Rows(f, load, pk).Count);
    }

    [Fact]
    public void RowsOfAnOlderServerWithTheirUploadKeyInTheirTextNameNoSenderAndOnlyATextIsAKey()
    {
        using var f = new CloudFixture();
        f.Restart(db =>
        {
            // As an older server left them: no columns beside the text for the keys, the key in the text.
            foreach (var index in new[] { "user_art_upload_keys", "user_art_stamped" }) Sql(db, "DROP INDEX " + index);
            foreach (var trigger in new[] { "user_art_added", "user_art_rewritten" }) Sql(db, "DROP TRIGGER " + trigger);
            Sql(db, "CREATE INDEX user_art_stamps ON user_art (key, rv, ct, len)");
            foreach (var column in new[] { "uk", "sk", "sn" }) Sql(db, "ALTER TABLE user_art DROP COLUMN " + column);
            foreach (var (key, uk) in new[] { ("k1", "\"u-1\""), ("k2", "{\"a\":1}"), ("k3", "5"), ("k4", "[\"z\"]") })
                Sql(db, "INSERT INTO user_art (key, body) VALUES ($key, $body)", ("$key", key), ("$body", "{\"artId\":\"" + key + "\",\"TT\":\"old\",\"rv\":2,\"uk\":" + uk + "}"));
        });
        var rows = Rows(f, "/UserArtList", "artId").ToDictionary(r => r.GetProperty("artId").GetString()!, r => r.GetRawText());
        // A text moved beside its row; anything else is the record's own and stays as it stood.
        Assert.Equal("{\"artId\":\"k1\",\"TT\":\"old\",\"rv\":2}", rows["k1"]);
        Assert.Equal("{\"artId\":\"k2\",\"TT\":\"old\",\"rv\":2,\"uk\":{\"a\":1}}", rows["k2"]);
        Assert.Contains("\"uk\":5", rows["k3"]);
        // The key names no sender: it may be anyone's copy.
        Assert.Null(SqlValue(f.DatabasePath, "SELECT sk FROM user_art WHERE key = 'k1'"));

        // The moved key finds its row: the creator's copy, as it is, is done; its edit from revision 1
        // (another designer wrote revision 2) is refused as changed, with or without its key.
        var again = write(f, "/WriteUserArt", "artId", false, "{\"artId\":\"\",\"TT\":\"old\"}", "u-1", 1);
        Assert.Equal((0, "k1", 2L), (resultOf(again), keyOf(again, "artId", false), revisionOf(again, false)));
        Assert.Equal((int)ReplyCode.Changed, resultOf(write(f, "/WriteUserArt", "artId", false, record("artId", "", "creator's edit"), "u-1", 2)));
        Assert.Equal((int)ReplyCode.Changed, resultOf(write(f, "/WriteUserArt", "artId", false, record("artId", "k1", "creator's edit", 1), "u-1", 3)));
        // No text matches a key that is no text: 5 and z make new rows, and the others stay.
        foreach (var upload in new[] { "5", "z" })
            Assert.DoesNotContain(keyOf(write(f, "/WriteUserArt", "artId", false, record("artId", "", "new " + upload), upload, 1), "artId", false),
                new[] { "k2", "k3", "k4" });
        Assert.Equal(6, Rows(f, "/UserArtList", "artId").Count);
        Assert.Equal(4, Rows(f, "/UserArtList", "artId").Count(r => r.GetProperty("TT").GetString() == "old"));
    }

    // An older tool sent the upload key inside the record's text: it is taken out and kept beside the
    // row, so no load serves it and nobody who downloads the record holds it.
    [Fact]
    public void AnUploadKeyAnOlderToolSendsInTheTextIsKeptBesideTheRowAndNeverServed()
    {
        using var f = new CloudFixture();
        string art(string key, string title, long revision = 0) =>
            "{\"artId\":\"" + key + "\",\"TT\":\"" + title + "\"" + (revision > 0 ? ",\"rv\":" + revision : "") + ",\"uk\":\"u-7\"}";
        var made = Post(f, "/WriteUserArt", "{\"data\":" + art("", "Moon") + ",\"primaryKey\":\"artId\"}");
        var key = keyOf(made, "artId", false);
        Assert.Equal("{\"artId\":\"" + key + "\",\"TT\":\"Moon\",\"ct\":" + Assert.Single(Rows(f, "/UserArtList", "artId")).GetProperty("ct").GetInt64() + ",\"rv\":1}",
            Assert.Single(Rows(f, "/UserArtList", "artId")).GetRawText());
        // Sent again as it was: that row, done; edited from no revision: refused; at its revision: written, still without the key.
        Assert.Equal((0, key), (resultOf(made = Post(f, "/WriteUserArt", "{\"data\":" + art("", "Moon") + ",\"primaryKey\":\"artId\"}")), keyOf(made, "artId", false)));
        Assert.Equal((int)ReplyCode.Changed, resultOf(Post(f, "/WriteUserArt", "{\"data\":" + art("", "Moon 2") + ",\"primaryKey\":\"artId\"}")));
        Assert.Equal(0, resultOf(Post(f, "/WriteUserArt", "{\"data\":" + art(key, "Moon 2", 1) + ",\"primaryKey\":\"artId\"}")));
        var row = Assert.Single(Rows(f, "/UserArtList", "artId"));
        Assert.Equal(("Moon 2", false), (row.GetProperty("TT").GetString(), row.TryGetProperty("uk", out _)));
        Assert.Equal("u-7", SqlValue(f.DatabasePath, "SELECT uk FROM user_art"));
    }

    // Another program writes a row with the upload key in its text into the database: it is moved beside the row as it lands.
    [Fact]
    public void AnotherProgramsRowWithAnUploadKeyInItsTextIsServedWithoutIt()
    {
        using var f = new CloudFixture();
        Sql(f.DatabasePath, "INSERT INTO user_art (key, body) VALUES ('h1', '{\"artId\":\"h1\",\"TT\":\"by hand\",\"rv\":3,\"uk\":\"u-8\"}')");
        Assert.Equal(0, resultOf(write(f, "/WriteUserArt", "artId", false, record("artId", "w1", "written"))));
        Sql(f.DatabasePath, "UPDATE user_art SET body = '{\"artId\":\"w1\",\"TT\":\"by hand too\",\"rv\":1,\"uk\":\"u-9\"}' WHERE key = 'w1'");
        var rows = Rows(f, "/UserArtList", "artId");
        Assert.Equal(new[] { "{\"artId\":\"h1\",\"TT\":\"by hand\",\"rv\":3}", "{\"artId\":\"w1\",\"TT\":\"by hand too\",\"rv\":1}" }, rows.Select(r => r.GetRawText()));
        // Stamped and counted without it: the sizes are those of the texts served.
        Assert.Equal(rows.Sum(r => (long)System.Text.Encoding.UTF8.GetByteCount(r.GetRawText())), SqlValue(f.DatabasePath, "SELECT bytes FROM table_sizes WHERE name = 'user_art'"));
        Assert.Equal(3L, SqlValue(f.DatabasePath, "SELECT rv FROM user_art WHERE key = 'h1'"));
        var found = write(f, "/WriteUserArt", "artId", false, "{\"artId\":\"\",\"TT\":\"by hand\"}", "u-8", 1);
        Assert.Equal((0, "h1"), (resultOf(found), keyOf(found, "artId", false)));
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
    [InlineData(UploadKeys.MaxAsked, 200)]
    [InlineData(UploadKeys.MaxAsked + 1, 400)]
    public void ALoadAsksAfterAtMostSoManyUploadKeys(int asked, int status)
    {
        using var f = new CloudFixture();
        var key = keyOf(write(f, "/WriteUserArt", "artId", false, record("artId", "", "a"), "u-0"), "artId", false);
        var keys = string.Join(", ", Enumerable.Range(0, asked).Select(i => "u-" + i));
        var (_, said, headers) = PostWithHeaders(f, "/UserArtList", "{\"primaryKey\":\"artId\"}", (CloudTable.UploadKeyHeader, keys));
        Assert.Equal(status, said);
        if (status == 200) Assert.Equal("u-0 " + key, headers["upload-key"]);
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
        // The upload key went in the request's header, never in the record's text.
        Assert.False(Assert.Single(Rows(f, target.LoadPath, target.PrimaryKey)).TryGetProperty(WebStorage.UPLOAD_KEY, out _));

        // Sent again unchanged, it takes the key and revision of the record the first send made, which
        // held it already; the server holds that one only, as it was. Keyed now, it needs its upload key no more.
        Assert.Equal(0, send().Code);
        var row = Assert.Single(Rows(f, target.LoadPath, target.PrimaryKey));
        Assert.Equal((row.GetProperty(target.PrimaryKey).GetString(), 1), (key(record).AsString, revision(record).AsInt));
        Assert.Equal("", upload(record).AsString);
        Assert.Equal(new[] { target.SendPath, target.SendPath }, proxy.Paths.Select(p => p[(p.LastIndexOf('/'))..]));

        // Edited and sent with the reply cut: stored at revision 2, while the tool still holds 1. Sent
        // again as it is, the row holds it: done, at revision 2.
        edit(record);
        proxy.CutNext(target.SendPath);
        Assert.StartsWith(WebRequest.CLOSED_MID_REPLY, send().Message, StringComparison.Ordinal);
        Assert.Equal(1, revision(record).AsInt);
        Assert.Equal(0, send().Code);
        Assert.Equal(2, revision(record).AsInt);
        // Edited again after a cut reply, and again before it is sent: the server cannot tell it from
        // another tool's older copy, so it is refused as changed, with the row's revision, for the tool to ask.
        edit(record);
        proxy.CutNext(target.SendPath);
        Assert.StartsWith(WebRequest.CLOSED_MID_REPLY, send().Message, StringComparison.Ordinal);
        edit(record);
        var refused = Assert.IsType<ChangedOnServerResult>(send());
        Assert.Equal(new[] { 3 }, refused.Revisions);
        Assert.Equal(2, revision(record).AsInt);
        Result? replaced = null;
        WebStorage.Overwriting(new[] { record }, refused, () => replaced = send());
        Assert.Equal(0, replaced!.Code);
        Assert.Equal(4, revision(record).AsInt);
        var stored = Assert.Single(Rows(f, target.LoadPath, target.PrimaryKey));
        Assert.Equal((key(record).AsString, 4L), (stored.GetProperty(target.PrimaryKey).GetString(), stored.GetProperty("rv").GetInt64()));
    }
}
