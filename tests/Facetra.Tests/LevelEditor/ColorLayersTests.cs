/*
 * Drives the editor's background picture, colour palette and eyedropper through a headless rig, by
 * touches, keys and dialogs as well as direct calls. Test pictures are written as PNG files into a
 * temporary folder from a function that gives the colour of a pixel, so the colour expected under
 * a position can be worked out by hand. The picture feeds the eyedropper and the colour of new
 * triangles, and the palette carries a chosen colour to the selected triangle. Several tests also
 * count snapshots, because a colour edit has to become one undo step and a close without a change
 * none.
 */
using System.Numerics;
using Engine;
using Facetra.LevelEditor;
using TestSupport;

namespace Facetra.Tests.LevelEditor;

public class ColorLayersTests
{
    private static readonly Color black = new(0, 0, 0, 1), white = new(1, 1, 1, 1);

    /// <summary>
    /// The eyedropper is reached through this palette as well, so the picture tests use it without
    /// opening the triangle layer.
    /// </summary>
    private static ColorPalletController palette(LevelEditorRig rig) => rig.Triangle.colorPallet!;

    /// <summary>A picture of one colour per pixel, given row by row from the top.</summary>
    private static string writePicture(TempFolder t, string name, int width, int height, Func<int, int, Color> pixel)
    {
        // Four bytes per pixel, in the order red, green, blue, alpha.
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                // Rows follow one another without padding: in a picture 3 wide, pixel (1, 1)
                // starts at byte (1 * 3 + 1) * 4 = 16.
                int i = (y * width + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
            }
        var path = t.PathOf(name);
        PngCodec.Write(path, new Picture(width, height, px));
        return path;
    }

