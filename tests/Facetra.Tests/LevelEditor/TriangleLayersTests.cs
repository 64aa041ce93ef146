/*
 * Drives the level editor's triangle layers with simulated taps, drags and keys, then reads the
 * art, the edit mode and the undo snapshots to see what the input did. Each test builds its own
 * rig, whose art starts with three triangles, so indexes 0 to 2 are the given ones and a created
 * triangle is index 3. A tap usually selects the triangle under it, which opens the triangle layer
 * that the following drag or key acts on. A few tests call the layers directly where the gesture
 * itself is not the point.
 */
using System.Numerics;
using Engine;
using Facetra.LevelEditor;

namespace Facetra.Tests.LevelEditor;

/// <summary>
/// The coordinates below rely on the rig's art. Triangle 0 is (-200, -200), (0, -200), (0, 200);
/// triangle 1 is (0, -200), (200, 0), (0, 200), sharing the edge on x = 0; triangle 2 stands apart
/// with corners (300, 100), (450, 100), (300, 300). Moving any of these in the rig breaks the taps
/// here.
/// </summary>
public class TriangleLayersTests
{
    [Fact]
    public void ACornerDraggedNearAnotherTrianglesCornerLandsOnItAndDetachesFromItsOwnPoint()
    {
        using var rig = new LevelEditorRig();
        // Just inside triangle 0: at y = 150 its slanted edge is at x = -25.
        rig.Tap(new Vector2(-20, 150));
        // Corner (0, 200) of triangle 0, shared with triangle 1, dragged to near (300, 100) of triangle 2.
        rig.DragTo(new Vector2(0, 200), new Vector2(290, 110));
        // The drop is about 14 units from (300, 100) and takes that exact position, while triangle
        // 1 keeps (0, 200): the shared point is split, not moved.
        Assert.Equal(new[] { (-200, -200), (0, -200), (300, 100) }, rig.Corners(0));
        Assert.Equal(new[] { (0, -200), (200, 0), (0, 200) }, rig.Corners(1));
        Assert.Equal(EditLayerType.Triangle, rig.Editor.editMode);
        Assert.Equal(new Vector3(300, 100, 0), rig.Triangle.triangleBorder.Positions[2]);
    }

    [Fact]
    public void FarFromOtherCornersACornerLandsOnTheTruncatedGridPosition()
    {
        using var rig = new LevelEditorRig();
        rig.Editor.SetMagnet();
        rig.Tap(new Vector2(-20, 150));
        // Truncation goes toward zero in steps of ten: -237.5 gives -230 and -262.9 gives -260.
        // Rounding down would give -240 and -270, so the negative drop tells the two apart.
        rig.DragTo(new Vector2(-200, -200), new Vector2(-237.5f, -262.9f));
        Assert.Equal((-230, -260), rig.Corners(0)[0]);
    }

    // Held over a frame, or pressed and let go between two frames as a brisk hand does.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDeleteKeyRemovesTheEditedTriangleAndUndoBringsItBack(bool quick)
    {
        using var rig = new LevelEditorRig();
        Action<Key[]> key = quick ? rig.QuickKey : rig.Key;
        string before = rig.Art.ToString();
        rig.Tap(new Vector2(100, 0));
        Assert.Equal(1, rig.Triangle.selectedTriangleIndex.AsInt);
        key([Key.Delete]);
        Assert.Equal(2, rig.Art.AnswerTriangleList.Count);
        Assert.Equal(EditLayerType.Main, rig.Editor.editMode);
        Assert.Equal("2", rig.Editor.triangleCountText!.Value);
        // The whole text is compared after undo, so the triangle must return at its old index with
        // its old colour, not merely be counted again.
        key([Key.LeftControl, Key.Z]);
        Assert.Equal(before, rig.Art.ToString());
        Assert.Equal("3", rig.Editor.triangleCountText!.Value);
        key([Key.LeftControl, Key.LeftShift, Key.Z]);
        Assert.Equal(2, rig.Art.AnswerTriangleList.Count);
        // The redo removed triangle 1 again; this undo restores it so that the next tap has
        // something to select.
        key([Key.LeftControl, Key.Z]);
        rig.Tap(new Vector2(100, 0));
        Assert.Equal(EditLayerType.Triangle, rig.Editor.editMode);
        key([Key.Escape]);
        Assert.Equal(EditLayerType.Main, rig.Editor.editMode);
    }

