using System.Numerics;
using Facetra.Game.Shared.Data;
using Facetra.Tests.Game;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The number board played with scripted touches on the 3 x 2 grid art (points 100 apart,
/// shown at scale 1): strokes, crossings, tap erase and the double-tap zoom.
/// </summary>
public class BoardStrokeTests
{
    [Fact]
    public void AStrokeBetweenTwoPointsAddsALineAndAStrokeThatSnapsNowhereAddsNone()
    {
        using var rig = new BoardRig(GameFixture.Grid);
        Assert.Equal(1f, rig.Scale);
        Assert.Equal(12, rig.Board.PointControllerList.Count);

        rig.Stroke((0, 0), (100, 0));
        Assert.Equal([((0, 0), (100, 0))], rig.DrawnLines());
        Assert.Single(rig.Board.DrewLineControllers);
        Assert.Null(rig.Board.DrawingLine);
        Assert.Null(rig.Entity.SelectedPoint);

        // Lifted far from every point: dropped. Lifted on a point already linked to the start: dropped.
        rig.H.Drag(rig.ScreenOf(0, 200), rig.ScreenOf(new Vector2(-300, 400)), 12);
        rig.Stroke((100, 0), (0, 0));
        Assert.Single(rig.DrawnLines());
        Assert.False(rig.Board.pointer.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AStrokeCrossingAPlainLineErasesItAndBecomesALine()
    {
        using var rig = new BoardRig(GameFixture.Grid);
        rig.Line(100, 0, 0, 100);
        Assert.Equal(LineState.Linked, rig.Entity.DrewLineList[0].State.AsEnum);

        rig.Stroke((0, 0), (100, 100));

        Assert.Null(rig.Entity.DrewLineList[0]);
        Assert.Equal([((0, 0), (100, 100))], rig.DrawnLines());
        Assert.False(rig.Entity.FacetraEntity.PointList[rig.At(100, 0)].IsContainLinkedPoint(rig.At(0, 100)));
        Assert.Single(rig.Board.DrewLineControllers);
        Assert.Equal(1, rig.Board.DrewLineControllers[0].LineIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStrokeCrossingAnAnswerLineIsRejectedAndStillErasesTheOtherLinesItCrosses(bool plainLinesFirst)
    {
        using var rig = new BoardRig(GameFixture.Grid);
        // Two plain lines across the stroke's way, drawn before or after the answer lines: the walk
        // goes newest first, so either order puts an answer line before a plain one somewhere.
        void plainLines()
        {
            rig.Line(200, 0, 100, 100);
            rig.Line(0, 100, 200, 0);
        }
        if (plainLinesFirst) plainLines();
        // Every answer link of (100, 0): the point turns right and its four lines become answer lines.
        rig.Line(100, 0, 0, 0);
        rig.Line(100, 0, 0, 100);
        rig.Line(100, 0, 100, 100);
        rig.Line(100, 0, 200, 0);
        if (!plainLinesFirst) plainLines();
        int[] answerSlots = plainLinesFirst ? [2, 3, 4, 5] : [0, 1, 2, 3];
        int[] plainSlots = plainLinesFirst ? [0, 1] : [4, 5];
        Assert.All(answerSlots, i => Assert.Equal(LineState.Answer, rig.Entity.DrewLineList[i].State.AsEnum));
        Assert.All(plainSlots, i => Assert.NotEqual(LineState.Answer, rig.Entity.DrewLineList[i].State.AsEnum));
        int mistakes = rig.Entity.EraseCount.AsInt;

        rig.Stroke((0, 0), (200, 100));

        Assert.Equal(4, rig.DrawnLines().Count);
        Assert.All(answerSlots, i => Assert.Equal(LineState.Answer, rig.Entity.DrewLineList[i].State.AsEnum));
        Assert.All(plainSlots, i => Assert.Null(rig.Entity.DrewLineList[i]));
        Assert.False(rig.Entity.FacetraEntity.PointList[rig.At(0, 0)].IsContainLinkedPoint(rig.At(200, 100)));
        Assert.Equal(4, rig.Board.DrewLineControllers.Count);
        Assert.Equal(mistakes, rig.Entity.EraseCount.AsInt);

        // The two erase effects shrink back to their ends and go back to the pool.
        rig.H.StepSeconds(1f);
        Assert.Equal(4, rig.Board.lineTemplate.Parent!.Parent!.GetComponentsInChildren<Facetra.NumberGame.LineController>()
            .Count(v => v.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void ATapErasesTheWrongLineWithinReachBeforeAnOlderPlainOneAndNeverAnAnswerLine()
    {
        using var rig = new BoardRig(GameFixture.Grid);
        // (0, 0) full with a link that is not its answer: the diagonal turns wrong, the edge stays plain.
        rig.Line(0, 0, 100, 0);
        rig.Line(0, 0, 100, 100);
        Assert.Equal(LineState.Linked, rig.Entity.DrewLineList[0].State.AsEnum);
        Assert.Equal(LineState.Wrong, rig.Entity.DrewLineList[1].State.AsEnum);

        rig.Tap(new Vector2(30, 12));
        Assert.Equal([((0, 0), (100, 0))], rig.DrawnLines());

        // Zoomed in, the ends of the plain line are out of the snap reach and a tap on it erases it.
        rig.Entity.Scale.AsFloat = 3f;
        rig.H.StepSeconds(0.5f);
        rig.Tap(new Vector2(50, 5));
        Assert.Empty(rig.DrawnLines());

        // An answer line under the finger stays.
        rig.Line(300, 0, 200, 0);
        rig.Line(300, 0, 300, 100);
        rig.Line(300, 0, 200, 100);
        Assert.Equal(LineState.Answer, rig.Entity.DrewLineList[2].State.AsEnum);
        rig.H.StepSeconds(0.5f);
        rig.Tap(new Vector2(250, 4));
        Assert.Equal(3, rig.DrawnLines().Count);
    }

    [Theory]
    // Zoomed to 3: the erase reach is 56 / 3 art units, the snap reach 80 / 3, and a touch that
    // slides 10 / 3 world units or more is a pan, not a tap.
    [InlineData(15f, 0f, true)]
    [InlineData(22f, 0f, false)]
    [InlineData(15f, 2f, true)]
    [InlineData(15f, 8f, false)]
    public void ATapErasesWithinFiftySixScreenUnitsAndATouchThatSlidesTenIsNoTap(float offLine, float slide, bool erases)
    {
        using var rig = new BoardRig(GameFixture.Grid);
        rig.Line(0, 0, 100, 0);
        Assert.Equal(LineState.Linked, rig.Entity.DrewLineList[0].State.AsEnum);
        rig.Entity.Scale.AsFloat = 3f;
        rig.H.StepSeconds(0.5f);
        // Half-way along the line, out of the snap reach of both its ends.
        var start = rig.Board.Transform.TransformPoint(new Vector2(50, offLine));
        rig.H.Drag(rig.H.ToScreen(start), rig.H.ToScreen(start + new Vector2(slide, 0)), 4);
        if (erases) Assert.Empty(rig.DrawnLines());
        else
        {
            Assert.Equal([((0, 0), (100, 0))], rig.DrawnLines());
            Assert.Equal(LineState.Linked, rig.Entity.DrewLineList[0].State.AsEnum);
        }
    }

    [Fact]
    public void ADoubleTapZoomsOneAndAHalfTimesKeepingTheTappedPointInPlace()
    {
        using var rig = new BoardRig(GameFixture.Grid);
        var art = new Vector2(150, 320);
        var tap = rig.ScreenOf(art);
        rig.H.Click(tap);
        rig.H.Click(tap);
        rig.H.StepSeconds(0.3f);

        Assert.Equal(1.5f, rig.Scale, 4);
        Assert.Equal(1.5f, rig.Board.Transform.LocalScale.X, 4);
        Assert.True(Vector2.Distance(tap, rig.ScreenOf(art)) < 0.5f, $"{tap} moved to {rig.ScreenOf(art)}");
        Assert.Empty(rig.DrawnLines());

        // A third tap soon after the zoom, near the first tap, zooms again.
        rig.H.Click(tap);
        rig.H.StepSeconds(0.3f);
        Assert.Equal(2.25f, rig.Scale, 4);

        // Taps slower than the double-tap time zoom nothing.
        rig.H.StepSeconds(0.5f);
        rig.H.Click(tap);
        rig.H.StepSeconds(0.5f);
        rig.H.Click(tap);
        rig.H.StepSeconds(0.3f);
        Assert.Equal(2.25f, rig.Scale, 4);
    }

    [Theory]
    [InlineData(1f, 70f, true)]
    [InlineData(1f, 85f, false)]
    [InlineData(2f, 35f, true)]
    [InlineData(2f, 45f, false)]
    public void TheSnapReachesEightyScreenUnitsWhateverTheZoom(float scale, float lift, bool joins)
    {
        using var rig = new BoardRig(GameFixture.Grid);
        rig.Entity.Scale.AsFloat = scale;
        // From (0, 100) towards (200, 100), lifted short of it; (100, 100) is already full.
        rig.Line(100, 100, 100, 0);
        rig.Line(100, 100, 200, 0);
        rig.Line(100, 100, 0, 200);
        rig.Line(100, 100, 100, 200);
        rig.Line(100, 100, 200, 100);
        rig.Line(100, 100, 0, 100);
        Assert.True(rig.Entity.FacetraEntity.PointList[rig.At(100, 100)].IsFullLink);
        int before = rig.DrawnLines().Count;
        rig.H.Drag(rig.ScreenOf(200, 200), rig.ScreenOf(new Vector2(300 - lift, 200)), 12);
        Assert.Equal(joins ? before + 1 : before, rig.DrawnLines().Count);
        if (joins) Assert.Equal(((200, 200), (300, 200)), rig.DrawnLines()[^1]);
    }
}
