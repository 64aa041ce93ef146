/*
 * Drives a whole board through BoardRig and checks how its views follow the play state. Some tests
 * send mouse input, others set the scale or line states directly or start the board's tweens, then
 * step the headless host until the motion has had its time. Expected values come from the art's
 * own scales and from the rig's pan range, which depends on the current scale. Tests that play the
 * auto-complete show clear the board's SoundManager first.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Tests.Game;
using ZelUtil.UI;

namespace Facetra.Tests.NumberGame;

/// <summary>The board's pinch and pan through the desktop mouse, its bounds, and the completion show.</summary>
public class BoardViewTests
{
    [Fact]
    public void TheWheelZoomsWithinTheScaleBoundAndNeverStartsAStroke()
    {
        using var rig = new BoardRig(GameFixture.Grid);
        var art = rig.Entity.FacetraEntity;
        // On the grid art these come to 0.5 and 3, the same bounds the scale theory below spells
        // out.
        float lo = art.ScaleForViewAll * 0.5f, hi = art.ScaleForMinLineView * 2f;
        // The cursor over a point: the wheel's fingers must not select it.
        rig.H.Input.MoveMouse(rig.ScreenOf(100, 100).X, rig.ScreenOf(100, 100).Y);

        // Taken before the zoom. ScreenOf goes through the board's transform, so asking again
        // afterwards gives this position only if the zoom pivoted on the cursor.
        var cursor = rig.ScreenOf(100, 100);
        rig.H.Input.ScrollWheel(1);
        rig.H.Step(2);
        float once = rig.Scale;
        Assert.True(once > 1f && once < hi, $"one notch gave {once}");
        // The art point under the cursor stays under it.
        Assert.True(Vector2.Distance(cursor, rig.ScreenOf(100, 100)) < 0.5f, $"{cursor} moved to {rig.ScreenOf(100, 100)}");
        // Far more notches than the bound needs, so the later ones push against it. The pan range
        // shifts with the scale, hence a check after each notch and not just at the end.
        for (int i = 0; i < 40; i++)
        {
            rig.H.Input.ScrollWheel(1);
            rig.H.Step();
            assertInsidePanRange(rig);
        }
        Assert.Equal(hi, rig.Scale);
        Assert.Null(rig.Entity.SelectedPoint);
        Assert.Null(rig.Board.DrawingLine);

        rig.H.Step(20);
        for (int i = 0; i < 60; i++)
        {
            rig.H.Input.ScrollWheel(-1);
            rig.H.Step();
            assertInsidePanRange(rig);
        }
        Assert.Equal(lo, rig.Scale);
        // The multi-touch flag is read after twenty idle frames, when the wheel's gesture is over.
        rig.H.Step(20);
        Assert.Empty(rig.DrawnLines());
        Assert.False(rig.Screen.isMultiTouch);
    }

    [Fact]
    public void ARightDragPansByItsTravelUntilThePanBoundStopsIt()
    {
        using var rig = new BoardRig(GameFixture.Grid);
        var start = rig.Board.LocalPosition;
        var from = rig.ScreenOf(150, 100);
        rig.H.Drag(from, from + new Vector2(40, -30), 6, MouseButton.Right);
        // Exact equality: at this camera one screen unit of travel is one unit of board position,
        // with the same sign on both axes.
        Assert.Equal(start + new Vector2(40, -30), rig.Board.LocalPosition);
        Assert.Equal(1f, rig.Scale);

        // Overshoots on purpose. Panning leaves the scale alone, so the one range read afterwards
        // serves this drag and the opposite one.
        rig.H.Drag(from, from + new Vector2(3000, 3000), 6, MouseButton.Right);
        var range = rig.PanRange();
        Assert.Equal(new Vector2(range.MaxX, range.MaxY), rig.Board.LocalPosition);
        rig.H.Drag(from, from - new Vector2(6000, 6000), 6, MouseButton.Right);
        Assert.Equal(new Vector2(range.MinX, range.MinY), rig.Board.LocalPosition);
        Assert.Empty(rig.DrawnLines());
    }

    /// <summary>
    /// Infinity ends at the upper bound and NaN at the lower one, so neither reaches the board's
    /// transform; 2 lies inside and is kept.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.5f)]
    [InlineData(100f, 3f)]
    [InlineData(float.PositiveInfinity, 3f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(2f, 2f)]
    public void TheScaleIsBoundedBetweenHalfTheFitAllScaleAndTwiceTheLineViewScale(float assigned, float expected)
    {
        using var rig = new BoardRig(GameFixture.Grid);
        // No frame is stepped after this: the bound and the board's transform both have to react
        // to the assignment itself.
        rig.Entity.Scale.AsFloat = assigned;
        Assert.Equal(expected, rig.Scale);
        Assert.Equal(expected, rig.Board.Transform.LocalScale.X);
        // The point views keep their size on the screen: their scale is the point scale.
        Assert.Equal(rig.Entity.PointScale.AsFloat, rig.Board.PointControllerList[0].Transform.LocalScale.X);
    }

    [Fact]
    public void CompletingTheArtPlaysTheCompletionShowToItsEndAndReleasesTheDimLayer()
    {
        using var rig = new BoardRig(GameFixture.Grid);
        // ToArray reads the colours now. A lazy query would run after the show and compare the
        // record with itself.
        var record = rig.Entity.StaticArtValue.AnswerTriangleList.Select(t => t.Color.AsColor).ToArray();
        // Zoomed in and moved away, so the show has a centring and a zoom to do.
        rig.Entity.Scale.AsFloat = 2f;
        rig.Board.LocalPosition += new Vector2(60, 40);
        NumberPlayStageTests.DrawAllAnswers(rig.Entity);
        Assert.Equal(1f, rig.Entity.CompleteRate.AsFloat);
        var dim = DimmedManager.Instance!;
        Assert.True(dim.IsEnabled);

        // Long enough for the centring and the zoom from 2 back to the fit-all scale, while the
        // points may still be on their way to the counter.
        rig.H.StepSeconds(1.5f);
        var art = rig.Entity.FacetraEntity;
        Assert.Equal(art.ScaleForViewAll, rig.Scale, 4);
        Assert.Equal(art.MinScaleCenterPosition, rig.Board.LocalPosition);

        // Every point reaching the star counter ends the show.
        Assert.True(rig.H.StepUntil(() => rig.Entity.TakenPoint.AsInt == 12, 60 * 60), $"arrived {rig.Entity.TakenPoint.AsInt} of 12");
        Assert.False(dim.IsEnabled);
        Assert.Equal(12, rig.Entity.TakenPoint.AsInt);
        Assert.All(rig.Board.PointControllerList, v => Assert.False(v.SceneObject.ActiveSelf));
        Assert.False(rig.Board.lineLayer.SceneObject.ActiveSelf);
        Assert.False(rig.Board.hintLineLayer.SceneObject.ActiveSelf);
        Assert.All(art.TriangleList, t => Assert.False(t.IsHide.AsBool));
        // The fill shows the art's own shading and leaves the record's colours as they were.
        Assert.Equal(record, rig.Entity.StaticArtValue.AnswerTriangleList.Select(t => t.Color.AsColor).ToArray());
        rig.H.Step();
        var mesh = art.Mesh!;
        // The mesh holds three vertices per triangle, so triangle 2 starts at colour 6. The first
        // corner stands for the whole triangle.
        for (int i = 0; i < art.TriangleList.Count; i++) Assert.Equal(art.TriangleList[i].Color.AsColor, mesh.Colors[3 * i]);
        // One full turn: the hue ends where it began (0 and 1 are the same turn).
        Assert.Equal(rig.Entity.StaticArtValue.EffectHue.AsFloat % 1f, rig.Board.facetra.meshRenderer!.Material.Get("_Hue") % 1f, 3);
    }

    // A view follows the state of the line it shows, made ahead for the splash's show or drawn
    // on the stage, and lets go of it when the line is erased and the view goes back to the pool.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALineViewFollowsItsLineUntilTheLineIsErased(bool madeAhead)
    {
        using var rig = new BoardRig(GameFixture.Grid);
        rig.Board.SoundManager = null;
        LineValue line;
        if (madeAhead)
        {
            rig.Board.ReadyAnswerLineViews();
            rig.Board.PlayAutoCompleteTween();
            // Falls between the first tick at 0.1 seconds and the second at 0.2, so slot 0 is
            // already filled.
            rig.H.StepSeconds(0.15f);
            line = rig.Entity.DrewLineList[0];
        }
        else line = rig.Line(0, 0, 100, 0);
        var view = rig.Board.DrewLineControllers.Single(v => v.LineIndex == line.Index);
        // The show's line can already be an answer line, while the hand-drawn one is plain, so the
        // expected colour depends on the state.
        var shown = line.State.AsEnum == LineState.Answer ? view.rightAnswerColor : view.linkedColor;
        Assert.Equal(shown, view.line.StartColor);

        line.State.AsEnum = LineState.Wrong;
        Assert.True(view.cutIcon.ActiveSelf);
        Assert.Equal(view.wrongColor, view.line.StartColor);
        line.State.AsEnum = LineState.Linked;
        Assert.False(view.cutIcon.ActiveSelf);
        Assert.Equal(view.linkedColor, view.line.StartColor);

        rig.Entity.RemoveLine(line.Index);
        Assert.DoesNotContain(view, rig.Board.DrewLineControllers);
        Assert.Equal(-1, view.LineIndex);
        // The test still holds the erased line. Changing it must not reach the pooled view, which
        // could by then be showing another line.
        line.State.AsEnum = LineState.Wrong;
        Assert.False(view.cutIcon.ActiveSelf);
        Assert.NotEqual(view.wrongColor, view.line.StartColor);
    }

    [Theory]
    [InlineData("one-line", 1)]
    [InlineData("one-triangle", 3)]
    [InlineData(GameFixture.Grid, 23)]
    public void TheAutoCompleteShowDrawsEveryAnswerLineAFewATickFillsTheArtAndEnds(string artId, int lines)
    {
        var extra = artId switch
        {
            "one-line" => Arts.Make(artId, new[] { (0, 0), (0, 0), (100, 0) }),
            "one-triangle" => Arts.Make(artId, new[] { (0, 0), (100, 0), (0, 100) }),
            _ => null,
        };
        using var rig = new BoardRig(artId, 300f, extra);
        rig.Board.SoundManager = null;
        var show = rig.Board.PlayAutoCompleteTween();
        bool ended = false;
        show.SubscribeComplete(() => ended = true);
        // Integer division, at least one tick: 1 and 3 lines give 1, 23 lines give 7. The length
        // is then 6.7 seconds for the small arts and 7.3 for the grid.
        int drawCount = Math.Max(1, lines / 3);
        float length = (drawCount + 1) * 0.1f + 0.5f + 4f + 2f;

        rig.H.StepSeconds(0.15f);
        // A single tick draws everything. On the grid the first of seven draws 23 / 7 = 3 lines;
        // seven times three is 21, and the final count below makes sure the last two are drawn
        // too.
        Assert.Equal(drawCount == 1 ? lines : lines / drawCount, rig.DrawnLines().Count);
        // Together with the 0.15 seconds already stepped this stops a quarter of a second before
        // the expected end, so a show that ends early fails here and one that runs late fails on
        // the next wait.
        rig.H.StepSeconds(length - 0.4f);
        Assert.False(ended);
        Assert.True(rig.H.StepUntil(() => ended, 30));
        Assert.Equal(lines, rig.DrawnLines().Count);
        Assert.All(rig.Entity.FacetraEntity.TriangleList, t => Assert.False(t.IsHide.AsBool));
        Assert.All(rig.Board.PointControllerList, v => Assert.Equal(0f, v.backSprite.Color.A));
        Assert.Null(rig.Board.SoundManager);
    }

    [Fact]
    public void LineViewsMadeAheadServeTheWholeShowAndEveryDrawnLineFollowsTheZoom()
    {
        using var rig = new BoardRig(GameFixture.Grid);
        rig.Board.SoundManager = null;
        var template = rig.Board.lineTemplate;
        // Adds the template's siblings to the line layer's children, so a view that moves between
        // the two parents leaves the total unchanged and only a newly made one raises it.
        int copies() => template.Parent!.Children.Count(c => c != template) + rig.Board.lineLayer.SceneObject.Children.Count;
        rig.Board.ReadyAnswerLineViews();
        int made = copies();
        Assert.True(made >= 23, $"{made} views made ahead of 23 lines");
        rig.Board.PlayAutoCompleteTween();
        rig.H.StepSeconds(1.5f);
        Assert.Equal(23, rig.DrawnLines().Count);
        Assert.Equal(made, copies());
        // The board follows the scale for all its line views at once.
        foreach (float scale in new[] { 2f, 0.75f })
        {
            rig.Entity.Scale.AsFloat = scale;
            float s = rig.Scale;
            Assert.All(rig.Board.DrewLineControllers, v =>
            {
                // Dividing by the scale cancels the board's zoom: at 2 the line is half as wide.
                // At 0.75 the quotient would exceed the full width, so the cap holds it there,
                // while the cut icon has no cap and grows to 1.3333.
                Assert.Equal(MathF.Min(v.width / s, v.width), v.LineWidth, 4);
                Assert.Equal(1 / s, v.cutIcon.Transform.LocalScale.X, 4);
            });
        }
    }

    [Fact]
    public void UnbindReturnsEveryViewToItsPoolAndASecondBindTakesThemAgain()
    {
        using var rig = new BoardRig(GameFixture.Grid);
        var first = rig.Entity;
        rig.Line(0, 0, 100, 0);
        rig.Line(100, 0, 200, 0);
        first.DrawHintLineToPoint(rig.At(300, 200));
        rig.H.StepSeconds(1f);
        var hintLayer = rig.Board.hintLineLayer.SceneObject;
        // Only active children count, since views returned to the pool stay under the layer
        // switched off.
        int hints = hintLayer.Children.Count(c => c.ActiveSelf);
        Assert.True(hints > 0);
        // A copy, because Unbind empties the board's own list.
        var views = rig.Board.PointControllerList.ToList();

        rig.Board.Unbind();
        Assert.Empty(rig.Board.PointControllerList);
        Assert.Empty(rig.Board.DrewLineControllers);
        Assert.All(views, v => Assert.False(v.SceneObject.ActiveSelf));
        Assert.DoesNotContain(hintLayer.Children, c => c.ActiveSelf);
        // The scale bound stays on the old play state.
        first.Scale.AsFloat = 100f;
        Assert.Equal(first.FacetraEntity.ScaleForMinLineView * 2f, first.Scale.AsFloat);

        var second = new NumberPlayEntity(first.StaticArtValue);
        rig.Board.Bind(second);
        Assert.Equal(12, rig.Board.PointControllerList.Count);
        // Compared as sets, as the pool may hand the views out in another order.
        Assert.Equal(views.ToHashSet(), rig.Board.PointControllerList.ToHashSet());
        Assert.Empty(rig.Board.DrewLineControllers);
        // At looks the points up in the screen's entity; the indices fit the second one because
        // both are built on the same art value.
        second.AddLine(rig.At(0, 0), rig.At(0, 100));
        Assert.Single(rig.Board.DrewLineControllers);
    }

    [Fact]
    public void TheFocusMoveBringsAPointToTheOriginAtItsLineViewScaleAndTheOpeningBringsThePointsHome()
    {
        using var rig = new BoardRig(GameFixture.Grid);
        var point = rig.Entity.FacetraEntity.PointList[rig.At(100, 100)];
        float f = rig.Entity.GetScaleForMaxLineViewOfPoint(point);
        rig.Board.PlayFocusPointTween(point);
        rig.H.StepSeconds(1.1f);
        Assert.Equal(Math.Min(f, rig.Entity.FacetraEntity.ScaleForMinLineView * 2f), rig.Scale, 4);
        // At scale f the point sits 100 * f from the board's origin on each axis, so this offset
        // brings it to zero.
        Assert.Equal(-new Vector2(100, 100) * f, rig.Board.LocalPosition);

        // Stored before the opening starts, since the tween moves these same transforms away and
        // back.
        var homes = rig.Board.PointControllerList.Select(v => v.Transform.Position).ToArray();
        rig.Board.PlayOpeningTween();
        rig.H.Step();
        Assert.True(Vector3.Distance(homes[0], rig.Board.PointControllerList[0].Transform.Position) > 500f);
        Assert.False(rig.Board.PointControllerList[0].text.SceneObject.ActiveSelf);
        rig.H.StepSeconds(6f);
        for (int i = 0; i < homes.Length; i++) Assert.True(Vector3.Distance(homes[i], rig.Board.PointControllerList[i].Transform.Position) < 0.01f);
        Assert.All(rig.Board.PointControllerList, v => Assert.True(v.text.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Call it after each step that may zoom, as the range is worked out from the scale of that
    /// moment. The 0.01 allows for float rounding at the bound.
    /// </summary>
    private static void assertInsidePanRange(BoardRig rig)
    {
        var (minX, maxX, minY, maxY) = rig.PanRange();
        var p = rig.Board.LocalPosition;
        Assert.InRange(p.X, minX - 0.01f, maxX + 0.01f);
        Assert.InRange(p.Y, minY - 0.01f, maxY + 0.01f);
    }
}