    // Either Control key and either Command key: the shortcuts read one Ctrl everywhere.
    [Theory]
    [InlineData(Key.LeftControl)]
    [InlineData(Key.RightControl)]
    [InlineData(Key.LeftSuper)]
    [InlineData(Key.RightSuper)]
    public void EachControlAndCommandKeyUndoesAndRedoes(Key ctrl)
    {
        using var rig = new LevelEditorRig();
        string before = rig.Art.ToString();
        rig.Tap(new Vector2(100, 0));
        rig.Key(Key.Delete);
        Assert.Equal(2, rig.Art.AnswerTriangleList.Count);
        // Without Ctrl a letter is no shortcut.
        rig.Key(Key.Z);
        Assert.Equal(2, rig.Art.AnswerTriangleList.Count);
        rig.Key(ctrl, Key.Z);
        Assert.Equal(before, rig.Art.ToString());
        // Redo has two chords, Ctrl+Y here and Ctrl+Shift+Z below; the undo between them gives the
        // second one something to redo.
        rig.Key(ctrl, Key.Y);
        Assert.Equal(2, rig.Art.AnswerTriangleList.Count);
        rig.Key(ctrl, Key.Z);
        rig.Key(ctrl, Key.LeftShift, Key.Z);
        Assert.Equal(2, rig.Art.AnswerTriangleList.Count);
    }

    [Fact]
    public void EscapeClosesTheTriangleLayerAndTheKeysWaitWhileATextFieldHasFocus()
    {
        using var rig = new LevelEditorRig();
        rig.Tap(new Vector2(100, 0));
        var field = Engine.UI.UiBuilder.InputField(rig.Editor.SceneObject, "Title", "Title", new Vector2(300, 80), false, 30);
        // The field is registered with the editor by hand, since the test built it itself; its
        // focus is what holds the keys back.
        rig.Editor.textFields.Add(field);
        field.ActivateInputField();
        rig.Key(Key.Delete);
        rig.Key(Key.Escape);
        Assert.Equal(3, rig.Art.AnswerTriangleList.Count);
        Assert.Equal(EditLayerType.Triangle, rig.Editor.editMode);
        field.DeactivateInputField();
        rig.Key(Key.Escape);
        Assert.Equal(EditLayerType.Main, rig.Editor.editMode);
        Assert.False(rig.Triangle.triangleBorder.SceneObject.ActiveSelf);
    }

    [Fact]
    public void NextAndPreviousWrapAroundTheTriangles()
    {
        using var rig = new LevelEditorRig();
        rig.Triangle.EditTriangle(2);
        // With three triangles, next from 2 gives 0 and previous from 0 gives 2.
        rig.Triangle.EditNextTriangle();
        Assert.Equal(0, rig.Triangle.selectedTriangleIndex.AsInt);
        rig.Triangle.EditPrevTriangle();
        Assert.Equal(2, rig.Triangle.selectedTriangleIndex.AsInt);
    }

    [Fact]
    public void ThreeTapsInTheNewTriangleLayerCreateNothing()
    {
        using var rig = new LevelEditorRig();
        int snapshots = rig.Snapshot.snapshotList.Count;
        rig.NewTriangle.Open();
        rig.Tap(new Vector2(-400, 400));
        rig.Tap(new Vector2(-300, 400));
        rig.Tap(new Vector2(-400, 500));
        // The third touch has to drag. A plain tap there drops the new triangle, returns to the
        // main layer and leaves no undo step.
        Assert.Equal(3, rig.Art.AnswerTriangleList.Count);
        Assert.Equal(EditLayerType.Main, rig.Editor.editMode);
        Assert.Equal(snapshots, rig.Snapshot.snapshotList.Count);
    }

    // Two taps and a drag of the third corner: snapped to a near point, opaque random colour
    // without a background, edited at once, one snapshot.
    [Fact]
    public void ThreeTouchesWhoseLastOneDragsCreateATriangleEditedAtOnce()
    {
        using var rig = new LevelEditorRig();
        int snapshots = rig.Snapshot.snapshotList.Count;
        rig.NewTriangle.Open();
        rig.Tap(new Vector2(-400, 400));
        // About 18 units from the existing corner (0, 200), so the second corner snaps onto it.
        rig.Tap(new Vector2(-10, 215));
        rig.DragTo(new Vector2(-400, 600), new Vector2(-300, 600), frames: 4);
        Assert.Equal(4, rig.Art.AnswerTriangleList.Count);
        Assert.Equal(new[] { (-400, 400), (0, 200), (-300, 600) }, rig.Corners(3));
        Assert.Equal(1f, rig.Art.AnswerTriangleList[3].Color.AsColor.A);
        Assert.Equal(EditLayerType.Triangle, rig.Editor.editMode);
        Assert.Equal(3, rig.Triangle.selectedTriangleIndex.AsInt);
        Assert.Equal(snapshots + 1, rig.Snapshot.snapshotList.Count);
        Assert.Equal("4", rig.Editor.triangleCountText!.Value);
    }

