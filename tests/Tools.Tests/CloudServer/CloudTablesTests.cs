/*
 * Runs writes, loads and deletes against a cloud server held by CloudFixture, and compares the
 * rows a client table keeps with the rows a fresh load brings back. A theory picks the art or the
 * diorama table by a word and hands its record builder and accessors to a generic exercise method,
 * so both kinds go through the same steps. Order tables are written and deleted with the admin
 * password, upload tables without one. Two table objects on the same target share nothing but the
 * server: a change sent through one shows in the other after its next Load.
 */
using Engine;
using Facetra.Game.Shared.Data;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace Tools.Tests.CloudServer;

/// <summary>The four tables driven by the game's own web storage, as the admin console and the editors use them.</summary>
public class CloudTablesTests
{
    /// <summary>
    /// Mixes Korean text with a quote, a tab, a backslash and a line break, which JSON has to
    /// escape. The upload test renames its first row before loading, so this text is read back from
    /// the server at the end of exerciseUploadTable, after a rewrite.
    /// </summary>
    private const string Awkward = "제목 \"quoted\"\tback\\slash\nsecond line";

    // A record's text as a send carries it.
    private static string sentText(RecordContainer r) => JsonConvertor.LeavingOut(WebStorage.UPLOAD_KEY, r.ToString);

    /// <summary>
    /// Attribute arguments must be constants, so a word stands for the record type and the
    /// delegates, which the body then supplies.
    /// </summary>
    [Theory]
    [InlineData("art")]
    [InlineData("diorama")]
    public void OrderTablesTakeIdsAndComeBackSortedByOrder(string which)
    {
        using var f = new CloudFixture();
        if (which == "art")
            exerciseOrderTable(f, ServerTable.StaticArtOrder, artOrder, r => r.Id.AsString, (r, o) => r.Order.AsInt = o, r => r.Order.AsInt);
        else
            exerciseOrderTable(f, ServerTable.StaticDioramaOrder, dioramaOrder, r => r.Id.AsString, (r, o) => r.Order.AsInt = o, r => r.Order.AsInt);
    }

    /// <summary>
    /// Takes its accessors as delegates because T is known just as a RecordContainer, which is not
    /// enough to reach the typed Id and Order fields. The steps build on one another: the ids taken
    /// at the first send are what the later rewrite and delete are checked against.
    /// </summary>
    private static void exerciseOrderTable<T>(CloudFixture f, ServerTable target, Func<int, T> make, Func<T, string> id,
        Action<T, int> setOrder, Func<T, int> order) where T : RecordContainer, new()
    {
        var table = f.Table<T>(target);
        Assert.Equal(0, f.Load(table).Code);
        Assert.Empty(table);

        // New rows (no id) sent out of order, as the renumbering sends them.
        var rows = new[] { make(3), make(1), make(2) };
        Assert.Equal(0, f.SendRecords(table, rows, CloudFixture.AdminPassword).Code);
        // The send writes the server's ids into the very row objects passed in, so they can be
        // read here without a load. A new id is sixteen lowercase hex digits.
        var ids = rows.Select(id).ToArray();
        Assert.All(ids, i => Assert.Matches("^[0-9a-f]{16}$", i));
        Assert.Equal(3, ids.Distinct().Count());
        Assert.Equal(3, table.Count);

        // A second table starts empty, so what it holds after Load came from the server and not
        // from the rows kept locally by the send.
        var reloaded = f.Table<T>(target);
        Assert.Equal(0, f.Load(reloaded).Code);
        // Rows went out with orders 3, 1, 2 and come back as 1, 2, 3, which makes rows[1],
        // rows[2], rows[0] the sequence to expect.
        Assert.Equal(new[] { 1, 2, 3 }, reloaded.Select(order));
        // As sent: the upload key each kept is its sender's, and went in the request's header.
        Assert.Equal(new[] { rows[1], rows[2], rows[0] }.Select(sentText), reloaded.Select(r => r.ToString()));

        // A known id is written over, not added.
        setOrder(rows[0], 4);
        // The row now carries the id from its first send, which is what makes this a rewrite:
        // order 3 becomes 4, and the load below still finds three rows.
        Assert.Equal(0, f.SendRecords(table, new[] { rows[0] }, CloudFixture.AdminPassword).Code);
        Assert.Equal(ids[0], id(rows[0]));
        Assert.Equal(0, f.Load(reloaded).Code);
        Assert.Equal(new[] { ids[1], ids[2], ids[0] }, reloaded.Select(id));
        Assert.Equal(new[] { 1, 2, 4 }, reloaded.Select(order));

        // Deleting asks for one stored row and one that never was: the stored one is deleted, the other
        // comes back as already gone, and both leave the local table.
        var ghost = make(9);
        // The id delegate gives back a string and cannot set one, so the key field is fetched by
        // the table's own key name. A record without that field stops the test here.
        var ghostId = ghost.TryGetValue(target.PrimaryKey, out var n) ? n.AsVariable! : throw new InvalidOperationException();
        ghostId.AsString = "never-stored";
        table.Add(ghost);
        Assert.Equal(0, f.DeleteRecords(table, new[] { rows[1], ghost }, CloudFixture.AdminPassword).Code);
        // The local table keeps the sequence of sending, so order 4 stands before order 2; the
        // reload below sorts, and gives the same two ids the other way round.
        Assert.Equal(new[] { ids[0], ids[2] }, table.Select(id));
        Assert.Equal(0, f.Load(reloaded).Code);
        Assert.Equal(new[] { ids[2], ids[0] }, reloaded.Select(id));
    }

