using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Scenes.NumberGame;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using ZelDB.Container;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The numbers on the stage's board at the start scale in the default window (540 x 960), over
/// the packaged arts: the first level, the art with the most points and one with a two-digit number.
/// </summary>
public class PointReadabilityTests
{
    public enum Pick { FirstLevel, MostPoints, TwoDigits }

    // At 540 px wide the old fixed text size drew every number 12 px high at full size,
    // whatever its disc; an art whose edges are short on screen draws its points smaller still.
    private const float MinLineHeightPixels = 12.9f;

    [Theory]
    [InlineData(Pick.FirstLevel)]
    [InlineData(Pick.MostPoints)]
    [InlineData(Pick.TwoDigits)]
    public void EveryNumberFillsItsDiscAndStaysInsideIt(Pick pick)
    {
        using var fx = new GameFixture(packaged: true);
        using var h = new HeadlessHost(540, 960);
        BoardScene.Camera();
        var screen = BoardScene.BuildScreen(pickArt(pick), NumberGameBuilder.BoardSize);
        h.Step();

        var entity = screen.NumberPlayEntity!;
        // The zoom's share of the point size: 1 once the art's longest edge is long enough on screen.
        float zoomShare = entity.PointScale.AsFloat * entity.Scale.AsFloat;
        var views = screen.board.PointControllerList;
        Assert.NotEmpty(views);
        foreach (var view in views)
        {
            var text = view.text;
            float line = pixels(h, text.Transform, text.FontSize);
            float disc = pixels(h, view.backSprite.Transform, view.backSprite.DrawSize.X);
            float wide = pixels(h, text.Transform, text.Measure(text.FontSize).X);
            string which = $"'{text.Text}' of point {view.PointValue!.Index}";
            Assert.True(line >= MinLineHeightPixels * zoomShare, $"{which} is {line:0.0} px high at {zoomShare:0.00} of full size");
            // By its height, or a wide number by its width.
            Assert.True(line >= 0.9f * disc || wide >= 0.8f * disc, $"{which}: {line:0.0} x {wide:0.0} px in a {disc:0.0} px disc");
            Assert.True(wide <= disc, $"{which} is {wide:0.0} px wide in a {disc:0.0} px disc");
        }
    }

    private static FacetraValue pickArt(Pick pick)
    {
        var arts = GameService.Instance.StaticArtOrderTable.OrderBy(r => r.Order.AsInt)
            .Select(r => StaticArtService.LoadFacetraValueOnResource(r.ArtId.AsString)).ToList();
        return pick switch
        {
            Pick.FirstLevel => arts[0],
            Pick.MostPoints => arts.MaxBy(pointCount)!,
            _ => arts.First(a => points(a).Any(p => p.FullNumber.AsInt >= 10)),
        };
    }

    private static int pointCount(FacetraValue art) => points(art).Count;

    private static ListContainer<LinkedPointValue> points(FacetraValue art)
    {
        var entity = new FacetraEntity<LinkedPointValue>(art);
        entity.BuildTriangles(VisibleType.InitHide, NumberGameBuilder.BoardSize);
        return entity.PointList;
    }

    // A length along a renderer's own x axis, in screen pixels.
    private static float pixels(HeadlessHost h, Transform t, float length)
    {
        var a = t.TransformPoint(Vector2.Zero);
        var b = t.TransformPoint(new Vector2(length, 0f));
        return Vector2.Distance(h.ToScreen(a), h.ToScreen(b));
    }
}
