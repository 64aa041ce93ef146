/*
 * Plays the drag-points screen with scripted drags and checks how points, triangles, board views
 * and mesh change together. A DragPointsRig opens the screen on a small art, usually the pinwheel
 * of four triangles around one centre. Its points have two positions: the answer, where they
 * belong, and the quest, where the player has them now. Dragging a quest point onto its answer
 * brings it home, and a triangle is solved once its three corners are home. Tests look points up
 * by answer coordinates, drag them, then read the entity, the layers and the mesh, which holds
 * three vertices per triangle.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;
using ZelUtil.UIFlow;
using DragScreen = Facetra.Game.Play.GameManager;

namespace Facetra.Tests.Play;

/// <summary>The drag-points screen played with scripted drags: the answer check, completion, undo and redo, the assists.</summary>
public class DragPointsScreenTests
{
    /// <summary>
    /// The pinwheel's twelve triangle corners fall on five distinct points, the centre and four
    /// outer corners, hence indices 0 to 4.
    /// </summary>
    private static readonly int[] allPoints = { 0, 1, 2, 3, 4 };

    /// <summary>
    /// Finds a point's view by its local position, since the views are matched here without an
    /// index. Inactive views are searched too, because a locked point's view is switched off, and
    /// destroyed ones are skipped. Single throws if two live views share the position, so the point
    /// must stand alone in its layer.
    /// </summary>
    private static bool active(PointValue p, DragPointsRig rig, bool quest)
    {
        var layer = quest ? rig.Board.questLayer : rig.Board.answerLayer;
        var views = layer.SceneObject.GetComponentsInChildren<PointController>(true);
        return views.Single(v => v.Transform.LocalPosition == new Vector3(p.X, p.Y, 0) && !v.SceneObject.IsDestroyed).SceneObject.ActiveSelf;
    }

    // The status line names the art by its title, else its id, cut as a message quotes it, and counts after it.
    [Theory]
    [InlineData("Pinwheel", "Pinwheel · 0 / 4")]
    [InlineData("   ", "pinwheel · 0 / 4")]
    [InlineData("long", "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW… · 0 / 4")]
    public void TheStatusLineNamesTheArtCutShortAndCountsItsSolvedTriangles(string title, string status)
    {
        var art = DragPointsRig.Pinwheel();
        // The word "long" is a marker for a title of 10,003 letters. The expected line shows that
        // only the name is cut, while the counts after it stay whole. The title of three blanks
        // counts as none, so the lower-case id appears.
        art.Title.AsString = title == "long" ? new string('W', 10_003) : title;
        using var rig = new DragPointsRig(art: art);
        Assert.Equal(status, rig.Screen.statusText!.Value);
    }

    [Fact]
    public void OpeningScattersASolvedArtFitsItsWidthAndShowsOneViewPerPointAndOneDotPerTriangle()
    {
        using var rig = new DragPointsRig();
        // The art is 400 wide and 980 is available, so the scale is 2.45.
        Assert.Equal(980f / 400f, rig.Entity.Scale.AsFloat, 4);
        Assert.Same(rig.Screen, UIFlow.Instance.CurrentUI);
        // The scatter must leave no quest point on the answer of any point, its own or another's,
        // and no two quest points together. Otherwise a stage could open partly solved, or with
        // points hiding each other.
        var answers = rig.Entity.FacetraEntity.PointList.Select(p => p.AsVector).ToHashSet();
        Assert.All(rig.Entity.QuestPointList, q => Assert.DoesNotContain(q.AsVector, answers));
        Assert.Equal(5, rig.Entity.QuestPointList.Select(q => q.AsVector).Distinct().Count());
        Assert.Equal(5, rig.Board.questLayer.SceneObject.ChildCount);
        Assert.Equal(5, rig.Board.answerLayer.SceneObject.ChildCount);
        Assert.Equal(4, rig.Board.colorLayer.SceneObject.ChildCount);
        Assert.False(rig.Screen.startPoint.ActiveSelf);
        // The quest view draws the triangles where their quest corners are.
        var mesh = rig.Entity.FacetraEntity.Mesh!;
        // Triangle t takes vertices 3t to 3t + 2, so vertex 1 is the second corner of triangle 0.
        var t0 = rig.Entity.QuestTriangleList[0];
        Assert.Equal(new Vector3(rig.Quest(t0[1]), 0), mesh.Vertices[1]);
    }

    [Fact]
    public void DraggingEveryPointHomeSolvesTriangleByTriangleAndCompletesTheStage()
    {
        using var rig = new DragPointsRig();
        var e = rig.Entity;
        // These three are the corners of the first triangle. They are found by coordinates, so the
        // test does not depend on the order in which the art numbers its points.
        int centre = rig.PointAt(0, 0), a = rig.PointAt(-200, -200), b = rig.PointAt(200, -200);

        // Home on another point's place: no triangle is solved.
        rig.DragTo(centre, rig.Answer(a));
        Assert.Equal(rig.Answer(a), rig.Quest(centre));
        Assert.Equal(0, e.SuccessTriangleCount);
        // The centre has to leave this place before the next drag, because a move onto another
        // quest point is refused and a could not get home.
        rig.DragHome(centre);
        rig.DragHome(a);
        Assert.Equal(0, e.SuccessTriangleCount);
        // The third corner solves the first triangle and no other: the remaining three each still
        // need at least one of the two outer points not yet home.
        rig.DragHome(b);
        Assert.True(e.QuestTriangleList[0].IsSuccess.AsBool);
        Assert.Equal(1, e.SuccessTriangleCount);
        Assert.False(e.IsComplete.AsBool);

        foreach (var p in allPoints.Where(p => p != centre && p != a && p != b)) rig.DragHome(p);
        Assert.True(e.IsComplete.AsBool);
        Assert.False(rig.Board.questLayer.SceneObject.ActiveSelf);
        Assert.False(rig.Board.colorLayer.SceneObject.ActiveSelf);
        // Leaves time for the finished picture to settle at scale 1 in the middle of the screen.
        rig.H.StepSeconds(1.2f);
        Assert.Equal(1f, e.Scale.AsFloat, 3);
        Assert.Equal(Vector2.Zero, rig.Board.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 1), rig.Board.Transform.LocalScale);
    }

    [Fact]
    public void ADownFarFromEveryQuestPointMovesNothingAndAMoveOntoAnotherQuestPointIsRefused()
    {
        using var rig = new DragPointsRig();
        var before = rig.Entity.QuestPointList.Select(q => q.AsVector).ToList();
        // The art reaches only 200 from the origin, so a press at height 380 is meant to be out of
        // reach of the quest points. It must not leave an undo entry either.
        rig.H.Drag(rig.ScreenOf(new Vector2(0, 380)), rig.ScreenOf(new Vector2(100, 380)), 6);
        Assert.Equal(before, rig.Entity.QuestPointList.Select(q => q.AsVector).ToList());
        Assert.False(rig.Screen.CanUndo);

        // One move straight onto another quest point: refused, and the mesh is not reloaded.
        var mesh = rig.Entity.FacetraEntity.Mesh!;
        // A copy, so that the comparison below is with the old values and not with the same
        // collection.
        var vertices = mesh.Vertices.ToList();
        // Targets truncate toward zero: aim a little beyond the point, away from zero.
        var other = rig.Quest(1);
        // For a coordinate of 120 the aim is 120.45, which still truncates to 120 after a small
        // rounding error, where 119.99 would give 119. A zero coordinate gets no shift and
        // truncates to 0 from either side.
        var aim = other + new Vector2(MathF.Sign(other.X), MathF.Sign(other.Y)) * 0.45f;
        // Done by hand and not with DragTo, which takes eight steps: on the way the point would
        // move to free places and end away from its start. With one step the only target is the
        // occupied one.
        rig.H.Drag(rig.ScreenOf(rig.Quest(0)), rig.H.ToScreen(rig.ScreenWorld(aim) - new Vector2(0, DragScreen.CONTROL_Y_OFFSET)), 1);
        Assert.Equal((before[0], before[1]), (rig.Entity.QuestPointList[0].AsVector, rig.Entity.QuestPointList[1].AsVector));
        Assert.Equal(vertices, mesh.Vertices);
    }

    [Fact]
    public void UndoAndRedoStepThroughSeveralDragsByButtonsAndKeysAndANewDragDropsWhatWasUndone()
    {
        using var rig = new DragPointsRig();
        var e = rig.Entity;
        var start = e.QuestPointList.Select(q => q.AsVector).ToList();
        int centre = rig.PointAt(0, 0), a = rig.PointAt(-200, -200), b = rig.PointAt(200, -200);
        rig.DragHome(centre);
        rig.DragHome(a);
        rig.DragHome(b);
        var solved = e.QuestPointList.Select(q => q.AsVector).ToList();
        Assert.True(e.QuestTriangleList[0].IsSuccess.AsBool);

        // Undoes the drag of b alone. The results are read without a step in between, so the
        // points, the dot and the mesh must be brought back within the call.
        rig.Screen.Undo();
        Assert.Equal(start[b], rig.Entity.QuestPointList[b].AsVector);
        Assert.False(e.QuestTriangleList[0].IsSuccess.AsBool);
        var dot = rig.Board.colorLayer.SceneObject.GetChild(0).GetComponent<ColorPointController>()!;
        Assert.True(dot.image.Enabled);
        // Point b is the third corner of triangle 0, hence vertex 2.
        Assert.Equal(new Vector3(rig.Quest(b), 0), e.FacetraEntity.Mesh!.Vertices[2]);

        rig.Key(Key.LeftControl, Key.Z);
        Assert.Equal(start[a], rig.Entity.QuestPointList[a].AsVector);
        Assert.Equal(rig.Answer(centre), rig.Quest(centre));
        rig.Screen.Undo();
        // The fourth undo for three drags: it finds nothing left and must change nothing.
        rig.Screen.Undo();
        Assert.Equal(start, e.QuestPointList.Select(q => q.AsVector).ToList());
        Assert.False(rig.Screen.CanUndo);

        // Three redos by three routes, Ctrl+Y, Ctrl+Shift+Z and the method, replay the three drags
        // in their order and end at the solved state.
        rig.Key(Key.LeftControl, Key.Y);
        rig.Key(Key.RightControl, Key.LeftShift, Key.Z);
        rig.Screen.Redo();
        Assert.Equal(solved, e.QuestPointList.Select(q => q.AsVector).ToList());
        Assert.True(e.QuestTriangleList[0].IsSuccess.AsBool);
        Assert.False(rig.Screen.CanRedo);

        // Two undos take back b and then a, leaving two moves to redo. The new drag of b must
        // discard both, so a stays at its scattered place.
        rig.Screen.Undo();
        rig.Screen.Undo();
        rig.DragHome(b);
        Assert.False(rig.Screen.CanRedo);
        Assert.Equal(rig.Answer(b), rig.Quest(b));
        Assert.Equal(start[a], rig.Entity.QuestPointList[a].AsVector);
    }

    [Fact]
    public void ThePointAssistLocksAPointDroppedHomeAtTheSameLiftAndAnUndoFreesItAgain()
    {
        using var rig = new DragPointsRig(PlayAssist.Point);
        var e = rig.Entity;
        int a = rig.PointAt(-200, -200);
        rig.DragHome(a);
        // The lock is set on the quest point and on the answer point alike, and the quest view is
        // switched off with it.
        Assert.False(e.QuestPointList[a].IsEnable.AsBool);
        Assert.False(e.FacetraEntity.PointList[a].IsEnable.AsBool);
        Assert.False(active(e.QuestPointList[a], rig, true));
        // A locked point cannot be picked: the drag leaves it home.
        rig.DragTo(a, new Vector2(-100, 100));
        Assert.Equal(rig.Answer(a), rig.Quest(a));

        // A single undo reaches the drag that locked the point, so the attempt on the locked point
        // has not been recorded as a move.
        rig.Screen.Undo();
        Assert.True(e.QuestPointList[a].IsEnable.AsBool);
        Assert.True(active(e.QuestPointList[a], rig, true));
    }

    [Fact]
    public void TheTriangleAssistLocksTheCornersOfASolvedTriangleOnly()
    {
        using var rig = new DragPointsRig(PlayAssist.Triangle);
        var e = rig.Entity;
        int centre = rig.PointAt(0, 0), a = rig.PointAt(-200, -200), b = rig.PointAt(200, -200);
        rig.DragHome(centre);
        rig.DragHome(a);
        // Being home is not enough under this assist: the triangle still lacks b, so a stays free.
        Assert.True(e.QuestPointList[a].IsEnable.AsBool);
        rig.DragHome(b);
        // The centre is locked as well, although the three unsolved triangles also use it. The
        // outer corner at (200, 200) belongs to none of the solved ones and stays free.
        foreach (var p in new[] { centre, a, b })
        {
            Assert.False(e.QuestPointList[p].IsEnable.AsBool);
            Assert.False(e.FacetraEntity.PointList[p].IsEnable.AsBool);
        }
        Assert.True(e.QuestPointList[rig.PointAt(200, 200)].IsEnable.AsBool);
    }

    [Fact]
    public void TheHideAssistShowsTheFirstTriangleBuiltOnItsFirstEdgeAndRevealsMoreAsItIsSolved()
    {
        using var rig = new DragPointsRig(PlayAssist.Hide);
        var e = rig.Entity;
        var quests = e.QuestTriangleList;
        Assert.False(quests[0].IsHide.AsBool);
        // Fewer than five hidden triangles are left: with nothing solved, none is revealed yet.
        Assert.Equal(1, e.EnableTriangleCount);
        var t0 = quests[0];
        Assert.Equal(rig.Answer(t0[0]), rig.Quest(t0[0]));
        Assert.Equal(rig.Answer(t0[1]), rig.Quest(t0[1]));
        // The first two corners open at home. The third opens at the tip of an equilateral
        // triangle on that edge, on the same side as its real place, with the coordinates
        // truncated to whole numbers.
        var third = DragScreen.nextRegularTrianglePoint(rig.Answer(t0[0]), rig.Answer(t0[1]), rig.Answer(t0[2]), true);
        Assert.Equal(new Vector2((int)third.X, (int)third.Y), rig.Quest(t0[2]));
        // Corners already home are locked; the third can be dragged.
        Assert.False(e.QuestPointList[t0[0]].IsEnable.AsBool);
        Assert.True(e.QuestPointList[t0[2]].IsEnable.AsBool);
        Assert.Equal(Vector3.Zero, e.FacetraEntity.Mesh!.Vertices[3]);

        rig.DragHome(t0[2]);
        Assert.True(t0.IsSuccess.AsBool);
        Assert.True(e.EnableTriangleCount > 1);
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(6, 4)]
    [InlineData(8, 4)]
    public void UnderTheHideAssistATriangleSolvedWhileHiddenIsShownAtOnceAndTheFinishedPictureHasNoHole(int w, int h)
    {
        // The grids have 30, 48 and 64 triangles. Neighbours share corners, so lifts made for
        // visible triangles can bring the last corner of a hidden one home.
        using var rig = new DragPointsRig(PlayAssist.Hide, DragPointsRig.CentredGrid(w, h));
        var e = rig.Entity;
        var quests = e.QuestTriangleList;
        // Held by reference and not copied: the checks after each lift read the current mesh
        // through it, so they rely on the mesh updating this collection in place.
        var vertices = e.FacetraEntity.Mesh!.Vertices;
        // Drag whatever can be dragged home, one point per lift, until the picture is finished.
        for (int lift = 0; lift < 200 && !e.IsComplete.AsBool; lift++)
        {
            // Picks the first point that is free and not home. First throws if there is none while
            // the picture is unfinished, so a dead end fails the test. The largest grid has 9 x 5
            // = 45 points, well below the limit of 200 lifts.
            int p = Enumerable.Range(0, e.QuestPointList.Count)
                .First(i => e.QuestPointList[i].IsEnable.AsBool && rig.Quest(i) != rig.Answer(i));
            rig.DragHome(p);
            for (int t = 0; t < quests.Count; t++)
                if (quests[t].IsSuccess.AsBool)
                {
                    Assert.False(quests[t].IsHide.AsBool, $"triangle {t} solved but hidden after lifting point {p}");
                    // Looking at the flag alone would miss a triangle marked as shown whose
                    // vertices were never written, so its first corner is checked in the mesh too.
                    Assert.Equal(new Vector3(rig.Answer(quests[t][0]), 0), vertices[3 * t]);
                }
        }
        Assert.True(e.IsComplete.AsBool);
        for (int t = 0; t < quests.Count; t++)
            for (int k = 0; k < 3; k++)
                Assert.Equal(new Vector3(rig.Answer(quests[t][k]), 0), vertices[3 * t + k]);
    }

    [Theory]
    [InlineData(false, 4, -8)]
    [InlineData(true, 4, 8)]
    public void TheEquilateralPointLiesAwayFromTheDirectionPointOrOnItsSideInSinglePrecision(bool reverse, int x, int y)
    {
        // The edge is 10 long, so the tip is 10 x 0.866 = 8.66 from it. The direction point lies
        // at y = 5: without reverse the tip goes to the other side, -8 after truncation, and with
        // reverse to the same side, 8.
        var p = DragScreen.nextRegularTrianglePoint(new Vector2(0, 0), new Vector2(10, 0), new Vector2(5, 5), reverse);
        // An exact comparison on purpose: the single-precision result falls just short of 5 and
        // truncates to 4, so a more precise calculation would move the point by one.
        Assert.Equal(4.9999995f, p.X);
        Assert.Equal((x, y), ((int)p.X, (int)p.Y));
    }

    [Fact]
    public void ZoomButtonsStepTheScaleWithoutABoundAndBackReturnsToTheList()
    {
        using var rig = new DragPointsRig();
        // Replaces the fitted 2.45 so that the steps of 0.1 are easy to follow: ten steps down
        // reach 0, and one step up gives 0.1. Four decimals leave room for the error that repeated
        // subtraction adds up.
        rig.Entity.Scale.AsFloat = 1f;
        for (int i = 0; i < 10; i++) rig.Screen.ScaleDown();
        Assert.Equal(0f, rig.Entity.Scale.AsFloat, 4);
        rig.Screen.ScaleUp();
        Assert.Equal(0.1f, rig.Entity.Scale.AsFloat, 4);
        rig.Screen.MoveToStageList();
        rig.H.Step();
        Assert.False(rig.Screen.SceneObject.ActiveSelf);
        Assert.IsType<Facetra.OutGame.StageListController>(UIFlow.Instance.CurrentUI);
    }
}
