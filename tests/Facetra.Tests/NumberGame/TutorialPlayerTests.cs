using System.Numerics;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using TestSupport;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The three packaged tutorial levels played through the tutorial hand and then by scripted
/// strokes: the hand's line on the first, its two erasing taps on the second, its pinch on the
/// third, each ending in the completion show.
/// </summary>
[Collection(ProcessState.Collection)]
public class TutorialPlayerTests
{
    [Fact]
    public void OnTheFirstLevelTheHandDrawsTheNextLineWhileARealStrokeIsHeldBackAndThePlayerFinishes()
    {
        using var rig = new TutorialRig(0);
        var (i, j) = rig.Entity.GetPointsIndexThatShouldConnect();
        var (a, b) = rig.Board.GetPositionsTahtShouldConnect();
        int before = rig.DrawnLineCount;
        var raised = listen(rig);

        var tween = rig.Player.PlayDrawAnswerLine();
        Assert.NotNull(tween);
        bool done = false;
        tween!.SubscribeComplete(() => done = true);
        Assert.True(rig.Dim.IsEnabled);
        Assert.True(rig.Player.IsHandShown);
        Assert.Same(HandSprites.Normal, rig.Player.hand.Sprite);
        Assert.Equal(a, rig.Player.HandPosition);
        Assert.Equal(0.2f + Vector2.Distance(a, b) / 1000f + 0.15f + 0.2f, tween.Time, 3);

        // A player's stroke between two other points that still lack links, made while the hand plays.
        var other = missingAnswerLines(rig).First(l => l != (Math.Min(i, j), Math.Max(i, j)));
        rig.H.Drag(rig.ScreenOfPoint(other.Item1), rig.ScreenOfPoint(other.Item2), 6);
        rig.H.StepSeconds(0.2f);
        Assert.Same(HandSprites.Touch, rig.Player.hand.Sprite);
        Assert.NotEqual(a, rig.Player.HandPosition);

        Assert.True(rig.H.StepUntil(() => done));
        Assert.Equal([a], raised.Downs);
        Assert.Equal([(a, b)], raised.Ups);
        Assert.True(raised.Moves.Count >= 2);
        Assert.All(raised.Moves, m => Assert.Equal(a, m.start));
        Assert.Equal(b, raised.Moves[^1].current);
        Assert.Equal(before + 1, rig.DrawnLineCount);
        Assert.True(rig.Entity.FacetraEntity.PointList[i].IsContainLinkedPoint(j));
        Assert.False(rig.Entity.FacetraEntity.PointList[other.Item1].IsContainLinkedPoint(other.Item2));
        Assert.False(rig.Dim.IsEnabled);
        Assert.False(rig.Player.IsHandShown);

        finish(rig);
    }

    [Fact]
    public void OnTheSecondLevelTheHandErasesTheTwoExtraLinesOneAfterTheOtherAndThePlayerFinishes()
    {
        using var rig = new TutorialRig(1);
        var linked = rig.LinkedLines();
        Assert.True(linked.Count >= 2);
        int mistakes = rig.Entity.EraseCount.AsInt;
        int before = rig.DrawnLineCount;

        int played = 0;
        bool done = false;
        var first = rig.Player.PlayRemoveDrewLine();
        Assert.NotNull(first);
        first!.SubscribeComplete(() =>
        {
            played++;
            // The stage plays the second tap when the first ends: the dim layer was let go in between.
            var second = rig.Player.PlayRemoveDrewLine()!;
            Assert.True(rig.Dim.IsEnabled);
            second.SubscribeComplete(() => done = true);
        });
        Assert.True(rig.H.StepUntil(() => done));

        Assert.Equal(1, played);
        Assert.Equal(before - 2, rig.DrawnLineCount);
        Assert.Equal(linked.Skip(2).ToList(), rig.LinkedLines());
        foreach (var (p, q) in linked.Take(2)) Assert.False(rig.Entity.FacetraEntity.PointList[p].IsContainLinkedPoint(q));
        Assert.Equal(mistakes, rig.Entity.EraseCount.AsInt);
        Assert.False(rig.Dim.IsEnabled);
        Assert.False(rig.Player.IsHandShown);

        finish(rig);
    }

    [Fact]
    public void OnTheThirdLevelTheHandPinchesInTwiceAndOutTwiceThenCallsBackAndThePlayerFinishes()
    {
        using var rig = new TutorialRig(2);
        var scale = rig.Entity.Scale;
        float s0 = scale.AsFloat;
        float expected = s0;
        foreach (var f in new[] { 1.3f, 1.3f, 0.7f, 0.7f }) expected = scale.Setter(expected * f);
        var raised = listen(rig);
        bool called = false;

        rig.Player.ZoomInOut(() => called = true);
        Assert.True(rig.Player.IsHandShown);
        Assert.Same(HandSprites.ZoomReady, rig.Player.hand.Sprite);
        Assert.Equal(Vector2.Zero, rig.Player.HandPosition);
        rig.H.StepSeconds(0.4f);
        Assert.Same(HandSprites.ZoomIn, rig.Player.hand.Sprite);
        rig.H.StepSeconds(1f);
        Assert.Equal(scale.Setter(s0 * 1.3f), scale.AsFloat, 3);
        rig.H.StepSeconds(1.7f);
        Assert.Same(HandSprites.ZoomOut, rig.Player.hand.Sprite);
        Assert.False(called);

        Assert.True(rig.H.StepUntil(() => called, 300));
        Assert.Equal(expected, scale.AsFloat, 3);
        Assert.False(rig.Player.IsHandShown);
        Assert.Empty(raised.Downs);

        finish(rig);
    }