    /// <summary>
    /// Compares to two decimals because a channel stored as a byte comes back slightly off: 0.25
    /// may return as about 0.251. Test colours therefore have to differ by clearly more than 0.01
    /// to be told apart.
    /// </summary>
    private static void assertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
        Assert.Equal(expected.A, actual.A, 2);
    }

    // A broken file, a text file, a missing file and a folder: the message says so, the picture stays.
    [Theory]
    [InlineData("broken.png")]
    [InlineData("notes.txt")]
    [InlineData("missing.png")]
    [InlineData("folder")]
    [InlineData("bomb.png")]
    public void APictureLoadsFromTheDialogOrADropAndOneThatDoesNotLoadChangesNothing(string bad)
    {
        // The bad files sit beside the good one in the same folder, except missing.png, which is
        // deliberately not created. The good picture is loaded first, so that a failed load has
        // something it could wrongly replace.
        using var t = new TempFolder("facetra-background");
        var good = writePicture(t, "trace.png", 3, 2, (x, y) => Color.Red);
        File.WriteAllText(t.PathOf("broken.png"), "not a picture");
        File.WriteAllText(t.PathOf("notes.txt"), "x");
        Directory.CreateDirectory(t.PathOf("folder"));
        // 16 x 16 declared, 16 MB of image data.
        File.WriteAllBytes(t.PathOf("bomb.png"), PngFiles.Make(16, 16, 16L << 20));
        using var rig = new LevelEditorRig();
        var bg = rig.Editor.backgroundLayer;
        bg.Open();
        Assert.Equal(EditLayerType.Background, rig.Editor.editMode);
        Assert.False(bg.HasPicture);

        // Through the window's dialog.
        bg.LoadImage();
        // The dialog exists once LoadImage has asked for it; folder and file name are then set by
        // hand, and Confirm starts the load.
        var dialog = bg.picker.Dialog!;
        Assert.True(dialog.IsOpen);
        dialog.ShowFolder(t.Path);
        dialog.FileName = "trace.png";
        dialog.Confirm();
        // It loads off the frame loop; the layer says so meanwhile.
        Assert.Equal("Loading the picture trace.png…", bg.messageText!.Value);
        // A load off the frame loop finishes after no fixed number of frames, so the test steps
        // until the picker reports it is done.
        Assert.True(RealTime.StepUntil(rig.H, () => !bg.picker.IsLoading), "the picture never finished loading");
        Assert.False(dialog.IsOpen);
        var first = bg.background.Sprite!;
        // The sprite's size equals the pixel count, one unit to a pixel, which the position sums
        // in the tests below depend on.
        Assert.Equal(new Vector2(3, 2), first.Size);
        Assert.Equal("trace.png", bg.messageText!.Value);

        rig.H.Input.DropFiles(t.PathOf(bad));
        rig.H.Step();
        Assert.True(RealTime.StepUntil(rig.H, () => !bg.picker.IsLoading));
        // Same instance, not merely an equal picture: the failed load must not have rebuilt the
        // sprite.
        Assert.Same(first, bg.background.Sprite);
        Assert.StartsWith("Couldn't load the picture " + bad, bg.messageText.Value);
        // The picture is still on screen, so a failed load must not release it either.
        Assert.Equal(0, first.Picture!.Releases);

        // A dropped picture replaces it, and the window may let the old one go.
        var other = writePicture(t, "other.png", 5, 4, (x, y) => Color.Red);
        rig.H.Input.DropFiles(other);
        rig.H.Step();
        Assert.True(RealTime.StepUntil(rig.H, () => !bg.picker.IsLoading));
        Assert.Equal(new Vector2(5, 4), bg.background.Sprite!.Size);
        // Released exactly once when replaced, while the new picture is still held.
        Assert.Equal((1, 0), (first.Picture.Releases, bg.background.Sprite.Picture!.Releases));
        // A drop has to update the remembered path just as the dialog does.
        Assert.Equal(other, bg.picker.LastPath);
        Assert.NotEqual(good, bg.picker.LastPath);
    }

    // 4 × 2 pixels centred on the picture's position, rows from the top; outside it is clear.
    [Theory]
    [InlineData(-1.5f, 0.5f, 0, 0)]
    [InlineData(1.9f, 0.1f, 3, 0)]
    [InlineData(-0.2f, -0.9f, 1, 1)]
    [InlineData(0.5f, -0.5f, 2, 1)]
    [InlineData(2.5f, 0f, -1, -1)]
    [InlineData(0f, 1.5f, -1, -1)]
    public void TheEyedropperReadsThePixelUnderAWorldPositionWhereverThePictureWasMoved(float x, float y, int column, int row)
    {
        using var t = new TempFolder("facetra-background");
        // Red tells the column and green the row, so a sample taken from a neighbouring pixel
        // gives a different colour. The steps of 0.25 in red survive the comparison to two
        // decimals.
        Color pixel(int c, int r) => new(c / 4f, r, 0.5f, 1f);
        var path = writePicture(t, "grid.png", 4, 2, pixel);
        using var rig = new LevelEditorRig();
        var bg = rig.Editor.backgroundLayer;
        // This overload loads before it returns, so no stepping is needed and the result says
        // whether it worked.
        Assert.True(bg.LoadImage(path));
        var offset = new Vector2(300, -40);
        bg.background.Transform.LocalPosition = new Vector3(offset, 0);
        // Picture and sample move by the same offset, so the pixel stays the one for (x, y). For
        // (-0.2, -0.9) the column is floor(-0.2 + 2) = 1 and the row floor(1 + 0.9) = 1.
        var sampled = palette(rig).spoid.GetColorInTargetSprite(new Vector2(x, y) + offset);
        // A column of -1 marks a position beside the picture, where only the alpha is checked.
        if (column < 0) Assert.Equal(0f, sampled.A);
        else assertColor(pixel(column, row), sampled);
    }

    // Left half black, right half white, the top-left quarter clear; the picture is 400 units wide.
    private static string halves(TempFolder t) =>
        writePicture(t, "halves.png", 400, 400, (x, y) => x < 200 ? (y < 200 ? Color.Clear : black) : white);

    [Fact]
    public void TheEyedropperPicksOnALiftKeepsItsSwatchOverClearPixelsAndGivesTheColourToTheTriangle()
    {
        using var t = new TempFolder("facetra-background");
        using var rig = new LevelEditorRig();
        var p = palette(rig);
        // Asking for the eyedropper without a picture has to leave it closed, as there is nothing
        // to sample.
        p.SpoidColor();
        Assert.False(p.IsOpendSpoid); // no picture yet
        Assert.True(rig.Editor.backgroundLayer.LoadImage(halves(t)));
        // Above the palette, which takes the touches over it.
        rig.Editor.backgroundLayer.background.Transform.LocalPosition = new Vector3(0, 300, 0);
        rig.Triangle.EditTriangle(0);
        rig.Triangle.OpenColorPallet();
        // Counted after the palette has opened, so that the later count shows what picking and
        // confirming add.
        int snapshots = rig.Snapshot.snapshotList.Count;
        var before = rig.Art.AnswerTriangleList[0].Color.AsColor;

        p.SpoidColor();
        Assert.True(p.IsOpendSpoid);
        // The board is hidden while picking, which leaves the picture uncovered; Confirm has to
        // bring it back.
        Assert.False(rig.Editor.board.SceneObject.ActiveSelf);
        var initial = p.spoid.selectedColor.Color;
        // The picture is centred on (0, 300) and spans 200 units each way, so x = 100 falls on
        // pixel column 300, in the white half.
        rig.H.Click(rig.H.ToScreen(new Vector2(100, 300)));
        assertColor(white, p.spoid.selectedColor.Color);
        // Column 100 and row 500 - 400 = 100 lie in the clear quarter, so the swatch has to stay
        // white.
        rig.H.Click(rig.H.ToScreen(new Vector2(-100, 400)));
        assertColor(white, p.spoid.selectedColor.Color);
        // Still column 100, but row 500 - 250 = 250 is below the clear quarter, in the black part.
        rig.H.Click(rig.H.ToScreen(new Vector2(-100, 250)));
        assertColor(black, p.spoid.selectedColor.Color);
        // A touch on the art while the eyedropper is open changes no triangle.
        Assert.Equal(before, rig.Art.AnswerTriangleList[0].Color.AsColor);
        Assert.NotEqual(initial, p.spoid.selectedColor.Color);

        // Confirm is what hands the swatch to the selected triangle; until then the art is
        // unchanged. It saves one snapshot, so a single undo gives the old colour back.
        p.spoid.Confirm();
        Assert.False(p.IsOpendSpoid);
        Assert.True(rig.Editor.board.SceneObject.ActiveSelf);
        assertColor(black, rig.Art.AnswerTriangleList[0].Color.AsColor);
        Assert.Equal(snapshots + 1, rig.Snapshot.snapshotList.Count);
        rig.Editor.Undo();
        assertColor(before, rig.Art.AnswerTriangleList[0].Color.AsColor);
        rig.Editor.Redo();
        assertColor(black, rig.Art.AnswerTriangleList[0].Color.AsColor);
    }

    // Corners whose centroid and two half-way points fall on the white half, one on the black.
    [Fact]
    public void ANewTriangleTakesTheMeanOfThePicturesSamplesOffItThePalettesColourAndWithoutOneARandomOpaqueColour()
    {
        using var t = new TempFolder("facetra-background");
        using var rig = new LevelEditorRig();
        var n = rig.NewTriangle;
        // The centroid is (80, 0), and the points half-way from it to the corners are (-40, 0),
        // (140, 45) and (140, -45).
        n.SetNewTrianglePoint(new Vector2Int(-160, 0), new Vector2Int(200, 90), new Vector2Int(200, -90));
        n.CreateNewTriangle();
        // The colour is random without a picture, so only its opacity can be checked.
        Assert.Equal(1f, rig.Art.AnswerTriangleList[^1].Color.AsColor.A);

        Assert.True(rig.Editor.backgroundLayer.LoadImage(halves(t)));
        // Ten units down: one sample on the black half, three on the white one.
        var board = rig.Editor.board.Transform.Position;
        // Raising the picture by 10 puts the sample at (-40, 0) on row 210, in the black part and
        // clear of the transparent quarter, which ends at row 200.
        rig.Editor.backgroundLayer.background.Transform.LocalPosition = new Vector3(board.X, board.Y + 10, 0);
        int count = rig.Art.AnswerTriangleList.Count;
        n.SetNewTrianglePoint(new Vector2Int(-160, 0), new Vector2Int(200, 90), new Vector2Int(200, -90));
        n.CreateNewTriangle();
        Assert.Equal(count + 1, rig.Art.AnswerTriangleList.Count);
        // One black and three white samples give (0 + 1 + 1 + 1) / 4 = 0.75 in red, green and
        // blue.
        assertColor(new Color(0.75f, 0.75f, 0.75f, 1f), rig.Art.AnswerTriangleList[^1].Color.AsColor);
        rig.Editor.Undo();
        Assert.Equal(count, rig.Art.AnswerTriangleList.Count);

        // Over the clear quarter, and beside the picture: no pixel under it, the palette's colour.
        var picked = new Color(0.2f, 0.6f, 0.4f, 1f);
        // Set without notifying, so the palette holds the colour but no triangle is edited.
        palette(rig).colorPicker.SetColorWithoutNotify(picked);
        // The first triangle stays within x -190 to -20 and y 30 to 200, which is rows 10 to 180
        // of the clear quarter. The second starts at x = 260, past the picture's right edge at
        // 200.
        foreach (var (a, b, c) in new[] { ((-190, 30), (-20, 30), (-190, 200)), ((260, 0), (400, 0), (260, 150)) })
        {
            n.SetNewTrianglePoint(new Vector2Int(a.Item1, a.Item2), new Vector2Int(b.Item1, b.Item2), new Vector2Int(c.Item1, c.Item2));
            n.CreateNewTriangle();
            assertColor(picked, rig.Art.AnswerTriangleList[^1].Color.AsColor);
        }
    }

    [Fact]
    public void ThePaletteEditsTheTriangleWithTheArtsColoursAsPresetsAndEveryEditUndoes()
    {
        using var rig = new LevelEditorRig();
        var art = rig.Art.AnswerTriangleList;
        // A second colour distinct from the first triangle's gives a preset to choose later. It is
        // saved at once, so the undos below do not reach back past it.
        art[1].Color.AsColor = new Color(0.1f, 0.8f, 0.3f, 1f);
        rig.Snapshot.SaveSnapshot();
        var original = art[0].Color.AsColor;
        rig.Triangle.EditTriangle(0);
        rig.Triangle.OpenColorPallet();
        var p = palette(rig);
        Assert.True(p.IsOpend);
        assertColor(original, p.Color);
        // Sorted on both sides because the order of the presets does not matter here.
        Assert.Equal(rig.Entity.GetUsedColors().OrderBy(c => c.R), p.colorPicker.Presets.OrderBy(c => c.R));
        int snapshots = rig.Snapshot.snapshotList.Count;

        // The user's change in the picker reaches the triangle; the snapshot comes when the palette closes.
        var picked = new Color(0.9f, 0.2f, 0.4f, 0.5f);
        // Setting CurrentColor notifies, unlike SetColorWithoutNotify, and so stands for the
        // user's own change.
        p.colorPicker.CurrentColor = picked;
        assertColor(picked, art[0].Color.AsColor);
        Assert.Equal(snapshots, rig.Snapshot.snapshotList.Count);
        p.Close();
        Assert.False(p.IsOpend);
        Assert.Equal(snapshots + 1, rig.Snapshot.snapshotList.Count);

        // Opened again on the same triangle, the palette still edits it; a preset is a snapshot at once.
        rig.Triangle.OpenColorPallet();
        // Looked up by its colour instead of assuming a place in the list; the comparison is
        // exact, so the preset must not have been rounded.
        var preset = p.colorPicker.Presets.Select((c, i) => (c, i)).First(x => x.c == new Color(0.1f, 0.8f, 0.3f, 1f)).i;
        p.colorPicker.ChoosePreset(preset);
        Assert.Equal(new Color(0.1f, 0.8f, 0.3f, 1f), art[0].Color.AsColor);
        Assert.Equal(snapshots + 2, rig.Snapshot.snapshotList.Count);

        // Closing with nothing changed adds no step to undo.
        p.Close();
        Assert.Equal(snapshots + 2, rig.Snapshot.snapshotList.Count);
        // The history now ends original, picked, preset. One undo gives picked, a second the
        // original, and the redo picked again, with key and method working on the same history.
        rig.Key(Key.LeftControl, Key.Z);
        assertColor(picked, rig.Art.AnswerTriangleList[0].Color.AsColor);
        rig.Editor.Undo();
        assertColor(original, rig.Art.AnswerTriangleList[0].Color.AsColor);
        rig.Key(Key.LeftControl, Key.Y);
        assertColor(picked, rig.Art.AnswerTriangleList[0].Color.AsColor);

        // Escape closes the palette first, then the layer.
        rig.Triangle.EditTriangle(0);
        rig.Triangle.OpenColorPallet();
        rig.Key(Key.Escape);
        Assert.False(p.IsOpend);
        Assert.Equal(EditLayerType.Triangle, rig.Editor.editMode);
        rig.Key(Key.Escape);
        Assert.Equal(EditLayerType.Main, rig.Editor.editMode);
    }

    [Fact]
    public void WithThePaletteOpenATouchOnAnotherTriangleCopiesItsColourAndOneOutsideClosesTheLayer()
    {
        using var rig = new LevelEditorRig();
        var art = rig.Art.AnswerTriangleList;
        // A colour of its own for triangle 2, so that a copy from it can be recognised.
        art[2].Color.AsColor = new Color(0.2f, 0.3f, 0.9f, 1f);
        rig.Triangle.EditTriangle(0);
        rig.Triangle.OpenColorPallet();
        var p = palette(rig);
        var pickerBefore = p.Color;
        // The colour it already has leaves the picker as it was.
        p.SetColor(art[0].Color.AsColor);
        Assert.Equal(pickerBefore, p.Color);

        // This point lies on triangle 2. With the palette open the touch copies its colour into
        // triangle 0 instead of selecting it, so the selected index stays 0.
        rig.Tap(new Vector2(340, 150));
        Assert.Equal(new Color(0.2f, 0.3f, 0.9f, 1f), art[0].Color.AsColor);
        Assert.Equal(0, rig.Triangle.selectedTriangleIndex.AsInt);
        Assert.True(p.IsOpend);

        // No triangle lies here. The palette also has to let go of its triangle, or a later colour
        // change could still reach it.
        rig.Tap(new Vector2(-400, 300));
        Assert.False(p.IsOpend);
        Assert.Equal(EditLayerType.Main, rig.Editor.editMode);
        Assert.Null(p.selectedTriangle);
    }

    [Fact]
    public void ADragMovesThePictureByTheFingersTravelAndAnotherArtResetsItsPlacementButKeepsIt()
    {
        using var t = new TempFolder("facetra-background");
        using var rig = new LevelEditorRig();
        var bg = rig.Editor.backgroundLayer;
        Assert.True(bg.LoadImage(halves(t)));
        bg.Open();
        bg.background.Transform.LocalPosition = new Vector3(50, 20, 0);
        // The finger travels (30, -12), so the picture goes from (50, 20) to (80, 8), keeping the
        // offset it had instead of jumping to the finger.
        rig.H.Drag(rig.H.ToScreen(new Vector2(100, 100)), rig.H.ToScreen(new Vector2(130, 88)));
        var moved = bg.background.Transform.LocalPosition;
        Assert.Equal(new Vector2(80, 8), new Vector2(moved.X, moved.Y));

        // Moved off its default, so that the reset to 1 below can be seen.
        bg.alphaSlider.Value = 0.4f;
        Assert.Equal(0.4f, bg.background.Color.A, 3);
        var sprite = bg.background.Sprite;
        // Binding another art puts position, opacity and slider back, but the loaded sprite stays
        // the same instance and need not be loaded again.
        rig.Editor.Bind(new Facetra.Game.Shared.Data.PlayEntity(LevelEditorRig.Pair(), Facetra.Game.Shared.Data.ViewMode.Edit, Facetra.Game.Shared.Data.PlayAssist.None));
        Assert.Equal(Vector3.Zero, bg.background.Transform.LocalPosition);
        Assert.Equal(1f, bg.background.Color.A);
        Assert.Equal(1f, bg.alphaSlider.Value);
        Assert.Same(sprite, bg.background.Sprite);
    }
}
