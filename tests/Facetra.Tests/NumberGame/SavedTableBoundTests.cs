using System.Text;
using Engine;
using Facetra.Shared.Data;
using Facetra.Tests.Game;

namespace Facetra.Tests.NumberGame;

/// <summary>A saved table larger than a player's saves can be is refused unread, as damaged: the start offers its way on.</summary>
public sealed class SavedTableBoundTests : IDisposable
{
    private readonly GameFixture game = new(load: false);
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        game.Dispose();
    }

    // Progress rows of arts the game does not ship, padded with white space to the size.
    private static string progressOf(long bytes)
    {
        var text = new StringBuilder("{\"data\":[");
        for (int i = 0; text.Length < bytes - 200; i++)
            text.Append(i == 0 ? "" : ",").Append("{\"artId\":\"extra").Append(i).Append("\",\"GD\":1,\"IO\":false,\"IF\":false}");
        text.Append("]}");
        return text.Append(' ', (int)(bytes - text.Length)).ToString();
    }

    [Theory]
    [InlineData(GameService.STATIC_ART_ENTITY_TABLE, 0)]
    [InlineData(GameService.STATIC_ART_ENTITY_TABLE, 1)]
    [InlineData(GameService.GOODS_TABLE, 1)]
    public void ATableUpToItsBoundLoadsAndOneByteMoreIsDamaged(string table, int over)
    {
        var text = table == GameService.GOODS_TABLE
            ? "{\"data\":[{\"KEY\":\"StarPoint\",\"VALUE\":5}]}".PadRight((int)GameService.SAVED_TABLE_MAX_BYTES + over)
            : progressOf(GameService.SAVED_TABLE_MAX_BYTES + over);
        File.WriteAllText(game.TableFile(table), text, new UTF8Encoding(false));
        Blocking.Run(ZelDB.Core.TableService.LoadAsync);

        var result = Blocking.Run(() => GameService.Instance.LoadTablesAsync());

        Assert.Equal(over == 0, result.IsSuccess);
        if (over == 0)
        {
            Assert.True(GameService.Instance.StaticArtEntityTable.Count > 40_000);
            return;
        }
        Assert.Equal(new[] { table }, GameService.Instance.DamagedTables);
        Assert.Contains(log.Messages(), m => m.Contains("table " + table + " is taken as damaged", StringComparison.Ordinal));
        // Refused unread: nothing of it is in memory.
        Assert.Empty(GameService.Instance.StaticArtEntityTable);
    }
}