    [Theory]
    [InlineData("art")]
    [InlineData("diorama")]
    public void UploadsTakeIdsKeepThemOnAReuploadAndOutliveARestart(string which)
    {
        using var f = new CloudFixture();
        if (which == "art")
            exerciseUploadTable(f, ServerTable.ArtOnServer, userArt, r => r.ArtId.AsString, (r, t) => r.Title.AsString = t);
        else
            exerciseUploadTable(f, ServerTable.DioramaOnServer, userDiorama, r => r.DioramaId.AsString, (r, t) => r.Title.AsString = t);
    }

    /// <summary>
    /// Follows two uploads through a rename, a server restart, another rewrite and a delete. The
    /// row objects first and second are kept throughout as the expected values, so changes made on
    /// the server's side must be copied into them before texts are compared.
    /// </summary>
    private static void exerciseUploadTable<T>(CloudFixture f, ServerTable target, Func<string, T> make, Func<T, string> id,
        Action<T, string> setTitle) where T : RecordContainer, new()
    {
        var table = f.Table<T>(target);
        var first = make(Awkward);
        var second = make("second");
        // Uploads carry no password.
        Assert.Equal(0, f.SendRecord(table, first).Code);
        Assert.Equal(0, f.SendRecord(table, second).Code);
        Assert.Matches("^[0-9a-f]{16}$", id(first));
        Assert.NotEqual(id(first), id(second));
        Assert.Equal(new[] { first, second }, table.ToArray());

        var firstId = id(first);
        setTitle(first, "renamed");
        // Sent with the id it was given above, so the same stored row is renamed and no new id is
        // handed out.
        Assert.Equal(0, f.SendRecord(table, first).Code);
        Assert.Equal(firstId, id(first));

        // Loading after a restart shows that the rows were kept in the database and not just in
        // the running server's memory.
        f.Restart();
        var reloaded = f.Table<T>(target);
        Assert.Equal(0, f.Load(reloaded).Code);
        // The server's own creation times replace the ones sent; everything else comes back as sent.
        for (int i = 0; i < 2; i++) creationTime(new[] { first, second }[i]).AsInt = creationTime(reloaded[i]).AsInt;
        // Row first was written twice and still loads ahead of second, so a rewrite does not move
        // an upload.
        Assert.Equal(new[] { sentText(first), sentText(second) }, reloaded.Select(r => r.ToString()));

        setTitle(first, Awkward);
        // The object first is not one of the rows in reloaded, which was filled by a load; the id
        // ties it to the stored row.
        Assert.Equal(0, f.SendRecord(reloaded, first).Code);
        Assert.Equal(0, f.Load(reloaded).Code);
        // Both upload records keep their title under TT, and reading it by key spares the generic
        // method another delegate.
        Assert.Equal(Awkward, reloaded[0]["TT"].AsVariable!.AsString);

        // Deleting an upload needs no password either.
        Assert.Equal(0, f.DeleteRecords(reloaded, new[] { reloaded[0] }, null).Code);
        Assert.Equal(new[] { id(second) }, reloaded.Select(id));
        Assert.Equal(0, f.Load(reloaded).Code);
        Assert.Equal(new[] { id(second) }, reloaded.Select(id));
    }

