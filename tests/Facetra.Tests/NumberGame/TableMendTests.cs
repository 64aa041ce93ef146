/*
 * Writes a damaged table file, loads the game over it and checks both the values the tables then
 * hold and the message left in the log. Each entry of Cases carries one file's text, filled in
 * from Goods or joined by progress and row, with the results expected of it. The order matters:
 * the fixture starts unloaded so that the text is on disk before Load reads it, and the log
 * capture is already open when Load runs.
 */
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using Facetra.Tests.Game;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// Saved values the game cannot hold are read as the nearest it can, and a row listed twice as
/// its last, each said in the log; the file's other rows stay as they were.
/// </summary>
public sealed class TableMendTests : IDisposable
{
    private readonly GameFixture game = new(load: false);
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        game.Dispose();
    }

    /// <summary>
    /// The # stands where a bare JSON number goes, so a case can put in one that no int holds, such
    /// as 1e308.
    /// </summary>
    private const string Goods = "{\"data\":[{\"KEY\":\"StarPoint\",\"VALUE\":#}]}";

    private static string progress(params string[] rows) => "{\"data\":[" + string.Join(",", rows) + "]}";

    private static string row(string art, string grade, bool unlocked = false) =>
        "{\"artId\":\"" + art + "\",\"GD\":" + grade + ",\"IO\":" + (unlocked ? "true" : "false") + ",\"IF\":false}";

    /// <summary>
    /// The 1e308 case meets two limits: it is cut to 2147483647, as the expected message says, and
    /// ends as MAX_STAR_POINT.
    /// </summary>
    public static TheoryData<string, string, int, string?, string, int> Cases => new()
    {
        // table text, star points read, the square's grade read (null: no row), what the log says, progress rows
        { GameService.GOODS_TABLE, Goods.Replace("#", "-50"), 0, null, "star points -50 are out of range; read as 0", 0 },
        { GameService.GOODS_TABLE, Goods.Replace("#", "1e308"), GameService.MAX_STAR_POINT, null, "a number beyond the int range is read as 2147483647", 0 },
        { GameService.GOODS_TABLE, Goods.Replace("#", "2147483647"), GameService.MAX_STAR_POINT, null, "star points 2147483647 are out of range", 0 },
        { GameService.GOODS_TABLE, "{\"data\":[{\"KEY\":\"StarPoint\",\"VALUE\":5},{\"KEY\":\"StarPoint\",\"VALUE\":70}]}", 70, null, "the key StarPoint is listed twice; its last row is kept", 0 },
        { GameService.STATIC_ART_ENTITY_TABLE, progress(row(GameFixture.Square, "-2147483648"), row(GameFixture.Diamond, "2", true)), 0, "0", "the grade -2147483648 of the art square2 is out of range; read as 0", 2 },
        { GameService.STATIC_ART_ENTITY_TABLE, progress(row(GameFixture.Square, "7"), row(GameFixture.Diamond, "2", true)), 0, "3", "the grade 7 of the art square2 is out of range; read as 3", 2 },
        { GameService.STATIC_ART_ENTITY_TABLE, progress(row(GameFixture.Square, "1"), row(GameFixture.Diamond, "2", true), row(GameFixture.Square, "3")), 0, "3", "the art square2 is listed twice; its last row is kept", 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AValueOutOfRangeIsReadAsTheNearestAndARowListedTwiceAsItsLast(string table, string text, int stars, string? squareGrade, string said, int rows)
    {
        File.WriteAllText(game.TableFile(table), text);
        game.Load();

        Assert.Equal(stars, GameService.Goods[GoodsType.StarPoint].AsInt);
        var progressRows = GameService.Instance.StaticArtEntityTable;
        Assert.Equal(rows, progressRows.Count);
        // Throws when two square rows survive the load, so a duplicate that was kept fails here as
        // well as in the count.
        var square = progressRows.SingleOrDefault(r => r.ArtId.AsString == GameFixture.Square);
        // Without a square row both sides are null, which is how the star point cases pass.
        Assert.Equal(squareGrade, square?.Grade.AsInt.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The other row is kept as it was.
        if (rows > 0)
        {
            var diamond = Assert.Single(progressRows, r => r.ArtId.AsString == GameFixture.Diamond);
            Assert.Equal(2, diamond.Grade.AsInt);
            Assert.True(diamond.IsUnlocked.AsBool);
        }
        Assert.Contains(log.Messages(), m => m.Contains(said, StringComparison.Ordinal));
        // The diamond's grade 2 counts as one cleared level; the square adds a second unless its
        // grade was read as 0.
        Assert.Equal(rows == 0 ? 0 : squareGrade == "0" ? 1 : 2, StaticArtService.ClearedLevelCount);
    }
}
