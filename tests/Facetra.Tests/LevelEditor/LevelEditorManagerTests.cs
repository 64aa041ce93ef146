/*
 * Drives the level editor through a headless host, with the mouse as the finger, and checks the
 * magnet grid, point dragging, taps, point display, zoom and pan. Apart from the Snap test, each
 * test opens its own LevelEditorRig on the three triangles of Pair(), two of which share the
 * corners (0, -200) and (0, 200). Positions on the art are local to the board, and the rig turns
 * them into screen positions. Raw input is followed by H.Step(), which gives the editor a frame to
 * handle it. Results are read from the art's corners, the snapshot list and the edit mode.
 */
using System.Numerics;
using Engine;
using Facetra.LevelEditor;

namespace Facetra.Tests.LevelEditor;

public class LevelEditorManagerTests
{
    /// <summary>
    /// Each coordinate loses its remainder towards zero: with step 100, -199 becomes -100, where
    /// rounding down would give -200. Everything between -step and step therefore lands on 0, as
    /// -12.4 does with step 25.
    /// </summary>
    [Theory]
    [InlineData(25, 37.9f, -12.4f, 25, 0)]
    [InlineData(10, -13.7f, 4.2f, -10, 0)]
    [InlineData(1, -3.7f, 8.2f, -3, 8)]
    [InlineData(100, 250f, -199f, 200, -100)]
    public void TheMagnetGridRoundsTowardZero(int step, float x, float y, int ex, int ey) =>
        Assert.Equal(new Vector2(ex, ey), LevelEditorManager.Snap(new Vector2(x, y), step));

    [Fact]
    public void TheMagnetButtonCyclesItsStepsAndShowsThem()
    {
        using var rig = new LevelEditorRig();
        var shown = new List<string>();
        // Seven presses go once round the five steps and two further, so the wrap from 100 to 1
        // and on to 10 is covered.
        for (int i = 0; i < 7; i++)
        {
            rig.Editor.SetMagnet();
            shown.Add(rig.Editor.magnetText!.Value);
        }
        Assert.Equal(new[] { 10, 25, 50, 100, 1, 10, 25 }.Select(v => "Magnet :" + v), shown);
    }

    // The point goes to the grid under the lifted finger; every corner at it moves together,
    // and the drag is exactly one snapshot.
    [Fact]
    public void DraggingAPointMovesEveryCornerThereOnTheMagnetGridAsOneSnapshot()
    {
        using var rig = new LevelEditorRig();
        rig.Editor.SetMagnet();
        // The second press takes the step from 10 to 25, so the target (37.9, 262.4) snaps to (25,
        // 250).
        rig.Editor.SetMagnet();
        int before = rig.Snapshot.snapshotList.Count;
        rig.DragTo(new Vector2(0, 200), new Vector2(37.9f, 262.4f));
        Assert.Equal(new[] { (-200, -200), (0, -200), (25, 250) }, rig.Corners(0));
        Assert.Equal(new[] { (0, -200), (200, 0), (25, 250) }, rig.Corners(1));
        Assert.Equal(before + 1, rig.Snapshot.snapshotList.Count);
        // Lifting the finger must also let go of the point, which -1 stands for.
        Assert.Equal(-1, rig.Entity.SelectedPointIndex);
    }

    [Fact]
    public void APointDraggedOntoAnotherPointStaysWhereItWas()
    {
        using var rig = new LevelEditorRig();
        // The target (200, 0) is a corner of triangle 1; landing there would give that triangle
        // two equal corners and no area.
        rig.DragTo(new Vector2(0, 200), new Vector2(200, 0), frames: 1);
        Assert.Equal(new[] { (-200, -200), (0, -200), (0, 200) }, rig.Corners(0));
        Assert.Equal(new[] { (0, -200), (200, 0), (0, 200) }, rig.Corners(1));
    }