    /// <summary>
    /// A server whose password is empty refuses even an empty one, so equality alone does not let a
    /// write through. The case with a space added shows that the sent text is not trimmed.
    /// </summary>
    [Theory]
    [InlineData(CloudFixture.AdminPassword, null)]
    [InlineData(CloudFixture.AdminPassword, "")]
    [InlineData(CloudFixture.AdminPassword, "qz7-orchid-41")]
    [InlineData(CloudFixture.AdminPassword, CloudFixture.AdminPassword + " ")]
    [InlineData(CloudFixture.AdminPassword, "Qz7-orchid-4")]
    [InlineData("", "")]
    [InlineData("", "anything")]
    public void OrderWritesAndDeletesWithoutTheAdminPasswordAreRefused(string serverPassword, string? sent)
    {
        using var f = new CloudFixture(serverPassword);
        var arts = f.Table<ArtOrderValue>(ServerTable.StaticArtOrder);
        var dioramas = f.Table<DioramaOrderValue>(ServerTable.StaticDioramaOrder);
        // With an empty server password no order write is accepted, so there is nothing to seed
        // and held stays 0; otherwise it is 1.
        if (serverPassword.Length > 0)
        {
            Assert.Equal(0, f.SendRecords(arts, new[] { artOrder(1) }, serverPassword).Code);
            Assert.Equal(0, f.SendRecords(dioramas, new[] { dioramaOrder(1) }, serverPassword).Code);
        }
        int held = arts.Count;

        var refused = f.SendRecords(arts, new[] { artOrder(2) }, sent);
        // The client reports its own code for a failed request; the server's result, 2, is found
        // in the message text.
        Assert.Equal((int)WebStorage.ResultCode.ServerRequestError, refused.Code);
        Assert.Contains("\"result\":2", refused.Message);
        Assert.Equal(3, f.SendRecords(dioramas, new[] { dioramaOrder(2) }, sent).Code);
        // Without a seeded row there is nothing at index 0 to delete.
        if (held > 0)
        {
            Assert.Equal(3, f.DeleteRecords(arts, new[] { arts[0] }, sent).Code);
            Assert.Equal(3, f.DeleteRecords(dioramas, new[] { dioramas[0] }, sent).Code);
        }

        // Loading replaces the local rows with the server's, so the counts below prove that no
        // refused write was stored and no refused delete took effect.
        Assert.Equal(0, f.Load(arts).Code);
        Assert.Equal(0, f.Load(dioramas).Code);
        Assert.Equal(held, arts.Count);
        Assert.Equal(held, dioramas.Count);
        Assert.Contains(f.ServerLog.Lines, l => l.Contains("admin password refused"));
    }

    // The first write stamps the server's time whatever the upload carries; later writes keep it,
    // and a row stored before the server stamped keeps having none.
    [Theory]
    [InlineData("art", 0)]
    [InlineData("art", 1700000000)]
    [InlineData("diorama", 0)]
    [InlineData("diorama", 1600000000)]
    public void UploadsTakeTheServersCreationTimeOnTheirFirstWriteAndKeepItAfter(string which, int sent)
    {
        using var f = new CloudFixture();
        if (which == "art")
            exerciseCreationTime(f, ServerTable.ArtOnServer, "user_art", "artId", userArt, (r, t) => r.Title.AsString = t, sent);
        else
            exerciseCreationTime(f, ServerTable.DioramaOnServer, "user_diorama", "dioId", userDiorama, (r, t) => r.Title.AsString = t, sent);
    }