    [Fact]
    public void TheHandTapsAWrongLineAwayAndOnlyThatLine()
    {
        using var rig = new TutorialRig(0, preDraw: false);
        var points = rig.Entity.FacetraEntity.PointList;
        var edges = new AnswerLineModel(rig.Entity).List.Select(l => (l.LowPointIndex, l.HighPointIndex)).ToHashSet();
        var (p, q) = Enumerable.Range(0, points.Count).SelectMany(x => Enumerable.Range(x + 1, points.Count - x - 1).Select(y => (x, y)))
            .First(pair => !edges.Contains(pair) && !points[pair.x].IsContainLinkedPoint(pair.y) && !points[pair.x].IsFullLink && !points[pair.y].IsFullLink);
        rig.Entity.AddLine(p, q);
        int before = rig.DrawnLineCount;

        var tween = rig.Player.PlayRemoveWrongLine();
        Assert.NotNull(tween);
        bool done = false;
        tween!.SubscribeComplete(() => done = true);
        Assert.True(rig.H.StepUntil(() => done));

        Assert.Equal(before - 1, rig.DrawnLineCount);
        Assert.False(points[p].IsContainLinkedPoint(q));
        Assert.Null(rig.Player.PlayRemoveWrongLine());
    }

    public static TheoryData<string, bool> StepsWithoutATarget() => new()
    {
        { "wrong line", true },      // the pre-drawn lines are all answers
        { "drawn line", false },     // nothing drawn at all
        { "answer line", false },    // every line drawn
        { "wrong line all", true },
    };

    [Theory]
    [MemberData(nameof(StepsWithoutATarget))]
    public void AStepThatFindsNoTargetReturnsNothingAndLeavesTheBoardAsItWas(string step, bool preDraw)
    {
        using var rig = new TutorialRig(0, preDraw);
        if (step == "answer line")
            foreach (var l in new AnswerLineModel(rig.Entity).List)
                if (!rig.Entity.FacetraEntity.PointList[l.LowPointIndex].IsContainLinkedPoint(l.HighPointIndex)) rig.Entity.AddLine(l.LowPointIndex, l.HighPointIndex);
        int dim = rig.Dim.dimmedCount, lines = rig.DrawnLineCount;
        var raised = listen(rig);

        switch (step)
        {
            case "wrong line": Assert.Null(rig.Player.PlayRemoveWrongLine()); break;
            case "drawn line": Assert.Null(rig.Player.PlayRemoveDrewLine()); break;
            case "answer line": Assert.Null(rig.Player.PlayDrawAnswerLine()); break;
            default: rig.Player.RemoveWorngLineAll(); break;
        }
        rig.H.StepSeconds(0.5f);

        Assert.Equal(dim, rig.Dim.dimmedCount);
        Assert.False(rig.Player.IsHandShown);
        Assert.Equal(lines, rig.DrawnLineCount);
        Assert.Empty(raised.Downs);
    }

    // ------------------------------------------------------------------ helpers

    private sealed class Raised
    {
        public readonly List<Vector2> Downs = new();
        public readonly List<(Vector2 start, Vector2 current)> Moves = new();
        public readonly List<(Vector2, Vector2)> Ups = new();
    }

    private static Raised listen(TutorialRig rig)
    {
        var r = new Raised();
        var touch = rig.Screen.touchNotifier;
        touch.OnTouchDown.AddListener((p, f) => { if (f == 0) r.Downs.Add(p); });
        touch.OnTouchMove.AddListener((s, c, f) => { if (f == 0) r.Moves.Add((s, c)); });
        touch.OnTouchUp.AddListener((s, c, f) => { if (f == 0) r.Ups.Add((s, c)); });
        return r;
    }

    private static List<(int, int)> missingAnswerLines(TutorialRig rig) =>
        new AnswerLineModel(rig.Entity).List
            .Where(l => !rig.Entity.FacetraEntity.PointList[l.LowPointIndex].IsContainLinkedPoint(l.HighPointIndex))
            .Select(l => (Math.Min(l.LowPointIndex, l.HighPointIndex), Math.Max(l.LowPointIndex, l.HighPointIndex))).ToList();

    // The player strokes the rest of the lines; the art completes with three stars and its show ends.
    private static void finish(TutorialRig rig)
    {
        rig.DrawTheRest();
        Assert.True(rig.Entity.CompleteRate.AsFloat >= 1f);
        Assert.Equal(3, rig.Entity.Grade.AsInt);
        // The show ends when every point has reached the star counter.
        int points = rig.Entity.FacetraEntity.PointList.Count;
        Assert.True(rig.H.StepUntil(() => rig.Entity.TakenPoint.AsInt == points, 1200));
        Assert.False(rig.Dim.IsEnabled);
    }
}
