/*
 * Checks PlayEntity, the state behind both the drag-points play and the art editor. The play tests
 * start from shifted() and follow one order of calls: build the mesh, select a point, move it,
 * then run CheckAnswer or CheckPointAssist to update what counts as done. The editor tests make an
 * art from corner coordinates, build its mesh and check the overlap search, the picking of used
 * colours and the centring. The snapshot tests edit the art itself and watch undo and redo write
 * earlier states back into it. Each test makes its own art and entity, so none depends on
 * another's moves.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.Tests.Game;

/// <summary>The drag-points play state: quest side, moves, the answer check, editor checks and the undo history.</summary>
public class DragPointsTests
{
    private static readonly Vector2 board = new(600, 600);

    /// <summary>The square with its quest corners shifted by (1000, 0).</summary>
    private static PlayEntity shifted(ViewMode mode = ViewMode.Play)
    {
        var art = Arts.Square("s");
        // Only the quest corners move, and they do so before the entity is made and its mesh
        // built. Every point therefore starts 1000 units right of its answer, and nothing is in
        // place until a test puts it there.
        foreach (var q in art.QuestTriangleList)
            for (int k = 0; k < 3; k++)
                q[k].AsVector += new Vector2Int(1000, 0);
        var e = new PlayEntity(art, mode, PlayAssist.None);
        e.FacetraEntity.CreateMesh(VisibleType.EachState, board);
        return e;
    }

    /// <summary>
    /// Drops a quest point about 3.6 units off its answer, so it reaches the exact spot only by
    /// snapping. CheckAnswer has to follow the move, as it is the step that marks triangles solved.
    /// </summary>
    private static void dropOnAnswer(PlayEntity e, int point)
    {
        e.SelectedPointIndex = point;
        Assert.True(e.MoveSelectedPointWithoutOverlap(e.GetPointPosition(point, DrawType.Answer) + new Vector2(3, -2)));
        e.CheckAnswer();
    }

    [Fact]
    public void QuestSideFollowsTheProcessedArt()
    {
        var e = shifted();
        // The two triangles have six corners, but corners at the same place share one point, which
        // leaves four.
        Assert.Equal(4, e.QuestPointList.Count);
        Assert.Equal(2, e.QuestTriangleList.Count);
        Assert.Equal(new Vector2(1100, 0), e.GetPointPosition(1, DrawType.Quest));
        Assert.Equal(new Vector2(100, 0), e.GetPointPosition(1, DrawType.Answer));
        // Both sides use the same point indexes, so quest point n belongs to answer point n.
        // Corner 1 of triangle 1 is shared point 3 on either side.
        Assert.Equal(e.FacetraEntity.TriangleList[1].pointIndexList, e.QuestTriangleList[1].pointIndexList);
        Assert.Same(e.QuestPointList[3], e.GetPoint(1, 1, DrawType.Quest));
        Assert.Equal(new Vector2(200f / 3f, 200f / 3f), e.GetCenterPosition(1, DrawType.Answer));

        // Building again must replace the quest lists, not add to them; otherwise the counts would
        // grow to 8 and 4.
        e.FacetraEntity.BuildTriangles(VisibleType.EachState, board);
        Assert.Equal(4, e.QuestPointList.Count);
        Assert.Equal(2, e.QuestTriangleList.Count);
    }

    [Fact]
    public void DraggingSnapsToAnswersRefusesOverlapsAndSolvesTriangles()
    {
        var e = shifted();
        Assert.False(e.MoveSelectedPointWithoutOverlap(new Vector2(5, 5))); // nothing selected
        e.SelectedPointIndex = 0;
        Assert.False(e.MoveSelectedPointWithoutOverlap(new Vector2(1100.4f, 0))); // truncates onto quest point 1
        // A refused move leaves the point where it was.
        Assert.Equal(new Vector2(1000, 0), e.GetPointPosition(0, DrawType.Quest));
        // No answer is near here, so the position is only truncated to whole units: (500.9, 7.7)
        // becomes (500, 7).
        Assert.True(e.MoveSelectedPointWithoutOverlap(new Vector2(500.9f, 7.7f)));
        Assert.Equal(new Vector2(500, 7), e.GetPointPosition(0, DrawType.Quest));

        e.Scale.AsFloat = 2f; // snap radius 15 + 1
        e.SelectedPointIndex = 0;
        // (10, 10) is about 14.1 units from the answer at (0, 0), inside the radius of 16, so the
        // point jumps onto it.
        Assert.True(e.MoveSelectedPointWithoutOverlap(new Vector2(10, 10)));
        Assert.Equal(new Vector2(0, 0), e.GetPointPosition(0, DrawType.Quest));

        e.CheckAnswer();
        // A triangle needs all three corners in place, and so far only point 0 is. Points 1 and 2
        // complete triangle 0, and point 3 then completes triangle 1.
        Assert.Equal(0, e.SuccessTriangleCount);
        dropOnAnswer(e, 1);
        dropOnAnswer(e, 2);
        Assert.True(e.QuestTriangleList[0].IsSuccess.AsBool);
        Assert.False(e.IsComplete.AsBool);
        dropOnAnswer(e, 3);
        Assert.Equal(2, e.SuccessTriangleCount);
        Assert.True(e.IsComplete.AsBool);

        // A solved triangle stays solved when a corner moves away.
        e.SelectedPointIndex = 0;
        Assert.True(e.MoveSelectedPointWithoutOverlap(new Vector2(-500, -500)));
        e.CheckAnswer();
        Assert.True(e.IsComplete.AsBool);
    }

    [Fact]
    public void PointAssistDisablesPointsAlreadyInPlaceOnBothSides()
    {
        var e = shifted();
        e.SelectedPointIndex = 2;
        Assert.True(e.MoveSelectedPointWithoutOverlap(new Vector2(0, 100)));
        e.CheckPointAssist();
        Assert.False(e.QuestPointList[2].IsEnable.AsBool);
        Assert.False(e.FacetraEntity.PointList[2].IsEnable.AsBool);
        Assert.True(e.QuestPointList[1].IsEnable.AsBool);
        // The search point lies exactly on answer point 2, yet a disabled point is passed over and
        // no other is within reach.
        Assert.Equal(-1, e.GetAvailablePointIndexAroundPosition(new Vector2(0, 100), DrawType.Answer, 1));
        // Point 2 is a corner of both triangles, but one disabled corner does not disable a
        // triangle, so both still count.
        Assert.Equal(2, e.EnableTriangleCount);
    }

    [Fact]
    public void Picking()
    {
        var e = shifted();
        Assert.Equal(1, e.GetPointIndexAroundPosition(new Vector2(95, 0), 5, DrawType.Answer));   // 5 < 5 + 1
        Assert.Equal(-1, e.GetPointIndexAroundPosition(new Vector2(94, 0), 5, DrawType.Answer));  // 6 is not
        Assert.Equal(0, e.GetPointIndexAroundPosition(new Vector2(50, 0), 60, DrawType.Answer));  // tie: lower index
        // Unlike GetPointIndexAroundPosition, this search adds no extra unit to the radius but
        // includes its edge: quest point 1 is exactly 10 away, found with 10 and missed with 9.9.
        Assert.Equal(1, e.GetAvailablePointIndexAroundPosition(new Vector2(1090, 0), DrawType.Quest, 10));
        Assert.Equal(-1, e.GetAvailablePointIndexAroundPosition(new Vector2(1090, 0), DrawType.Quest, 9.9f));
        // Triangle 1 is skipped: the first corner of triangle 0 near (100, 3) is point 1.
        Assert.Equal(1, e.GetAnotherTrianglePointIndexAroundPosition(1, new Vector2(100, 3), 4, DrawType.Answer));
        // Here the radius itself is excluded: point 3 at (100, 100) is 3 away, so 3 misses it and
        // 4 finds it.
        Assert.Equal(-1, e.GetAnotherTrianglePointIndexAroundPosition(0, new Vector2(100, 97), 3, DrawType.Answer));
        Assert.Equal(3, e.GetAnotherTrianglePointIndexAroundPosition(0, new Vector2(100, 97), 4, DrawType.Answer));
    }

    [Fact]
    public void WrongTriangleMarksOnlyTheLaterOfEachOverlap()
    {
        // The first two triangles share an edge, which is no overlap. The third crosses both of
        // them.
        var art = Arts.Make("w",
            new[] { (0, 0), (100, 0), (0, 100) },
            new[] { (100, 0), (100, 100), (0, 100) },
            new[] { (20, 20), (120, 20), (20, 90) });
        var e = new PlayEntity(art, ViewMode.Edit, PlayAssist.None);
        var mesh = e.FacetraEntity.CreateMesh(VisibleType.EachState, board);
        using var log = new LogCapture();
        Assert.Equal((2, -1), e.GetWrongTriangle());
        Assert.Equal(new[] { false, false, true }, e.FacetraEntity.TriangleList.Select(t => t.IsOverturn.AsBool));
        Assert.True(log.Contains("Check Find Wrong 2"));
        // Vertices are stored three to a triangle, so index 6 is the first of triangle 2. The
        // check marks an overturned triangle by setting its vertex alpha to 0 in the mesh already
        // built.
        Assert.Equal(0f, mesh.Colors[6].A);
        Assert.Equal(1f, mesh.Colors[0].A);

        art.DeleteAnswerTriangle(2);
        e.FacetraEntity.CreateMesh(VisibleType.EachState, board);
        Assert.Equal((0, -1), e.GetWrongTriangle());
        Assert.True(log.Contains("Check Good map"));
    }

    [Theory]
    [InlineData(1002, 1)]  // area 501 > 50 x 10
    [InlineData(1000, -1)] // area 500 = 50 x 10
    public void WrongTriangleFlagsASliverNextToAHugeTriangle(int longSide, int expected)
    {
        // The second triangle has legs of 5 and 4, hence area 10, and the first has half of
        // longSide. The second value returned is the index of the sliver, or -1 when the ratio is
        // not above 50; the first stays 0 as nothing overlaps.
        var art = Arts.Make("z", new[] { (0, 0), (longSide, 0), (0, 1) }, new[] { (2000, 2000), (2005, 2000), (2000, 2004) });
        var e = new PlayEntity(art, ViewMode.Edit, PlayAssist.None);
        e.FacetraEntity.CreateMesh(VisibleType.EachState, board);
        Assert.Equal((0, expected), e.GetWrongTriangle());
    }

    [Fact]
    public void UsedColorsAndAlignCenter()
    {
        var art = Arts.Make("a", new[] { (100, 100), (200, 100), (100, 150) }, new[] { (200, 100), (200, 150), (100, 150) });
        art.AnswerTriangleList[1].Color.AsColor = art.AnswerTriangleList[0].Color.AsColor;
        var e = new PlayEntity(art, ViewMode.Edit, PlayAssist.None);
        e.FacetraEntity.CreateMesh(VisibleType.EachState, new Vector2(200, 200)); // fit scale 2
        Assert.Single(e.GetUsedColors());
        // The art spans x 100 to 200 and y 100 to 150, so its middle is (150, 125). Each corner
        // becomes its offset from there times the fit scale: (100, 100) gives (-50, -25) x 2 =
        // (-100, -50).
        e.AlignCenter();
        Assert.Equal(new Vector2Int(-100, -50), art.AnswerTriangleList[0][0].AsVector);
        Assert.Equal(new Vector2Int(100, 50), art.AnswerTriangleList[1][1].AsVector);
        // The quest corners go with the answers.
        Assert.Equal(new Vector2Int(-100, -50), art.QuestTriangleList[0][0].AsVector);
    }

    // The first centring leaves the art off the origin by at most half a unit times its scale (the
    // middle is taken in whole units); the second takes it there, and every centring after that, as
    // an upload does at each send, leaves it as it is.
    [Theory]
    [InlineData(101, 51, 303.3f, -150, 153, -151, 152)]
    [InlineData(101, 51, 1098f, -543, 554, -548, 549)]
    [InlineData(333, 90, 549f, -273, 275, -274, 274)]
    [InlineData(7, 5, 549.7f, -235, 314, -274, 275)]
    [InlineData(1000, 2000, 600f, -266, 266, -266, 266)]
    public void AnArtCentredTwiceIsLeftAsItIsByAThirdCentring(int width, int height, float boardSide, int onceMinX, int onceMaxX, int twiceMinX, int twiceMaxX)
    {
        var art = Arts.Make("c", new[] { (3, 4), (3 + width, 4), (3, 4 + height) }, new[] { (3 + width, 4), (3 + width, 4 + height), (3, 4 + height) });
        var e = new PlayEntity(art, ViewMode.Edit, PlayAssist.None);
        var side = new Vector2(boardSide, boardSide * 16f / 9f);
        (int, int) centre()
        {
            // The mesh is built before centring to bring the fit scale up to date, and again after
            // it so that FacetraRect shows the moved corners.
            e.FacetraEntity.CreateMesh(VisibleType.EachState, side);
            e.AlignCenter();
            e.FacetraEntity.CreateMesh(VisibleType.EachState, side);
            var r = e.FacetraEntity.FacetraRect;
            return ((int)r.X, (int)(r.X + r.Width));
        }
        // First row: x runs from 3 to 104, the middle is taken as 53 and the scale is 303.3 / 101,
        // about 3.003, giving -150 and 153 after truncation. The second pass takes 1 as the middle
        // and a scale near 1.001, giving -151 and 152, whose middle truncates to 0.
        Assert.Equal((onceMinX, onceMaxX), centre());
        Assert.Equal((twiceMinX, twiceMaxX), centre());
        string twice = art.ToString();
        centre();
        // Comparing the whole text covers the heights and the quest corners too, not just the x
        // range.
        Assert.Equal(twice, art.ToString());
    }

    // An odd span whose fit-all scale lies between 1 and 2: the corners a unit either side of its
    // middle (299 and 300) must not meet, nor may the thin triangle between them become a line.
    // 299 is the middle in whole units, so it lands on 0 and 300 a scaled unit, truncated, to its right.
    [Theory]
    [InlineData(600f, new[] { -299, 0, 1, 300 })]
    [InlineData(900f, new[] { -449, 0, 1, 450 })]
    [InlineData(1080f, new[] { -539, 0, 1, 540 })]
    public void CentringKeepsCornersAUnitApartApart(float boardWidth, int[] bottomRowX)
    {
        (int, int) p0 = (0, 0), p1 = (299, 0), p2 = (300, 0), p3 = (599, 0), p4 = (0, 300), p5 = (300, 300), p6 = (599, 300);
        var art = Arts.Make("odd", new[] { p0, p1, p4 }, new[] { p1, p2, p5 }, new[] { p1, p5, p4 }, new[] { p2, p3, p6 }, new[] { p2, p6, p5 });
        var e = new PlayEntity(art, ViewMode.Edit, PlayAssist.None);
        e.FacetraEntity.CreateMesh(VisibleType.EachState, new Vector2(boardWidth, boardWidth * 16f / 9f));
        Assert.InRange(e.FacetraEntity.ScaleForViewAll, 1f, 2f);
        e.AlignCenter();
        var corners = art.AnswerTriangleList.SelectMany(t => new[] { t[0].AsVector, t[1].AsVector, t[2].AsVector }).ToList();
        // The five triangles use seven different corners, so a smaller count means that two of
        // them have met.
        Assert.Equal(7, corners.Distinct().Count());
        var a = art.AnswerTriangleList;
        Assert.Equal(bottomRowX, new[] { a[0][0].AsVector.X, a[0][1].AsVector.X, a[1][1].AsVector.X, a[3][1].AsVector.X });
        foreach (var t in a)
        {
            Vector2Int u = t[0].AsVector, v = t[1].AsVector, w = t[2].AsVector;
            // This is twice the signed area, which is zero when the corners lie on one line. The
            // products are taken as long so that they cannot overflow int.
            Assert.NotEqual(0L, (long)(v.X - u.X) * (w.Y - u.Y) - (long)(v.Y - u.Y) * (w.X - u.X));
        }
    }

    [Fact]
    public void SnapshotsUndoRedoAndBranching()
    {
        var art = Arts.Square("s");
        var e = new PlayEntity(art, ViewMode.Edit, PlayAssist.None);
        int applied = 0;
        e.Snapshot.OnApply += () => applied++;

        e.Snapshot.Undo(); // at the first state: applies it again
        Assert.Equal(1, applied);
        Assert.Equal(0, e.Snapshot.currentIndex);

        art.Title.AsString = "B"; e.Snapshot.SaveSnapshot();
        art.Title.AsString = "C"; e.Snapshot.SaveSnapshot();
        e.Snapshot.Undo();
        Assert.Equal("B", art.Title.AsString);
        // Saving after an undo drops the states ahead: C goes, leaving the first state, B and D.
        art.Title.AsString = "D"; e.Snapshot.SaveSnapshot();
        Assert.Equal(3, e.Snapshot.snapshotList.Count);
        e.Snapshot.Undo();
        Assert.Equal("B", art.Title.AsString);
        e.Snapshot.Redo();
        Assert.Equal("D", art.Title.AsString);
        // Redo at the last state applies that state again, just as Undo does at the first, so it
        // also counts in applied.
        e.Snapshot.Redo();
        Assert.Equal("D", art.Title.AsString);

        e.Snapshot.BackToOrigin();
        Assert.Equal("", art.Title.AsString);
        // BackToOrigin applies the first state without moving the index, so the Undo below steps
        // from 2 to 1 and reaches B.
        Assert.Equal(2, e.Snapshot.currentIndex);
        e.Snapshot.Undo();
        Assert.Equal("B", art.Title.AsString);
        Assert.Equal(2, art.AnswerTriangleList.Count);
        Assert.Equal(2, art.QuestTriangleList.Count);
        Assert.Equal(7, applied);
    }

    [Fact]
    public void SnapshotsHoldShadesInStoredSteps()
    {
        var art = Arts.Square("s");
        var e = new PlayEntity(art, ViewMode.Edit, PlayAssist.None);
        art.AnswerTriangleList[0].Color.A = 0.5f;
        e.Snapshot.SaveSnapshot();
        e.Snapshot.Undo();
        e.Snapshot.Redo();
        // A snapshot keeps alpha in steps of 1/255: 0.5 x 255 = 127.5 is stored as 128. Undo and
        // Redo are needed to load the stored value over the live 0.5.
        Assert.Equal(128f / 255f, art.AnswerTriangleList[0].Color.A, 6);
    }
}