    /// <summary>
    /// Needs the SQL table and key names besides the usual delegates, because its last part puts a
    /// row into the database behind the server's back.
    /// </summary>
    private static void exerciseCreationTime<T>(CloudFixture f, ServerTable target, string sqlTable, string key, Func<string, T> make,
        Action<T, string> setTitle, int sent) where T : RecordContainer, new()
    {
        var table = f.Table<T>(target);
        var row = make("first");
        creationTime(row).AsInt = sent;
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.Equal(0, f.SendRecord(table, row).Code);
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var reloaded = f.Table<T>(target);
        Assert.Equal(0, f.Load(reloaded).Code);
        int stamped = creationTime(Assert.Single(reloaded)).AsInt;
        // Both ends count, so a send that starts and ends within one second still passes with
        // before equal to after.
        Assert.InRange(stamped, before, after);

        // A later write sends another time (the old one, none, or a made-up one): the first stays.
        foreach (int again in new[] { sent, 0, 42 })
        {
            // The row has had its id since the first send, so these passes rewrite one stored row;
            // Assert.Single would fail if a pass added another.
            creationTime(row).AsInt = again;
            setTitle(row, "again " + again);
            Assert.Equal(0, f.SendRecord(table, row).Code);
            Assert.Equal(0, f.Load(reloaded).Code);
            Assert.Equal(stamped, creationTime(Assert.Single(reloaded)).AsInt);
        }

        // A row from before the stamping, stored without a time, is written again and still has none.
        var old = make("old");
        // Taking the field out leaves a body with no time at all, which differs from one that
        // holds 0.
        old.Remove("ct");
        old[key].AsVariable!.AsString = "stored-before";
        // A send would be a first write and get stamped, so the row is inserted directly. Pooling
        // is off so that disposing the connection really closes it and leaves no handle on the
        // database file.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + f.DatabasePath + ";Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = $"INSERT INTO {sqlTable} (key, ord, body) VALUES ('stored-before', 0, $body)";
            cmd.Parameters.AddWithValue("$body", old.ToString());
            cmd.ExecuteNonQuery();
        }
        Assert.Equal(0, f.Load(reloaded).Code);
        var stored = reloaded.Single(r => r[key].AsVariable!.AsString == "stored-before");
        // The absent time reads as 0 once loaded into a record.
        Assert.Equal(0, creationTime(stored).AsInt);
        // Offers a time the server must not take over. The changed title proves below that the
        // write itself was stored, so the 0 is not just an untouched row.
        creationTime(stored).AsInt = 1234;
        setTitle(stored, "old again");
        Assert.Equal(0, f.SendRecord(reloaded, stored).Code);
        var third = f.Table<T>(target);
        Assert.Equal(0, f.Load(third).Code);
        var written = third.Single(r => r[key].AsVariable!.AsString == "stored-before");
        Assert.Equal(("old again", 0), (written["TT"].AsVariable!.AsString, creationTime(written).AsInt));
    }

    /// <summary>
    /// Gives the live field and not its value, so callers can also set the time through it.
    /// </summary>
    private static IVariable creationTime(RecordContainer r) => r["ct"].AsVariable!;

    // ---------------------------------------------------------------- records

    private static ArtOrderValue artOrder(int order)
    {
        var row = new ArtOrderValue();
        row.ArtId.AsString = "art" + order;
        row.Order.AsInt = order;
        // Varies with the order: 1 gives a width of 2, while 2 gives a width of 1.
        row.UnitSize.AsVector = new Vector2Int(order % 2 + 1, 1);
        row.UnlockType.AsEnum = UnlockType.StarPoint;
        row.UnlockCount.AsInt = 10 * order;
        return row;
    }

    private static DioramaOrderValue dioramaOrder(int order)
    {
        var row = new DioramaOrderValue();
        row.DioramaId.AsString = "dio" + order;
        row.Order.AsInt = order;
        // The first entry keeps its defaults and the second sets other values, so the text
        // comparison covers both.
        row.UnlockInfoList.Add(new UnlockInfoInDiorama("art" + order));
        var ads = new UnlockInfoInDiorama("extra" + order);
        ads.UnlockType.AsEnum = UnlockType.Ads;
        ads.UnlockCount.AsInt = 2;
        ads.IsPlayable.AsBool = false;
        row.UnlockInfoList.Add(ads);
        return row;
    }

    private static FacetraValue userArt(string title)
    {
        var art = new FacetraValue();
        art.Title.AsString = title;
        art.CreatedTimestamp.AsInt = 1700000000;
        art.AddTriangle(new TriangleAnswerData(new Vector2Int(0, 0), new Vector2Int(100, 0), new Vector2Int(0, 100), new Color(0.25f, 0.5f, 0.8f, 0.6f)));
        // One third has no exact decimal form, so a loss of precision on the way to the server and
        // back would change the compared text.
        art.AddTriangle(new TriangleAnswerData(new Vector2Int(100, 0), new Vector2Int(100, 100), new Vector2Int(0, 100), new Color(1f / 3f, 0.1f, 0f, 1f)));
        art.FillQuest();
        return art;
    }

    private static DioramaValue userDiorama(string title)
    {
        var dio = new DioramaValue();
        dio.Title.AsString = title;
        dio.Size.AsVector = new System.Numerics.Vector2(640.5f, 0.0001f);
        foreach (var (artId, z) in new[] { ("a", 1), ("b", 2) })
        {
            var placed = new FacetraInDioramaValue();
            placed.ArtId.AsString = artId;
            // Gives x as -12 for the first art and -24 for the second, so negative positions are
            // covered too.
            placed.Position.AsVector = new Vector2Int(-12 * z, 30);
            placed.Scale.AsFloat = 1.25f;
            placed.ZOrder.AsInt = z;
            placed.Rotate.AsFloat = -45f;
            placed.IsFlipX.AsBool = z == 2;
            dio.ArtList.Add(placed);
        }
        return dio;
    }
}