    // The four samples (centroid first, then halfway to each corner) as "r,g,b,a"; off the picture
    // a sample is clear and does not count, and with none on it the palette's colour is taken.
    [Theory]
    [InlineData("0,1,0.5,0.2", "1,0,0.5,1", "0,1,0.5,0.2", "1,0,0.5,1", "0.5,0.5,0.5,1")]
    [InlineData("0,1,0.5,0.2", "0,0,0,0", "1,0,0.5,1", "0,0,0,0", "0.5,0.5,0.5,1")]
    [InlineData("0,0,0,0", "0,0,0,0", "0,0,0,0", "0.6,0.3,0.9,1", "0.6,0.3,0.9,1")]
    [InlineData("0,0,0,0", "0,0,0,0", "0,0,0,0", "0,0,0,0", "palette")]
    public void TheNewTrianglesColourIsTheMeanOfTheSamplesOnThePictureElseThePalettesColour(string s0, string s1, string s2, string s3, string expected)
    {
        using var rig = new LevelEditorRig();
        var samples = new[] { s0, s1, s2, s3 }.Select(colorOf).ToArray();
        var seen = new List<Vector2>();
        rig.NewTriangle.colorSampler = w =>
        {
            // Positions are recorded in call order, and the modulo repeats the four colours if
            // sampling runs more than once.
            seen.Add(w);
            return samples[(seen.Count - 1) % 4];
        };
        var palette = rig.Triangle.colorPallet!;
        // A known palette colour, unlike any sample, shows when the fallback was taken.
        palette.colorPicker.SetColorWithoutNotify(new Color(0.2f, 0.4f, 0.8f, 1f));
        rig.NewTriangle.SetNewTrianglePoint(new Vector2Int(-600, 0), new Vector2Int(-300, 0), new Vector2Int(-600, 300));
        rig.NewTriangle.CreateNewTriangle();
        // In the second row only two samples count, so red is (0 + 1) / 2 = 0.5; counting the
        // clear ones would give 0.25. Alpha is not averaged: samples of 0.2 and 1 still give 1.
        var want = expected == "palette" ? new Color(0.2f, 0.4f, 0.8f, 1f) : colorOf(expected);
        var got = rig.Art.AnswerTriangleList[3].Color.AsColor;
        // The stored colour keeps 255 steps a channel.
        Assert.Equal((want.R, want.G, want.B, want.A), (got.R, got.G, got.B, got.A), new ColorNear());
        // The centroid of the three corners is (-500, 100), and halfway from it to the first
        // corner (-600, 0) is (-550, 50).
        Assert.Equal(new Vector2(-500, 100), seen[0]);
        Assert.Equal(new Vector2(-550, 50), seen[1]);
    }

    private static Color colorOf(string text)
    {
        // The invariant culture keeps "0.5" readable on machines whose decimal sign is a comma.
        var v = text.Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new Color(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// One colour step is 1/255, about 0.0039. The 0.003 tolerance accepts the half step lost when
    /// 0.5 is stored, but not a channel that is a full step off.
    /// </summary>
    private sealed class ColorNear : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.003f && MathF.Abs(a.Item2 - b.Item2) < 0.003f
            && MathF.Abs(a.Item3 - b.Item3) < 0.003f && MathF.Abs(a.Item4 - b.Item4) < 0.003f;

        /// <summary>
        /// Values within the tolerance must hash alike, and a constant is the simple way to ensure
        /// that.
        /// </summary>
        public int GetHashCode((float, float, float, float) c) => 0;
    }

    [Fact]
    public void AnEdgeHandleStartsATriangleOnItsEdgeUnlessTheEdgeIsShared()
    {
        using var rig = new LevelEditorRig();
        // Selects triangle 2, whose edge handles the drag needs; (375, 200) is the midpoint of the
        // edge named below.
        rig.Tap(new Vector2(350, 150));
        // Handle 1 sits on the edge from (450, 100) to (300, 300); dragged out, the third corner follows.
        rig.DragTo(new Vector2(375, 200), new Vector2(520, 320), frames: 4);
        Assert.Equal(4, rig.Art.AnswerTriangleList.Count);
        Assert.Equal(new[] { (450, 100), (300, 300), (520, 320) }, rig.Corners(3));

        // The edge from (0, -200) to (0, 200) is shared by two triangles: the touch selects instead.
        rig.Triangle.EditTriangle(0);
        // The midpoint of the shared edge, where a free edge would start a triangle. The count
        // stays at four and the editor ends in the main layer.
        rig.Tap(new Vector2(0, 0));
        Assert.Equal(4, rig.Art.AnswerTriangleList.Count);
        Assert.Equal(EditLayerType.Main, rig.Editor.editMode);
    }

    [Fact]
    public void QuestResetMakesEveryQuestTriangleItsAnswer()
    {
        using var rig = new LevelEditorRig();
        // Moves one quest corner well away from its answer, so the reset has a difference to
        // remove; all nine corners are then compared.
        rig.Art.QuestTriangleList[1][0].AsVector = new Vector2Int(999, 999);
        rig.Editor.editQuestLayer.Open();
        Assert.Equal(EditLayerType.Quest, rig.Editor.editMode);
        rig.Editor.editQuestLayer.Reset();
        for (int t = 0; t < 3; t++)
            for (int k = 0; k < 3; k++)
                Assert.Equal(rig.Art.AnswerTriangleList[t][k].AsVector, rig.Art.QuestTriangleList[t][k].AsVector);
        rig.Editor.editQuestLayer.Close();
        Assert.Equal(EditLayerType.Main, rig.Editor.editMode);
    }
}
