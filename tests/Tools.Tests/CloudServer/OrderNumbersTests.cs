using System.Text.Json;
using Engine;
using Facetra.CloudServer;
using static Tools.Tests.CloudServer.CloudRequests;

namespace Tools.Tests.CloudServer;

/// <summary>An order holds each number once: a write that would give two rows one number is refused in words.</summary>
public class OrderNumbersTests
{
    private const string Taken = "another row is No. 3 of the order already: the order changed since it was read";

    private static string row(string id, string art, int order, long revision = 0) =>
        "{\"id\":\"" + id + "\",\"artId\":\"" + art + "\",\"order\":" + order + (revision > 0 ? ",\"rv\":" + revision : "") + "}";

    private static string[] stored(CloudFixture f) =>
        Rows(f, "/GetStaticArtOrder", "id").Select(r => r.GetProperty("artId").GetString() + ":" + r.GetProperty("order").GetInt32()).ToArray();

    private static int result(JsonElement reply) => reply.GetProperty("result").GetInt32();

    [Fact]
    public void ThreeConsolesAddingThreeArtsAtOnceLeaveOneRowPerNumber()
    {
        using var f = new CloudFixture();
        Assert.Equal(0, result(Ordered(f, "/WriteStaticArtOrders", "[" + row("", "kite", 1) + "," + row("", "fish", 2) + "]")));

        // Each console read the order of two rows and adds its art as No. 3.
        string write(string art) => "{\"data\":[" + row("", art, 3) + "],\"primaryKey\":\"id\",\"password\":\"" + CloudFixture.AdminPassword + "\"}";
        var arts = new[] { "tulip", "rose", "lily" };
        var replies = Blocking.Run(() => Task.WhenAll(arts.Select(a => PostAsync(f, "/WriteStaticArtOrders", write(a)))));
        Assert.Single(replies, r => result(r) == 0);
        var refused = replies.Where(r => result(r) != 0).ToList();
        Assert.Equal(2, refused.Count);
        Assert.All(refused, r => Assert.Equal(((int)ReplyCode.NumberTaken, Taken), (result(r), r.GetProperty("message").GetString())));
        Assert.All(refused, r => Assert.Empty(r.GetProperty("id").EnumerateArray()));
        var numbers = Rows(f, "/GetStaticArtOrder", "id").Select(r => r.GetProperty("order").GetInt32()).ToArray();
        Assert.Equal(new[] { 1, 2, 3 }, numbers);

        // Read again and renumbered, the other two take the numbers after it.
        int next = 4;
        foreach (var art in arts.Where((_, i) => result(replies[i]) != 0))
            Assert.Equal(0, result(Ordered(f, "/WriteStaticArtOrders", "[" + row("", art, next++) + "]")));
        Assert.Equal(5, stored(f).Distinct().Count());
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Rows(f, "/GetStaticArtOrder", "id").Select(r => r.GetProperty("order").GetInt32()));
    }

    // Stored: kite No. 1 ("k", revision 1), fish No. 2 ("f", revision 1), and "dup" beside the
    // server (older data) at No. 2 too. Each write, its result and message, and the order after it.
    public static TheoryData<string, int, string?, string[]> Writes => new()
    {
        // A new row, or a row moved, onto a number another row holds.
        { row("", "tulip", 1), 7, "another row is No. 1 of the order already: the order changed since it was read", ["kite:1", "fish:2", "dup:2"] },
        { row("k", "kite", 2, 1), 7, "another row is No. 2 of the order already: the order changed since it was read", ["kite:1", "fish:2", "dup:2"] },
        // Two rows of one write on one number.
        { row("", "tulip", 4) + "," + row("", "rose", 4), 7, "two rows of this write are No. 4 of the order", ["kite:1", "fish:2", "dup:2"] },
        // Rows that trade numbers in one write, and a row written at the number it holds, stand.
        { row("k", "kite", 3, 1) + "," + row("dup", "dup", 1), 0, null, ["dup:1", "fish:2", "kite:3"] },
        { row("f", "fish", 2, 1), 0, null, ["kite:1", "fish:2", "dup:2"] },
        { row("", "tulip", 3), 0, null, ["kite:1", "fish:2", "dup:2", "tulip:3"] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void ARowTakesOnlyANumberNoOtherRowHolds(string rows, int expected, string? message, string[] after)
    {
        using var f = new CloudFixture();
        Assert.Equal(0, result(Ordered(f, "/WriteStaticArtOrders", "[" + row("k", "kite", 1) + "," + row("f", "fish", 2) + "]")));
        Sql(f.DatabasePath, "INSERT INTO static_art_order (key, ord, body) VALUES ('dup', 2, '{\"id\":\"dup\",\"artId\":\"dup\",\"order\":2}')");

        var reply = Ordered(f, "/WriteStaticArtOrders", "[" + rows + "]");
        Assert.Equal(expected, result(reply));
        if (message != null) Assert.Equal(message, reply.GetProperty("message").GetString());
        Assert.Equal(after, stored(f));
    }
}
