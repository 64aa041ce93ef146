/*
 * Checks the rules below the stage, with points and lines built by hand. A point compares its
 * drawn links with its answer links and sets its right and wrong flags; a LineValue takes its
 * state from its two ends and follows their later changes. Both ends must be linked before the
 * line is constructed, because the constructor already reads their flags. The last test covers the
 * answer line list of a whole stage.
 */
using Facetra.Game.Shared.Data;

namespace Facetra.Tests.Game;

public class NumberPointsAndLinesTests
{
    /// <summary>
    /// Places the point at x = index * 10 and gives it its answer links; no drawn link exists yet.
    /// </summary>
    private static LinkedPointValue point(int index, params int[] answers)
    {
        var p = new LinkedPointValue();
        p.Init(index * 10, 0, index);
        p.AddAnswerLinkedPoints(answers);
        return p;
    }

    /// <summary>
    /// The shown number is the answer count minus the drawn links: 2 - 1 = 1 and 2 - 3 = -1. A flag
    /// is raised only when the counts are equal, and the drawing order does not matter.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 2 }, true, false, 0)]
    [InlineData(new[] { 2, 7 }, false, true, 0)]
    [InlineData(new[] { 2 }, false, false, 1)]
    [InlineData(new[] { 2, 5, 7 }, false, false, -1)]
    public void FlagsFollowTheDrawnLinks(int[] drawn, bool right, bool wrong, int shown)
    {
        var p = point(0, 2, 5);
        foreach (var d in drawn) p.AddLinkedPoint(d);
        Assert.Equal(right, p.IsRightAnswer.AsBool);
        Assert.Equal(wrong, p.IsWrongAnswer.AsBool);
        Assert.Equal(shown, p.CurrentNumber.AsInt);
        Assert.Equal(2, p.FullNumber.AsInt);
    }

    [Fact]
    public void LinksAreUniqueAndRemovedEverywhere()
    {
        // The repeated answer 1 counts once, giving a full number of 2. A repeated drawn link is
        // stored once too, so a single removal clears it.
        var p = point(0, 1, 1, 2);
        Assert.Equal(2, p.FullNumber.AsInt);
        p.AddLinkedPoint(1);
        p.AddLinkedPoint(1);
        Assert.Single(p.LinkedPointList);
        Assert.True(p.IsContainLinkedPoint(1));
        p.RemoveLinkedPoint(1);
        Assert.False(p.IsContainLinkedPoint(1));
        Assert.Equal(2, p.CurrentNumber.AsInt);
    }

    [Fact]
    public void LineStartsAnswerWhenAnEndIsRightAndOtherLinesFollow()
    {
        // a: answers {b, c}; line a-b exists, then a-c makes a right.
        var a = point(0, 1, 2);
        var b = point(1, 0, 2);
        var c = point(2, 0, 1);
        a.AddLinkedPoint(1); b.AddLinkedPoint(0);
        var ab = new LineValue(a, b, 0);
        Assert.Equal(LineState.Linked, ab.State.AsEnum);
        a.AddLinkedPoint(2); c.AddLinkedPoint(0);
        var ac = new LineValue(a, c, 1);
        Assert.Equal(LineState.Answer, ac.State.AsEnum);
        // The first line was Linked when made and turned to Answer because its end a became right,
        // without a call on the line itself.
        Assert.Equal(LineState.Answer, ab.State.AsEnum);
        Assert.False(ab.canRemove);
        Assert.Same(a, ac.LowPoint);
        Assert.Same(c, ac.HighPoint);
    }

    [Fact]
    public void WrongLineStaysWrongWhenItsEndRecovers()
    {
        // a: answers {b, c}; drawn a-b and a-x makes a wrong; a-b stays Linked (an answer link of a).
        var a = point(0, 1, 2);
        var b = point(1, 0, 2);
        var x = point(3, 4, 5);
        a.AddLinkedPoint(1); b.AddLinkedPoint(0);
        // Point b is among a's answers, so this line stays Linked when a turns wrong. Point x is
        // not, so only the line to x is marked.
        var ab = new LineValue(a, b, 0);
        a.AddLinkedPoint(3); x.AddLinkedPoint(0);
        var ax = new LineValue(a, x, 1);
        Assert.True(a.IsWrongAnswer.AsBool);
        Assert.Equal(LineState.Wrong, ax.State.AsEnum);
        Assert.Equal(LineState.Linked, ab.State.AsEnum);

        a.RemoveLinkedPoint(3); x.RemoveLinkedPoint(0);
        Assert.False(a.IsWrongAnswer.AsBool);
        // The wrong flag of a is gone, but the line keeps its state and can still be removed.
        Assert.Equal(LineState.Wrong, ax.State.AsEnum);
        Assert.True(ax.canRemove);
    }

    [Fact]
    public void LineOfTwoPlainPointsStaysLinked()
    {
        var a = point(0, 1, 2, 3);
        var b = point(1, 0, 2, 3);
        // The ends are passed in reverse, yet LowPoint is the one with the lower index.
        var line = new LineValue(b, a, 0);
        Assert.Equal(LineState.Linked, line.State.AsEnum);
        Assert.Same(a, line.LowPoint);
    }

    [Fact]
    public void LineOfOnePointTwiceThrowsAndIsNeverStored()
    {
        var a = point(4, 1, 2);
        // A separate object with the same index 4, so the check must compare indexes, not
        // references.
        var same = point(4, 1, 2);
        var e = Assert.Throws<Exception>(() => new LineValue(a, same, 0));
        Assert.StartsWith("Same Point ", e.Message);
        var line = new LineValue(a, point(5, 4, 6), 0);
        Assert.Throws<NotImplementedException>(() => line.ToStringNode());
        Assert.Throws<NotImplementedException>(() => _ = line.Type);
    }

    [Fact]
    public void AnswerLinesAreListedOnceAndSortByXIsStable()
    {
        // Two answer lines are equal whichever end is named first, so an edge shared by two
        // triangles is listed once. Comparing with another type gives false.
        Assert.Equal(new AnswerLineValue(3, default, 8, default), new AnswerLineValue(8, default, 3, default));
        Assert.NotEqual((object)new AnswerLineValue(3, default, 8, default), "3-8");

        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Square);
        var model = new AnswerLineModel(stage);
        Assert.Equal(5, model.List.Count);
        // Points: 0 (0,0), 1 (100,0), 2 (0,100), 3 (100,100). First met: 0-1, 0-2, 1-2, 1-3, 2-3.
        Assert.Equal(new[] { (0, 1), (0, 2), (1, 2), (1, 3), (2, 3) }, model.List.Select(l => (l.LowPointIndex, l.HighPointIndex)));
        // The sort key is the larger x of the two ends. Four lines tie at 100, so an unstable sort
        // could change their order and fail here.
        model.SortByX();
        // Larger x: 100, 0, 100, 100, 100 -> the x=0 line first, the rest keep their order.
        Assert.Equal(new[] { (0, 2), (0, 1), (1, 2), (1, 3), (2, 3) }, model.List.Select(l => (l.LowPointIndex, l.HighPointIndex)));
    }
}
