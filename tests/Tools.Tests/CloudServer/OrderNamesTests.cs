/*
 * Sends order rows as hand-written JSON and checks that the server refuses a name another row
 * holds, whether that row is stored or stands in the same write. Requests go through the static
 * helpers of CloudRequests, so a test controls the exact form of an id, its revision and its JSON
 * type. One test goes through the client's storage instead, to see that the refusal and its words
 * reach the caller. Revisions matter in the longer test: a stored write raises a row's revision by
 * one, and the next write of that row sends the new number.
 */
using System.Text.Json;
using Facetra.CloudServer;
using Facetra.Game.Shared.Data;
using ZelDB.Storage;
using static Tools.Tests.CloudServer.CloudRequests;

namespace Tools.Tests.CloudServer;

/// <summary>An order names each art and each diorama in one row: two consoles cannot put one in twice.</summary>
public class OrderNamesTests
{
    /// <summary>
    /// Holds the write path, the load path, the column that names the thing, and the word the
    /// server's message uses for it. The delete path is made from the write path by swapping Write
    /// for Delete, so the paths must keep that form.
    /// </summary>
    public static TheoryData<string, string, string, string> Orders => new()
    {
        { "/WriteStaticArtOrders", "/GetStaticArtOrder", "artId", "art" },
        { "/WriteStaticDioramaOrders", "/GetStaticDioramaOrder", "dioramaId", "diorama" },
    };

    /// <summary>
    /// An empty id asks for a new row, and a revision of 0 leaves rv out. The texts are joined in
    /// without escaping, so names passed here must need none.
    /// </summary>
    private static string row(string id, string column, string named, int order, long revision = 0) =>
        "{\"id\":\"" + id + "\",\"" + column + "\":\"" + named + "\",\"order\":" + order + (revision > 0 ? ",\"rv\":" + revision : "") + "}";

    /// <summary>
    /// Turns a loaded row into text such as kite:1, in the sequence the server returns, so one
    /// comparison covers names, numbers and sorting.
    /// </summary>
    private static List<string> stored(CloudFixture f, string load, string column) =>
        Rows(f, load, "id").Select(r => r.GetProperty(column).GetString() + ":" + r.GetProperty("order").GetInt32()).ToList();

