/*
 * Checks the help a stage gives its player: the lines drawn at the start on lower difficulties,
 * the suggested next move, the search for a wrong line, hint lines, zoom, and the lookup of points
 * and lines near a position. Tests that need a stage first open a GameFixture, then build a small
 * art, change the board through AddLine, RemoveLine or DrawHintLineToPoint, and query it. Point
 * indexes depend on how the art is built, so they are often found by coordinates with At.
 * Distances are given in world units and divided by the stage's Scale before they are compared
 * with art positions.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using static Facetra.Tests.Game.NumberPlayStageTests;

namespace Facetra.Tests.Game;

public class NumberPlayHintTests
{
    /// <summary>
    /// Difficulty 3 opens on an empty board with no mistakes charged, which is why the grade is 3
    /// and the perfect flag still stands.
    /// </summary>
    [Fact]
    public void Difficulty3DrawsNothing()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Grid, 3);
        Assert.Empty(stage.DrewLineList);
        Assert.Equal(0, stage.EraseCount.AsInt);
        Assert.Equal(3, stage.Grade.AsInt);
        Assert.True(stage.IsPerfact.AsBool);
    }

    [Fact]
    public void Difficulty2DrawsTheFarthestPointsAnswerLinesAndStartsAtGrade2()
    {
        using var fx = new GameFixture();
        // 12 points: k = 3, so the 2 points farthest from the centring offset (-300, -200) are drawn:
        // (300,200) with its 2 answer lines and (300,100) with its 3 still missing.
        var stage = GameFixture.NewStage(GameFixture.Grid, 2);
        Assert.Equal(new Vector2(-300, -200), stage.FacetraEntity.MinScaleCenterPosition);
        // The corner (300,200) needs 2 lines. Its neighbour (300,100) needs 4 but shares one with
        // the corner, so the board holds 2 + 3 = 5 lines, not 6.
        Assert.Equal(5, stage.DrewLineList.Count);
        Assert.All(stage.DrewLineList, l => Assert.Equal(LineState.Answer, l.State.AsEnum));
        Assert.True(stage.FacetraEntity.PointList[At(stage, 300, 200)].IsRightAnswer.AsBool);
        Assert.True(stage.FacetraEntity.PointList[At(stage, 300, 100)].IsRightAnswer.AsBool);
        // The start charges 4 mistakes. For this art of 12 triangles grade 3 allows 2 and grade 2
        // allows 6, which gives grade 2 and a rate of 1 - 4/6 = 0.333.
        Assert.Equal(4, stage.EraseCount.AsInt);
        Assert.Equal(2, stage.Grade.AsInt);
        Assert.Equal(1f - 4f / 6f, stage.GradeRate.AsFloat, 5);
        Assert.False(stage.IsPerfact.AsBool);
    }

    [Fact]
    public void Difficulty1DrawsMoreAndStartsAtGrade1WithNoWrongLine()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Grid, 1);
        Assert.All(stage.DrewLineList, l => Assert.Equal(LineState.Answer, l.State.AsEnum));
        // The 8 mistakes charged here exceed the grade 2 limit of 6, so play begins at grade 1
        // before the player has drawn anything.
        Assert.Equal(8, stage.EraseCount.AsInt);
        Assert.Equal(1, stage.Grade.AsInt);
        // k = 8: seven points are right.
        Assert.True(stage.FacetraEntity.PointList.Count(p => p.IsRightAnswer.AsBool) >= 7);
        // The opening draws answer lines only, so the search for a wrong line runs out and throws
        // instead of returning an index.
        Assert.Throws<HintExceptoin>(() => stage.GetWrongLineIndex());
    }

    /// <summary>
    /// A count of k draws k - 1 points, so 1 leaves the board empty, and 0 must do the same rather
    /// than fail. The 4 mistakes of difficulty 2 are charged even though no line was drawn.
    /// </summary>
    [Fact]
    public void DrawLineFromOutsideOfOneOrLessDrawsNothing()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Square, 2); // 4 points: k = 1
        Assert.Empty(stage.DrewLineList);
        Assert.Equal(4, stage.EraseCount.AsInt);
        stage.DrawLineFromOutside(0);
        stage.DrawLineFromOutside(1);
        Assert.Empty(stage.DrewLineList);
    }

    [Fact]
    public void HintMoveStartsAtPointZeroThenFollowsPartlyLinkedPoints()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Square);
        // Points 0 (0,0) {1, 2}, 1 (100,0) {0, 2, 3}, 2 (0,100) {1, 0, 3}, 3 (100,100) {1, 2}.
        Assert.Equal((0, 1), stage.GetPointsIndexThatShouldConnect());
        stage.AddLine(0, 1);
        // Point 0 now holds one of its two links, which makes it the lowest partly linked point,
        // and 2 is the neighbour it lacks.
        Assert.Equal((0, 2), stage.GetPointsIndexThatShouldConnect());
        stage.AddLine(0, 2);
        // Point 0 is right; point 1 lacks 2 and 3, and 2 is not right yet.
        Assert.Equal((1, 2), stage.GetPointsIndexThatShouldConnect());
    }

    [Fact]
    public void HintMoveAfterEverythingWasErasedDoesNotFallBackToPointZero()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Square);
        var line = stage.AddLine(0, 1);
        stage.RemoveLine(line.Index);
        // The removal empties the slot but DrewLineList still counts one entry, while no point has
        // a link left. The search for a partly linked point therefore finds none and throws.
        var e = Assert.Throws<HintExceptoin>(() => stage.GetPointsIndexThatShouldConnect());
        Assert.Equal("Not Found Points Connect", e.Message);
    }

    [Fact]
    public void HintMovePicksTheLowestPartlyLinkedPointAndAMissingAnswerNeighbour()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Diamond);
        int centre = At(stage, 50, 50), a = At(stage, 0, 50), right = At(stage, 100, 50);
        Assert.True(a < right);
        stage.AddLine(right, a); // a wrong-way line leaves both ends partly linked
        // Point a has one link out of the three it needs, and that link is not an answer. The move
        // must come from the answer neighbours still missing, of which the centre is the first.
        Assert.Equal((a, centre), stage.GetPointsIndexThatShouldConnect());
    }

    [Fact]
    public void WrongLineHintFindsTheFirstNonEdgeSlotThenRunsOut()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Diamond);
        int a = At(stage, 0, 50), right = At(stage, 100, 50), top = At(stage, 50, 0), bottom = At(stage, 50, 100);
        stage.AddLine(a, top);                // an edge, whatever its state
        var across1 = stage.AddLine(a, right);
        var across2 = stage.AddLine(top, bottom);
        // Points a and top each hold two links of the three they need, so no point is wrong yet.
        // The hint judges the pair of ends against the triangle edges, not the line's state: slot
        // 0 is an edge, slot 1 is not.
        Assert.Equal(across1.Index, stage.GetWrongLineIndex());
        stage.RemoveLine(across1.Index);
        // Slots keep their numbers after a removal, so the search passes the emptied slot 1 and
        // finds across2 at 2.
        Assert.Equal(across2.Index, stage.GetWrongLineIndex());
        stage.RemoveLine(across2.Index);
        var e = Assert.Throws<HintExceptoin>(() => stage.GetWrongLineIndex());
        Assert.Equal("Not Found Wrong Line", e.Message);
    }

    [Fact]
    public void TutorialMoveLogsWhatItFound()
    {
        using var fx = new GameFixture();
        using var log = new LogCapture();
        var stage = GameFixture.NewStage(GameFixture.Square);
        Assert.Equal((0, 1), stage.GetPointsIndexTahtShouldConnectNotCompelte());
        Assert.True(log.Contains("draw one"));
        DrawAllAnswers(stage);
        // With nothing left to connect this lookup logs and returns null, where
        // GetPointsIndexThatShouldConnect throws.
        Assert.Null(stage.GetPointsIndexTahtShouldConnectNotCompelte());
        Assert.True(log.Contains("not find one"));
    }

    [Fact]
    public void HintLinesGoToNeighboursNotFullyHintedAndLinkNothing()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Square);
        // Point 1 has the neighbours 0, 2 and 3, so three hint lines fill its hint count, and
        // neighbour 0 gains one as the other end. Hints must leave drawn lines, links and the
        // mistake count alone.
        stage.DrawHintLineToPoint(1);
        Assert.Equal(3, stage.HintLineList.Count);
        Assert.All(stage.HintLineList, l => Assert.Equal(0, l.Index));
        Assert.Equal(3, stage.FacetraEntity.PointList[1].HintLineCount.AsInt);
        Assert.True(stage.FacetraEntity.PointList[1].IsFullHint);
        Assert.Equal(1, stage.FacetraEntity.PointList[0].HintLineCount.AsInt);
        Assert.Empty(stage.DrewLineList);
        Assert.Empty(stage.FacetraEntity.PointList[1].LinkedPointList);
        Assert.Equal(0, stage.EraseCount.AsInt);

        stage.DrawHintLineToPoint(0); // neighbour 1 is fully hinted, neighbour 2 is not
        // Only the hint 0-2 is added, which makes 3 + 1 = 4.
        Assert.Equal(4, stage.HintLineList.Count);
    }

    /// <summary>
    /// The stage keeps one hint need per point and updates it as the board changes. After every
    /// step the test works each need out afresh with HintNeedOf and compares, so a change that
    /// forgets the kept values fails with the name of that step.
    /// </summary>
    [Fact]
    public void TheKeptHintNeedsFollowEveryDrawEraseHintAndRebuild()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Grid);
        var points = stage.FacetraEntity.PointList;
        void check(string after)
        {
            var kept = stage.HintNeeds.ToArray();
            Assert.True(kept.Length == points.Count, after);
            for (int i = 0; i < points.Count; i++)
                Assert.True(NumberPlayEntity.HintNeedOf(points[i]) == kept[i], $"point {i} after {after}");
        }
        check("opening");
        // The fixed seed repeats the same moves on each run, so a failing step can be reproduced.
        var random = new Random(7);
        for (int step = 0; step < 60; step++)
        {
            int a = random.Next(points.Count), b = random.Next(points.Count);
            // A case whose guard fails leaves the board as it is for that step. The guard on
            // drawing keeps out a point joined to itself, which AddLine rejects by throwing, and
            // pairs already linked. A removal may hit an emptied slot, which has to change
            // nothing.
            switch (random.Next(3))
            {
                case 0 when a != b && !points[a].IsContainLinkedPoint(b): stage.AddLine(a, b); break;
                case 1 when stage.DrewLineList.Count > 0: stage.RemoveLine(random.Next(stage.DrewLineList.Count)); break;
                case 2: stage.DrawHintLineToPoint(a); break;
            }
            check("step " + step);
        }
        // The art built again makes new points: the needs follow them.
        stage.FacetraEntity.BuildTriangles(VisibleType.EachState, new Vector2(600, 600));
        check("rebuild");
        stage.AddLine(0, 1);
        check("a line on the rebuilt art");
    }

    /// <summary>
    /// The zoom is 350 divided by the point's longest line, with a ceiling of 5: 350 / 70 = 5, 350
    /// / 175 = 2, and 350 / 35 = 10 is cut to 5.
    /// </summary>
    [Theory]
    [InlineData(70, 5f)]
    [InlineData(175, 2f)]
    [InlineData(35, 5f)]
    public void ZoomForAPointShowsItsLongestLineAt350(int length, float expected)
    {
        using var fx = new GameFixture();
        var stage = new NumberPlayEntity(Arts.Make("z" + length, new[] { (0, 0), (length, 0), (0, 10) }));
        stage.FacetraEntity.BuildTriangles(VisibleType.EachState, new Vector2(600, 600));
        Assert.Equal(expected, stage.GetScaleForMaxLineViewOfPoint(stage.FacetraEntity.PointList[0]), 4);
    }

    [Fact]
    public void PointUnderFingerSkipsSelectedAndFullPointsWithinMagnetOverScale()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Square);
        stage.Scale.AsFloat = 2f; // 80 world units = 40 art units
        Assert.Same(stage.FacetraEntity.PointList[0], stage.GetAvailablePointAroundPosition(new Vector2(30, 0), 80));
        // At x = 41 point 0 is just out of reach and point 1 is 59 away. A distance of exactly 40
        // still counts, unlike in the midpoint search.
        Assert.Null(stage.GetAvailablePointAroundPosition(new Vector2(41, 0), 80));
        Assert.Same(stage.FacetraEntity.PointList[0], stage.GetAvailablePointAroundPosition(new Vector2(40, 0), 80));
        // Equal distance: the lower index wins.
        Assert.Same(stage.FacetraEntity.PointList[0], stage.GetAvailablePointAroundPosition(new Vector2(50, 0), 200));

        stage.SelectedPoint = stage.FacetraEntity.PointList[0];
        Assert.Equal(0, stage.SelectedPointIndex);
        // Both points are 50 away and the reach is 200 / 2 = 100, so leaving out the selected
        // point 0 hands the result to point 1.
        Assert.Same(stage.FacetraEntity.PointList[1], stage.GetAvailablePointAroundPosition(new Vector2(50, 0), 200));
        stage.SelectedPoint = null;
        Assert.Equal(-1, stage.SelectedPointIndex);

        stage.AddLine(0, 1);
        stage.AddLine(0, 2); // point 0 is fully linked now
        // Point 0 is only 10 away but has no link left to draw, so the search takes point 1 at 90.
        Assert.Same(stage.FacetraEntity.PointList[1], stage.GetAvailablePointAroundPosition(new Vector2(10, 0), 200));
    }

    [Fact]
    public void LineByMidpointTakesTheFirstSlotNotTheNearest()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Grid);
        stage.Scale.AsFloat = 1f;
        var first = stage.AddLine(At(stage, 0, 0), At(stage, 100, 0));     // midpoint (50, 0)
        var second = stage.AddLine(At(stage, 0, 100), At(stage, 100, 100)); // midpoint (50, 100)
        // The midpoints are 60 and 40 away, both within 80, and the earlier slot wins over the
        // shorter distance.
        Assert.Same(first, stage.GetAroundLineCenter(new Vector2(50, 60), 80, LineState.Linked));
        Assert.Same(first, stage.GetAroundLineCenter(new Vector2(50, 60), 80, LineState.ALL));
        Assert.Null(stage.GetAroundLineCenter(new Vector2(50, 60), 80, LineState.Wrong));
        Assert.Null(stage.GetAroundLineCenter(new Vector2(50, 50), 50, LineState.ALL)); // exactly 50 away: not closer
        stage.RemoveLine(first.Index);
        Assert.Same(second, stage.GetAroundLineCenter(new Vector2(50, 60), 80, LineState.ALL));
    }

    [Fact]
    public void LineBySegmentPrefersTheDirectStateElseTheFirstMet()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Diamond);
        int a = At(stage, 0, 50), centre = At(stage, 50, 50), top = At(stage, 50, 0), right = At(stage, 100, 50);
        var linked = stage.AddLine(a, centre);  // (0,50)-(50,50)
        stage.AddLine(a, top);
        var wrong = stage.AddLine(a, right);    // (0,50)-(100,50), wrong
        Assert.Equal(LineState.Wrong, wrong.State.AsEnum);
        var near = new Vector2(25, 52);
        // The position is 2 units from both lines, which overlap along y = 50. Asking for Wrong
        // finds the wrong line although the linked one has an earlier slot. Asking for Answer, a
        // state no line has here, falls back to the first line within reach.
        Assert.Same(wrong, stage.GetAroundLine(near, 10, LineState.Wrong));
        Assert.Same(linked, stage.GetAroundLine(near, 10, LineState.Answer));
        Assert.Null(stage.GetAroundLine(new Vector2(25, 80), 10, LineState.Wrong));
        stage.Scale.AsFloat = 0.1f; // 10 world units = 100 art units
        // The position is 30 units from the line: too far before, but inside the reach of 100.
        Assert.Same(wrong, stage.GetAroundLine(new Vector2(25, 80), 10, LineState.Wrong));
    }

    /// <summary>
    /// Lines in the Answer state are left out even when the caller asks for Answer or ALL, and a
    /// finished board has no next move to suggest.
    /// </summary>
    [Fact]
    public void SearchesNeverOfferAnswerLines()
    {
        using var fx = new GameFixture();
        var stage = GameFixture.NewStage(GameFixture.Square);
        NumberPlayStageTests.DrawAllAnswers(stage);
        Assert.Null(stage.GetAroundLine(new Vector2(50, 0), 80, LineState.Answer));
        Assert.Null(stage.GetAroundLineCenter(new Vector2(50, 0), 80, LineState.ALL));
        Assert.Throws<HintExceptoin>(() => stage.GetPointsIndexThatShouldConnect());
    }

    /// <summary>
    /// The projection is held between the ends of the segment. For (-3, 4) it stops at the start, 5
    /// away by the 3-4-5 triangle, where the endless line would give 4.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5, 0, 5)]      // over the middle
    [InlineData(-3, 4, 0, 0, 5)]     // before the start
    [InlineData(14, 0, 10, 0, 4)]    // past the end
    public void SegmentDistanceClampsToTheEnds(float px, float py, float nx, float ny, float distance)
    {
        var p = new Vector3(px, py, 0);
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(nx, ny, 0), NumberPlayEntity.ProjectPointLine(p, a, b));
        Assert.Equal(distance, NumberPlayEntity.DistancePointLine(p, a, b), 4);
        // A segment of no length must give back its one point, not the result of a division by
        // zero.
        Assert.Equal(a, NumberPlayEntity.ProjectPointLine(p, a, a));
    }
}
