/*
 * Runs the tutorial hand against a TutorialRig and compares the touches it raises with what
 * changes on the board. With enter: true the stage starts the hand by itself, and the test steps
 * frames until the hand and then the dim layer are gone before finish draws the remaining lines.
 * With enter: false nothing plays until a test calls one of the player's steps directly. In both,
 * listen has to be attached before the hand moves, or its first touches would be missed.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The three packaged tutorial levels entered on the stage, which plays the tutorial hand, and then
/// finished by scripted strokes: the hand's line on the first, its two erasing taps on the second,
/// its pinch on the third, each ending in the completion show. The hand's steps on their own too.
/// </summary>
public class TutorialPlayerTests
{
    [Fact]
    public void OnTheFirstLevelTheHandDrawsTheNextLineWhileARealStrokeIsHeldBackAndThePlayerFinishes()
    {
        using var rig = new TutorialRig(0, enter: true);
        var (i, j) = rig.Entity.GetPointsIndexThatShouldConnect();
        // The pair is put low index first to compare with the missing lines, so the stroke below
        // aims at an answer line other than the hand's own.
        var other = rig.MissingAnswerLines().First(l => l != (Math.Min(i, j), Math.Max(i, j)));
        int before = rig.DrawnLineCount;
        var raised = listen(rig);

        // The stage focuses the first open point, then the hand comes in over the dim layer.
        Assert.True(rig.H.StepUntil(() => rig.Player.IsHandShown));
        Assert.True(rig.Dim.IsEnabled);
        Assert.Same(HandSprites.Normal, rig.Player.hand.Sprite);
        var start = rig.Player.HandPosition;
        // A player's stroke between two other points, made while the hand plays, reaches nothing.
        rig.H.Drag(rig.ScreenOfPoint(other.Item1), rig.ScreenOfPoint(other.Item2), 6);
        Assert.True(rig.H.StepUntil(() => rig.Player.hand.Sprite == HandSprites.Touch));
        rig.H.Step(3);
        // The start was noted before the hand pressed down, so a different position shows that it
        // travels while touching.
        Assert.NotEqual(start, rig.Player.HandPosition);

        Assert.True(rig.H.StepUntil(() => !rig.Player.IsHandShown));
        // A single down at the hand's start also proves that the dragged stroke raised none of its
        // own.
        Assert.Equal([start], raised.Downs);
        Assert.Single(raised.Ups);
        Assert.Equal(start, raised.Ups[0].Item1);
        Assert.True(raised.Moves.Count >= 2);
        Assert.All(raised.Moves, m => Assert.Equal(start, m.start));
        Assert.Equal(raised.Ups[0].Item2, raised.Moves[^1].current);
        Assert.Equal(before + 1, rig.DrawnLineCount);
        Assert.True(rig.Entity.FacetraEntity.PointList[i].IsContainLinkedPoint(j));
        Assert.False(rig.Entity.FacetraEntity.PointList[other.Item1].IsContainLinkedPoint(other.Item2));
        // Strokes are held back while the dim layer is on, so finish has to wait for it to go.
        Assert.True(rig.H.StepUntil(() => !rig.Dim.IsEnabled));

        finish(rig);
    }

    [Fact]
    public void OnTheSecondLevelTheHandErasesTheTwoExtraLinesOneAfterTheOtherAndThePlayerFinishes()
    {
        using var rig = new TutorialRig(1, enter: true);
        var linked = rig.LinkedLines();
        Assert.True(linked.Count >= 2);
        int mistakes = rig.Entity.EraseCount.AsInt;
        int before = rig.DrawnLineCount;
        var raised = listen(rig);

        Assert.True(rig.H.StepUntil(() => raised.Ups.Count == 1));
        Assert.Equal(before - 1, rig.DrawnLineCount);
        // The second tap follows the first at once, the stage holding touches back all along.
        Assert.True(rig.H.StepUntil(() => raised.Ups.Count == 2 || !rig.Dim.IsEnabled));
        Assert.Equal(2, raised.Ups.Count);
        Assert.True(rig.H.StepUntil(() => !rig.Player.IsHandShown));
        Assert.True(rig.H.StepUntil(() => !rig.Dim.IsEnabled));

        // Each tap is a down and an up on one spot: the centre of the line it erases.
        Assert.Equal(raised.Downs, raised.Ups.Select(u => u.Item1));
        Assert.All(raised.Ups, u => Assert.Equal(u.Item1, u.Item2));
        Assert.Equal(before - 2, rig.DrawnLineCount);
        // The hand takes the first two linked lines in list order; the rest must remain, in the
        // same order.
        Assert.Equal(linked.Skip(2).ToList(), rig.LinkedLines());
        foreach (var (p, q) in linked.Take(2)) Assert.False(rig.Entity.FacetraEntity.PointList[p].IsContainLinkedPoint(q));
        // The hand's erasing must not count against the player: the erase count stays and the
        // perfect mark is kept.
        Assert.Equal(mistakes, rig.Entity.EraseCount.AsInt);
        Assert.True(rig.Entity.IsPerfact.AsBool);

        finish(rig);
    }

    [Fact]
    public void OnTheThirdLevelTheHandRollsTheMouseWheelInTwiceAndOutTwiceAndThePlayerFinishes()
    {
        using var rig = new TutorialRig(2, enter: true);
        var scale = rig.Entity.Scale;
        float s0 = scale.AsFloat;
        float expected = s0;
        // Setter is applied after each factor because a limit met at one step changes the next.
        // Where no limit is met, a scale of 1 goes to 1.3, 1.69, 1.183 and 0.8281, so the level
        // does not end at the scale it began with.
        foreach (var f in new[] { 1.3f, 1.3f, 0.7f, 0.7f }) expected = scale.Setter(expected * f);
        var raised = listen(rig);
        Assert.True(rig.Player.IsHandShown);
        // The desktop zooms with the wheel, not with a pinch a mouse cannot make.
        Assert.Same(HandSprites.WheelReady, rig.Player.hand.Sprite);
        Assert.Equal(Vector2.Zero, rig.Player.HandPosition);

        var seen = new HashSet<Sprite?>();
        float highest = s0;
        // The condition doubles as a sampler: it runs as the frames are stepped and records the
        // sprite and the largest scale, since both are gone once the hand has finished.
        Assert.True(rig.H.StepUntil(() =>
        {
            seen.Add(rig.Player.hand.Sprite);
            highest = MathF.Max(highest, scale.AsFloat);
            return !rig.Player.IsHandShown;
        }, 400));

        // The peak comes after the two steps in and before the first step out.
        Assert.Equal(scale.Setter(scale.Setter(s0 * 1.3f) * 1.3f), highest, 3);
        Assert.Equal(expected, scale.AsFloat, 3);
        // The first set is the required part, so further sprites may be seen as well.
        Assert.Superset(new HashSet<Sprite?> { HandSprites.WheelReady, HandSprites.WheelIn, HandSprites.WheelOut }, seen);
        Assert.DoesNotContain(HandSprites.ZoomIn, seen);
        Assert.Empty(raised.Downs);
        Assert.True(rig.H.StepUntil(() => !rig.Dim.IsEnabled));

        finish(rig);
    }

    [Fact]
    public void ADragRaisesOneDownMovesAlongTheLineAndOneUpOverItsTimedWay()
    {
        using var rig = new TutorialRig(0, enter: false);
        // Draws part of the art beforehand but leaves an answer line open, which the hand needs as
        // its target.
        rig.Entity.DrawLineFromOutside(rig.Entity.FacetraEntity.PointList.Count - 2);
        var (a, b) = rig.Board.GetPositionsTahtShouldConnect();
        var raised = listen(rig);

        var tween = rig.Player.PlayDrawAnswerLine();
        Assert.NotNull(tween);
        // The time is a fixed 0.55 seconds plus one second for each 1000 units of distance: points
        // 300 apart take 0.85.
        Assert.Equal(0.2f + Vector2.Distance(a, b) / 1000f + 0.15f + 0.2f, tween!.Time, 3);
        Assert.True(rig.Dim.IsEnabled);
        Assert.Equal(a, rig.Player.HandPosition);
        bool done = false;
        tween.SubscribeComplete(() => done = true);
        Assert.True(rig.H.StepUntil(() => done));

        Assert.Equal([a], raised.Downs);
        Assert.Equal([(a, b)], raised.Ups);
        Assert.All(raised.Moves, m => Assert.Equal(a, m.start));
        Assert.Equal(b, raised.Moves[^1].current);
        Assert.False(rig.Dim.IsEnabled);
        Assert.False(rig.Player.IsHandShown);
    }

    [Fact]
    public void TheHandTapsAWrongLineAwayAndOnlyThatLine()
    {
        using var rig = new TutorialRig(0, enter: false);
        var points = rig.Entity.FacetraEntity.PointList;
        var edges = new AnswerLineModel(rig.Entity).List.Select(l => (l.LowPointIndex, l.HighPointIndex)).ToHashSet();
        // Walks the pairs with the lower index first, for three points (0,1), (0,2), (1,2), and
        // takes the first that is no answer, is not linked yet and has room at both ends. First
        // throws if the level offers none.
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
        // With the added line gone no wrong line is left, so a second call finds no target.
        Assert.Null(rig.Player.PlayRemoveWrongLine());
    }

    /// <summary>
    /// Each row names a step and whether lines are drawn beforehand, which together leave that step
    /// nothing to act on.
    /// </summary>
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
        using var rig = new TutorialRig(0, enter: false);
        if (preDraw) rig.Entity.DrawLineFromOutside(rig.Entity.FacetraEntity.PointList.Count - 2);
        // Links every answer line still open, skipping those already linked, so that no line is
        // left for the hand to draw.
        if (step == "answer line")
            foreach (var l in new AnswerLineModel(rig.Entity).List)
                if (!rig.Entity.FacetraEntity.PointList[l.LowPointIndex].IsContainLinkedPoint(l.HighPointIndex)) rig.Entity.AddLine(l.LowPointIndex, l.HighPointIndex);
        // The dim layer's count is compared rather than its state, so a dimming that was switched
        // on and off again would show too.
        int dim = rig.Dim.dimmedCount, lines = rig.DrawnLineCount;
        var raised = listen(rig);

        switch (step)
        {
            case "wrong line": Assert.Null(rig.Player.PlayRemoveWrongLine()); break;
            case "drawn line": Assert.Null(rig.Player.PlayRemoveDrewLine()); break;
            case "answer line": Assert.Null(rig.Player.PlayDrawAnswerLine()); break;
            default: rig.Player.RemoveWorngLineAll(); break;
        }
        // Gives a hand or touch that starts late the time to appear before the board is compared.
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

    /// <summary>
    /// Records the stage's touches in the order they are raised, for finger index 0 only; a second
    /// finger would go unnoticed.
    /// </summary>
    private static Raised listen(TutorialRig rig)
    {
        var r = new Raised();
        var touch = rig.Stage.touchNotifier;
        touch.OnTouchDown.AddListener((p, f) => { if (f == 0) r.Downs.Add(p); });
        touch.OnTouchMove.AddListener((s, c, f) => { if (f == 0) r.Moves.Add((s, c)); });
        touch.OnTouchUp.AddListener((s, c, f) => { if (f == 0) r.Ups.Add((s, c)); });
        return r;
    }

    // The player strokes the rest of the lines; the art completes with three stars and its show ends.
    private static void finish(TutorialRig rig)
    {
        // Needs the dim layer off, since the strokes are drawn as the player's own. It then waits
        // out the show, in which TakenPoint climbs to the number of points.
        var entity = rig.Entity;
        rig.DrawTheRest();
        Assert.True(entity.CompleteRate.AsFloat >= 1f);
        Assert.Equal(3, entity.Grade.AsInt);
        Assert.True(entity.StaticArtEntity.IsCompleted);
        // The show ends when every point has reached the star counter, and lets touches through again.
        int points = entity.FacetraEntity.PointList.Count;
        Assert.True(rig.H.StepUntil(() => entity.TakenPoint.AsInt == points, 1200));
        Assert.True(rig.H.StepUntil(() => !rig.Dim.IsEnabled), "the completion show keeps the dim layer");
    }
}