    /// <summary>
    /// The empty id list matters as much as the code: a refused write hands out no ids, even for
    /// rows that would have been fine alone.
    /// </summary>
    private static void assertRefused(JsonElement reply, string message)
    {
        Assert.Equal((int)ReplyCode.NamedElsewhere, reply.GetProperty("result").GetInt32());
        Assert.Equal(message, reply.GetProperty("message").GetString());
        Assert.Empty(reply.GetProperty("id").EnumerateArray());
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void ARowNamingWhatAnotherRowNamesIsRefusedInWordsAndTheRowItselfStaysWritable(string write, string load, string column, string thing)
    {
        using var f = new CloudFixture();
        var first = Ordered(f, write, "[" + row("", column, "kite", 1) + "," + row("", column, "fish", 2) + "]");
        Assert.Equal(0, first.GetProperty("result").GetInt32());
        var kite = first.GetProperty("id")[0].GetString()!;

        // A second console, not knowing, adds kite again as a new row: refused, nothing stored.
        assertRefused(Ordered(f, write, "[" + row("", column, "kite", 3) + "]"), $"the {thing} kite is in the order already, as No. 1");
        // Nor may another stored row take it over, nor one write name it twice.
        var fish = first.GetProperty("id")[1].GetString()!;
        // Revision 1 is the fish row's current one, so the refusal comes from the name and not
        // from an outdated revision.
        assertRefused(Ordered(f, write, "[" + row(fish, column, "kite", 2, 1) + "]"), $"the {thing} kite is in the order already, as No. 1");
        assertRefused(Ordered(f, write, "[" + row("", column, "tulip", 3) + "," + row("", column, "tulip", 4) + "]"),
            $"the {thing} tulip is named by two rows of this write");
        Assert.Equal(new[] { "kite:1", "fish:2" }, stored(f, load, column));

        // The row that names it is rewritten as before; two rows that trade names in one write stand.
        Assert.Equal(0, Ordered(f, write, "[" + row(kite, column, "kite", 5, 1) + "]").GetProperty("result").GetInt32());
        // Both names are still held by the other stored row when this arrives, so the check has to
        // weigh the rows as the whole write leaves them. The kite row is at revision 2 after its
        // rewrite; fish is still at 1, as its refused write did not count.
        Assert.Equal(0, Ordered(f, write, "[" + row(kite, column, "fish", 5, 2) + "," + row(fish, column, "kite", 2, 1) + "]").GetProperty("result").GetInt32());
        Assert.Equal(new[] { "kite:2", "fish:5" }, stored(f, load, column));

        // Once its row is deleted, the name is free for a new row.
        Assert.Equal(0, Ordered(f, write.Replace("Write", "Delete", StringComparison.Ordinal),
            "[{\"id\":\"" + kite + "\",\"rv\":3}]").GetProperty("result").GetInt32());
        // Since the trade, the row whose id is in kite names fish, so fish is the name its
        // deletion has freed.
        Assert.Equal(0, Ordered(f, write, "[" + row("", column, "fish", 1) + "]").GetProperty("result").GetInt32());
        Assert.Equal(new[] { "fish:1", "kite:2" }, stored(f, load, column));
    }

    // Two rows' art ids as they stand in the JSON; whether the second names what the first names, as the game reads them.
    public static TheoryData<string, string, bool> Ids => new()
    {
        { "5", "5", true },
        { "5", "\"5\"", true },
        { "\"5\"", "5", true },
        { "5.0", "\"5.0\"", true },
        { "true", "\"true\"", true },
        { "5", "6", false },
        { "5.0", "5", false },
        { "null", "null", false },
        { "\"\"", "\"\"", false },
    };

    /// <summary>
    /// A number counts as the text it is written with: 5.0 matches "5.0" but not 5. Null and the
    /// empty text name nothing, so two such rows can stand side by side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ids))]
    public void AnIdIsComparedAsTheGameReadsItANumberAsItsText(string first, string second, bool same)
    {
        using var f = new CloudFixture();
        // Puts the id in without quotes of its own, so the data decides whether it is a number, a
        // text, true or null.
        string raw(string id, int order) => "[{\"id\":\"\",\"artId\":" + id + ",\"order\":" + order + "}]";
        Assert.Equal(0, Ordered(f, "/WriteStaticArtOrders", raw(first, 1)).GetProperty("result").GetInt32());
        var reply = Ordered(f, "/WriteStaticArtOrders", raw(second, 2));
        Assert.Equal(same ? (int)ReplyCode.NamedElsewhere : 0, reply.GetProperty("result").GetInt32());
        Assert.Equal(same ? 1 : 2, Rows(f, "/GetStaticArtOrder", "id").Count);
    }

    [Theory]
    [InlineData("5")]
    [InlineData("5.0")]
    public void ARowNamingANumberThatAnotherProgramOrAnOlderServerStoredNamesIt(string id)
    {
        using var f = new CloudFixture();
        // One row as another program writes it (its names read by the server's trigger), one as an
        // older server kept it (its length filled, its name not, as that server read only texts).
        Sql(f.DatabasePath, "INSERT INTO static_art_order (key, ord, body) VALUES ('other', 1, $b)", ("$b", "{\"id\":\"other\",\"artId\":" + id + ",\"order\":1}"));
        Sql(f.DatabasePath, "INSERT INTO static_art_order (key, ord, len, body) VALUES ('older', 2, 40, $b)", ("$b", "{\"id\":\"older\",\"artId\":7,\"order\":2}"));
        // Starts the server anew on a database that already holds both rows, neither of which came
        // through its own write path.
        f.Restart();
        // Sends the id as text although the stored row has it as a number, so a match needs both
        // read the same way.
        var reply = Ordered(f, "/WriteStaticArtOrders", "[{\"id\":\"\",\"artId\":\"" + id + "\",\"order\":3}]");
        Assert.Equal(((int)ReplyCode.NamedElsewhere, "the art " + id + " is in the order already, as No. 1"),
            (reply.GetProperty("result").GetInt32(), reply.GetProperty("message").GetString()));
        reply = Ordered(f, "/WriteStaticArtOrders", "[{\"id\":\"\",\"artId\":\"7\",\"order\":3}]");
        Assert.Equal(((int)ReplyCode.NamedElsewhere, "the art 7 is in the order already, as No. 2"),
            (reply.GetProperty("result").GetInt32(), reply.GetProperty("message").GetString()));
    }

    [Fact]
    public void TheConsolesStorageGetsTheRefusalWithItsWords()
    {
        using var f = new CloudFixture();
        var a = f.Table<ArtOrderValue>(ServerTable.StaticArtOrder);
        var b = f.Table<ArtOrderValue>(ServerTable.StaticArtOrder);
        // Loaded while the order is still empty, so b does not know of the kite that a adds next.
        Assert.Equal(0, f.Load(b).Code);
        Assert.Equal(0, f.SendRecords(a, [new ArtOrderValue { ArtId = { AsString = "kite" }, Order = { AsInt = 1 } }], CloudFixture.AdminPassword).Code);

        var twice = new ArtOrderValue { ArtId = { AsString = "kite" }, Order = { AsInt = 1 } };
        var refused = f.SendRecords(b, [twice], CloudFixture.AdminPassword);
        Assert.Equal((int)WebStorage.ResultCode.ServerRequestError, refused.Code);
        Assert.Contains("the art kite is in the order already, as No. 1", refused.Message, StringComparison.Ordinal);
        // The row keeps its empty id, so the client does not take a refused row for a stored one.
        Assert.Equal("", twice.Id.AsString);
        Assert.Single(Rows(f, "/GetStaticArtOrder", "id"));
    }

    [Fact]
    public void ALongNameIsSaidByItsStart()
    {
        using var f = new CloudFixture();
        // Of these 5000 letters the message repeats the first 40 and then an ellipsis, which keeps
        // the reply short.
        var name = new string('k', 5000);
        Assert.Equal(0, Ordered(f, "/WriteStaticArtOrders", "[" + row("", "artId", name, 1) + "]").GetProperty("result").GetInt32());
        assertRefused(Ordered(f, "/WriteStaticArtOrders", "[" + row("", "artId", name, 2) + "]"),
            "the art " + new string('k', 40) + "… is in the order already, as No. 1");
    }
}