    // A press on a point inside triangle 0, the finger wandering by the given offsets before it
    // lifts less than a unit from where it went down. Only a press that travelled a whole unit on
    // the way moves the point, and then the lift is its one undo step, not a tap.
    [Theory]
    [InlineData(false, new[] { 0.4f })]
    [InlineData(false, new[] { 0.3f, 0.6f, 0.9f, 0.4f })]
    [InlineData(true, new[] { 0.4f, 30f, 0.4f })]
    [InlineData(true, new[] { 1.5f, 0f })]
    public void APressThatBarelyTravelsIsATapAndEveryMovedPointIsAnUndoStep(bool moves, float[] offsets)
    {
        using var rig = new LevelEditorRig();
        var h = rig.H;
        // This lies just inside the slanted edge of triangle 0, about 16 units from its corner (0,
        // 200), so the press can count for the point or for the triangle.
        var start = new Vector2(-5, 185);
        var original = rig.Corners(0);
        int before = rig.Snapshot.snapshotList.Count;
        var down = rig.ScreenOf(start);
        h.Input.MoveMouse(down.X, down.Y);
        h.Input.Press();
        h.Step();
        // The press alone selects the point, so tap or drag is still open until the finger has
        // moved or lifted.
        Assert.True(rig.Entity.SelectedPointIndex >= 0);
        foreach (float dx in offsets)
        {
            // Offsets count from the start, not from the last position: 0.4, 30, 0.4 goes out and
            // comes back to 0.4.
            var s = rig.ScreenOf(start + new Vector2(dx, 0));
            h.Input.MoveMouse(s.X, s.Y);
            h.Step();
        }
        h.Input.Release();
        h.Step();
        if (!moves)
        {
            Assert.Equal(original, rig.Corners(0));
            Assert.Equal(before, rig.Snapshot.snapshotList.Count);
            Assert.Equal(EditLayerType.Triangle, rig.Editor.editMode);
            Assert.Equal(0, rig.Triangle.selectedTriangleIndex.AsInt);
            return;
        }
        // This holds even for the row that ends at offset 0, because the point goes to the grid
        // under the lifted finger instead of shifting by the distance between press and lift.
        Assert.NotEqual(original, rig.Corners(0));
        Assert.Equal(before + 1, rig.Snapshot.snapshotList.Count);
        Assert.Equal(EditLayerType.Main, rig.Editor.editMode);
        rig.Editor.Undo();
        Assert.Equal(original, rig.Corners(0));
    }

    [Fact]
    public void ATapOnATriangleOpensTheTriangleLayerAndATapOutsideDoesNothing()
    {
        using var rig = new LevelEditorRig();
        // No triangle of the pair art reaches this spot.
        rig.Tap(new Vector2(600, -400));
        Assert.Equal(EditLayerType.Main, rig.Editor.editMode);
        // Near a point, yet a tap: the triangle under it opens.
        rig.Tap(new Vector2(-20, 150));
        Assert.Equal(EditLayerType.Triangle, rig.Editor.editMode);
        Assert.Equal(0, rig.Triangle.selectedTriangleIndex.AsInt);
        Assert.True(rig.Triangle.triangleBorder.SceneObject.ActiveSelf);
        Assert.All(rig.Triangle.newTriangleControls, h => Assert.True(h.ActiveSelf));
        Assert.Equal("3", rig.Editor.triangleCountText!.Value);
    }

    [Fact]
    public void FivePressesOfThePointsButtonCycleTheDisplayStates()
    {
        using var rig = new LevelEditorRig();
        var seen = new List<(bool points, bool border)>();
        for (int i = 0; i < 5; i++)
        {
            rig.Editor.EnablePoint();
            seen.Add((rig.Editor.board.answerLayer.SceneObject.ActiveSelf, rig.Editor.board.border!.Enabled));
        }
        // The first and third presses give the same pair, as do the second and fourth, so the
        // order is checked over all five; only the fifth turns the border on.
        Assert.Equal(new[] { (true, false), (false, false), (true, false), (false, false), (true, true) }, seen);
    }

    // On the desktop the wheel is a pinch around the cursor: the art point under it stays put.
    [Fact]
    public void TheWheelZoomsAroundTheCursor()
    {
        using var rig = new LevelEditorRig();
        var cursor = rig.ScreenOf(new Vector2(100, 50));
        // The cursor is placed and a frame stepped before the wheel turns, so the zoom has this
        // position to work around.
        rig.H.Input.MoveMouse(cursor.X, cursor.Y);
        rig.H.Step();
        for (int i = 0; i < 3; i++)
        {
            rig.H.Input.ScrollWheel(1);
            rig.H.Step();
        }
        // Extra frames let the zoom settle before it is measured.
        rig.H.Step(30);
        Assert.True(rig.Entity.Scale.AsFloat > 1.05f, "scale " + rig.Entity.Scale.AsFloat);
        // Aimed through the zoomed board, this gives the place where the same art point is now
        // seen.
        var after = rig.ScreenOf(new Vector2(100, 50));
        Assert.True(Vector2.Distance(cursor, after) < 2f, $"{cursor} moved to {after}");
    }

    [Fact]
    public void ARightDragPansTheBoard()
    {
        using var rig = new LevelEditorRig();
        var from = rig.ScreenOf(new Vector2(600, -300));
        rig.H.Drag(from, from + new Vector2(120, 0), 6, MouseButton.Right);
        rig.H.Step(10);
        Assert.True(rig.Editor.board.LocalPosition.X > 60f, "board at " + rig.Editor.board.LocalPosition);
        // Panning moves the board, not the art: the corners keep their values because they are
        // stored in the art's own coordinates.
        Assert.Equal(new[] { (-200, -200), (0, -200), (0, 200) }, rig.Corners(0));
    }
}
