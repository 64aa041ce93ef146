/*
 * Checks the records that describe a diorama, meaning arts placed on a canvas, and the service
 * calls around them. The record tests need no setup and go through JSON text and back; the tests
 * for loading and for the badge run on a GameFixture, which supplies resources and order tables.
 * Key names and their order are part of the stored format, so a change there breaks saved data and
 * not just these tests.
 */
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;

namespace Facetra.Tests.Game;

public class DioramaTests
{
    /// <summary>
    /// The default text pins four short keys, with the enum written by name and the flag as a JSON
    /// boolean. A fresh record may be edited, while one for a listed art, here with order 3, may
    /// not.
    /// </summary>
    [Fact]
    public void UnlockInfoDefaultsAndEditRule()
    {
        var info = new UnlockInfoInDiorama();
        Assert.Equal("{\"AI\":\"\",\"UT\":\"None\",\"UC\":0,\"IP\":true}", info.ToString());
        Assert.True(info.CanEdit);
        var listed = new UnlockInfoInDiorama("a7") { OrderInStaticArtList = 3 };
        Assert.Equal("a7", listed.ArtId.AsString);
        Assert.False(listed.CanEdit);
    }

    [Fact]
    public void RecordsWriteTheirKeysInOrderAndReadBack()
    {
        var dio = new DioramaValue();
        var keys = new[] { "\"dioId\"", "\"NO\"", "\"ct\"", "\"AL\"", "\"TT\"", "\"SZ\"" };
        var text = dio.ToString();
        // Sorting the keys by where they occur in the text must leave them as they were, which
        // holds only if they are written in this order.
        Assert.Equal(keys, keys.OrderBy(k => text.IndexOf(k, StringComparison.Ordinal)));

        dio.DioramaId.AsString = "d1";
        dio.Size.AsVector = new System.Numerics.Vector2(1080.5f, 1920);
        var placed = new FacetraInDioramaValue();
        placed.ArtId.AsString = "a1";
        placed.Position.AsVector = new Vector2Int(100, -50);
        placed.IsFlipX.AsBool = true;
        dio.ArtList.Add(placed);
        text = dio.ToString();
        Assert.Contains("\"PO\":\"100,-50\"", text);
        Assert.Contains("\"SZ\":\"1080.5,1920\"", text);

        var back = new DioramaValue();
        Assert.True(back.ParseJson(text));
        // Comparing text with text covers each written field at once. The flip flag is checked
        // separately on the object, which shows the value arrived and was not merely echoed.
        Assert.Equal(text, back.ToString());
        Assert.True(back.ArtList[0].IsFlipX.AsBool);

        var order = new DioramaOrderValue();
        order.UnlockInfoList.Add(new UnlockInfoInDiorama("a1"));
        order.UnlockInfoList[0].UnlockType.AsEnum = UnlockType.StarPoint;
        var orderBack = new DioramaOrderValue();
        Assert.True(orderBack.ParseJson(order.ToString()));
        Assert.Equal(UnlockType.StarPoint, orderBack.UnlockInfoList[0].UnlockType.AsEnum);
        Assert.Contains("\"UT\":\"StarPoint\"", order.ToString());

        // Positions are written as "x,y", yet the reader also takes an object with x and y, so
        // both forms have to stay readable.
        var objectForm = new FacetraInDioramaValue();
        Assert.True(objectForm.ParseJson("{\"AID\":\"x\",\"PO\":{\"x\":3,\"y\":4}}"));
        Assert.Equal(new Vector2Int(3, 4), objectForm.Position.AsVector);
    }

    /// <summary>
    /// A local rect of 40 by 20 at scale 2 becomes 80 by 40. Centred on (100, 50) it starts at 100
    /// - 40 = 60 and 50 - 20 = 30. Without a local rect the result is an empty rect at the
    /// position.
    /// </summary>
    [Fact]
    public void RectInDioramaIsCentredOnThePosition()
    {
        var placed = new FacetraInDioramaValue();
        placed.Position.AsVector = new Vector2Int(100, 50);
        placed.Scale.AsFloat = 2f;
        placed.LocalRect = new Rect(-20, -10, 40, 20);
        Assert.Equal(new Rect(60, 30, 80, 40), placed.RectInDiorama);
        Assert.Equal(new Rect(100, 50, 0, 0), new FacetraInDioramaValue { Position = { AsVector = new Vector2Int(100, 50) } }.RectInDiorama);
    }

    /// <summary>
    /// A miss is not remembered: two reads log two messages. The file can therefore appear later
    /// and be picked up by the next read, after which the row keeps that object. The service itself
    /// makes a new object per load, so sharing depends on going through the row.
    /// </summary>
    [Fact]
    public void ValueCacheRetriesAMissingDioramaKeepsALoadedOne()
    {
        using var fx = new GameFixture();
        using var log = new LogCapture();
        var row = new DioramaOrderValue();
        row.DioramaId.AsString = "late";
        Assert.Null(row.ValueCache);
        Assert.Null(row.ValueCache);
        Assert.Equal(2, log.Messages().Count(m => m.Contains("late")));

        var dio = new DioramaValue();
        dio.DioramaId.AsString = "late";
        fx.WriteResource("Data/Diorama/late.xml", dio.ToString());
        var loaded = row.ValueCache;
        Assert.NotNull(loaded);
        Assert.Same(loaded, row.ValueCache);
        Assert.NotSame(loaded, StaticArtService.LoadDioramaValueOnResource("late")); // no cache in the service
    }

    [Fact]
    public void BadgeMarksTheFirstDioramaHoldingTheArtElseNothing()
    {
        using var fx = new GameFixture();
        Assert.Equal(2, GameService.Instance.StaticDioramaOrderTable.Count);
        // The art that no diorama holds goes first, while the badge is still unset; after the
        // diamond has set it, this check could not tell the two cases apart.
        StaticArtService.UpdateDioramaBadge(GameFixture.Square);
        Assert.Equal("", StaticArtService.NewCompleteDioramaId.AsString);
        StaticArtService.UpdateDioramaBadge(GameFixture.Diamond);
        Assert.Equal(GameFixture.DioramaWithDiamond, StaticArtService.NewCompleteDioramaId.AsString);
    }
}
