using Facetra.Desktop.Developer;

namespace Facetra.Window.Tests;

/// <summary>The authoring tools' screens drawn in the window. The screenshots stay in artifacts/screenshots.</summary>
public class ToolScreenTests
{
    private static bool near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    // Cards of arts 105 pixels apart from the middle of the first: a picture, a title, details and
    // the green button at the right, the texts ending before it.
    private static void artCards(PngImage png, int firstY, int rows)
    {
        for (int row = 0; row < rows; row++)
        {
            int y = firstY + row * 105;
            Assert.True(near(png[460, y], 51, 168, 112, 30), $"no button on row {row}: {png[460, y]}");
            Assert.True(png.DistinctColors(20, y - 38, 78, 76) > 12, $"no picture of the art on row {row}");
            Assert.True(png.DistinctColors(115, y - 36, 200, 30) > 6, $"no title on row {row}");
            Assert.True(png.DistinctColors(115, y + 2, 150, 30) > 6, $"no details on row {row}");
            Assert.True(near(png[395, y], 48, 51, 66, 14), $"something between the texts and the button on row {row}: {png[395, y]}");
        }
    }

    [Fact]
    public void TheArtPickerListsUploadedArtsWithPicturesTextsAndSelectButtons()
    {
        var png = FrameworkScreenTests.Shoot(ToolScenes.ArtPicker, "admin-art-picker.png");
        artCards(png, 198, 4);
        // Three sort buttons under the title bar, nothing below the last card.
        foreach (var x in new[] { 25, 200, 375 }) Assert.True(png[x, 107].B > 200 && png[x, 107].R < 110, "a sort button is missing");
        Assert.Equal(1, png.DistinctColors(0, 600, 540, 300));
    }

    [Fact]
    public void TheDioramaPickerListsUploadedDioramasWithTextsAndSelectButtons()
    {
        var png = FrameworkScreenTests.Shoot(ToolScenes.DioramaPicker, "admin-diorama-picker.png");
        for (int row = 0; row < 3; row++)
        {
            int y = 133 + row * 105;
            Assert.True(near(png[460, y], 51, 168, 112, 30), $"no select button on row {row}: {png[460, y]}");
            Assert.True(png.DistinctColors(28, y - 36, 200, 30) > 6, $"no title on row {row}");
            Assert.True(png.DistinctColors(28, y + 2, 160, 30) > 6, $"no details on row {row}");
        }
        Assert.Equal(1, png.DistinctColors(0, 420, 540, 500));
    }

    [Fact]
    public void TheMagnifierShowsThePointersSurroundingsEnlargedAboveItsRightAndAFrameAroundIt()
    {
        var png = FrameworkScreenTests.Shoot(ToolScenes.Magnifier, "magnifier-over-art.png");
        // The pointer is at (216, 480) of the 540 × 960 window; the glass is 108 square.
        const int px = 216, py = 480, side = 108;
        foreach (var (x, y, what) in new[] { (px - 54, py, "left"), (px - 30, py - 54, "top"), (px - 30, py + 54, "bottom"), (px + 54, py + 30, "right") })
            Assert.True(near(png[x, y], 0, 0, 0, 8), $"no {what} side of the frame at {x},{y}: {png[x, y]}");
        // The glass shows a tenth of the main camera's height in 108 pixels: 54 pixels a unit
        // against the window's 48. A pixel of the glass shows what the window shows nearer the pointer.
        int same = 0, samples = 0;
        for (int a = -45; a <= -5; a += 10)
            for (int b = -45; b <= -5; b += 10)
            {
                samples++;
                var glass = png[px + side / 2 + a, py - side / 2 - b];
                var world = png[px + (int)MathF.Round(a * 48f / 54f), py - (int)MathF.Round(b * 48f / 54f)];
                if (near(glass, world.R, world.G, world.B, 12)) same++;
            }
        Assert.True(same >= samples * 3 / 4, $"the glass does not show the pointer's surroundings ({same} of {samples} alike)");
        Assert.True(png.DistinctColors(px, py - side, side, side) > 3, "the glass is blank");
    }

    private static bool yellow((byte R, byte G, byte B, byte A) p) => p.R > 230 && p.G > 190 && p.B < 100;

    [Fact]
    public void TheDioramaEditorShowsThreePlacedArtsTheSelectedOneFramedAndItsPanel()
    {
        var png = FrameworkScreenTests.Shoot(ToolScenes.DioramaEditor, "diorama-editor.png");
        // The title bar: back, the title field (white) with its text, save and upload.
        Assert.True(near(png[375, 37], 66, 133, 245), $"no save button: {png[375, 37]}");
        Assert.True(near(png[477, 20], 51, 168, 112, 30), $"no upload button: {png[477, 20]}");
        Assert.True(png.DistinctColors(115, 20, 100, 34) > 6, "the title field shows no title");
        // The three arts in the middle: the pine at the left, the house, the boat at the upper right.
        Assert.True(png.DistinctColors(60, 240, 160, 220) > 15, "no pine at the left");
        Assert.True(png.DistinctColors(240, 360, 170, 150) > 15, "no house in the middle");
        Assert.True(png.DistinctColors(330, 210, 130, 130) > 15, "no boat at the upper right");
        // One frame, around the house only: its four sides, nothing of it elsewhere.
        Assert.True(png.Count(210, 325, 10, 220, yellow) > 150, "no left side of the frame");
        Assert.True(png.Count(426, 325, 10, 220, yellow) > 150, "no right side of the frame");
        Assert.True(png.Count(210, 325, 230, 14, yellow) > 150, "no top of the frame");
        Assert.True(png.Count(210, 528, 230, 14, yellow) > 150, "no bottom of the frame");
        Assert.Equal(0, png.Count(0, 80, 200, 620, yellow));
        // The panel's texts and controls, and the toolbar below it.
        // The id on a row of its own, the z order, scale and rotation on the next: none runs into another.
        Assert.True(png.DistinctColors(18, 712, 100, 22) > 6, "no art id in the panel");
        Assert.Equal(1, png.DistinctColors(18, 734, 500, 4));
        Assert.True(png.DistinctColors(18, 740, 100, 22) > 6, "no z order in the panel");
        Assert.True(png.DistinctColors(365, 740, 100, 22) > 6, "no rotation in the panel");
        Assert.True(near(png[320, 855], 255, 255, 255, 10), $"the rotation slider's handle is not in its middle: {png[320, 855]}");
        Assert.True(near(png[80, 922], 66, 133, 245), $"no add button: {png[80, 922]}");
        Assert.True(near(png[460, 922], 219, 84, 84), $"no remove button: {png[460, 922]}");
    }

    // A save says "Saved" under the title bar and the line goes by itself; Back with a changed title asks first.
    [Fact]
    public void TheDioramaEditorSaysSavedAndAsksBeforeLeavingWithUnsavedChanges()
    {
        using var dir = new TestSupport.TempFolder("facetra-diorama-saved");
        using var app = new ControlledDesktop(dir.PathOf("data"), ToolScenes.DioramaEditor);
        app.Frames(30);
        app.Click(only(app, "Save"));
        // "Saved" once the writer's thread wrote the file.
        Assert.True(app.WaitFor(() => app.Shows(Facetra.DioramaEditor.DioramaEditorManager.SAVED), 1, framesPerTry: 1), "the save said nothing");
        var saved = only(app, "Saved");
        Assert.True(saved.Y > 75 && saved.Y < 140, $"the line is not under the title bar: {saved}");
        app.Shot(FrameworkScreenTests.ShotPath(Path.Combine("tools", "37-diorama-saved.png")));
        Assert.True(app.WaitFor(() => !app.Shows("Saved"), 6), "the line did not go by itself");

        var title = app.Texts().First(t => t.At.Y < 75 && t.At.X > 110 && t.At.X < 320).At;
        app.Click(title);
        app.Key("End");
        app.Send("type  2");
        app.Frames(3);
        app.Click(only(app, "Back"));
        app.Frames(10);
        Assert.True(app.Shows(Facetra.DioramaEditor.DioramaEditorManager.UNSAVED_QUESTION), "Back with a changed title did not ask");
        Assert.True(app.Shows("Discard") && app.Shows("Cancel"), "the question lacks its answers");
        app.Shot(FrameworkScreenTests.ShotPath(Path.Combine("tools", "38-diorama-unsaved-question.png")));
        app.Click(only(app, "Cancel"));
        app.Frames(10);
        Assert.False(app.Shows(Facetra.DioramaEditor.DioramaEditorManager.UNSAVED_QUESTION));
        Assert.Equal(0, app.Quit());
    }

    private static System.Numerics.Vector2 only(ControlledDesktop app, string text)
    {
        var hits = app.Texts().Where(t => t.Text == text).ToList();
        Assert.True(hits.Count == 1, $"'{text}' is shown {hits.Count} times: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        return hits[0].At;
    }

    [Fact]
    public void TheDioramaArtPickerListsTheLocalArtsWithIdsOverTheLowerPartOfTheEditor()
    {
        var png = FrameworkScreenTests.Shoot(ToolScenes.DioramaArtPicker, "diorama-art-picker.png");
        // The diorama above the picker; the picker's head with its three buttons.
        Assert.True(png.DistinctColors(80, 220, 180, 200) > 15, "no pine above the picker");
        Assert.True(png.DistinctColors(20, 445, 120, 34) > 6, "no title on the picker");
        foreach (var x in new[] { 237, 352 }) Assert.True(near(png[x, 450], 66, 133, 245), $"no listing button at {x}: {png[x, 450]}");
        // Apple, balloon, butterfly and cactus; the art without an id is left out, the pine is next.
        artCards(png, 553, 4);
    }

    [Fact]
    public void TheDioramaListShowsEachLocalDioramaWithItsPreviewTextsAndEditButton()
    {
        var png = FrameworkScreenTests.Shoot(ToolScenes.DioramaList, "local-dioramas.png");
        Assert.True(near(png[368, 37], 51, 168, 112, 30), $"no new-diorama button: {png[368, 37]}");
        foreach (var x in new[] { 95, 270, 445 }) Assert.True(near(png[x, 90], 77, 82, 102, 20), $"no scene button at {x}: {png[x, 90]}");
        for (int row = 0; row < 3; row++)
        {
            int y = 241 + row * 190;
            Assert.True(near(png[460, y], 66, 133, 245), $"no edit button on row {row}: {png[460, y]}");
            Assert.True(png.DistinctColors(25, y - 75, 155, 150) > 20, $"no preview of the diorama on row {row}");
            Assert.True(png.DistinctColors(200, y - 38, 180, 34) > 6, $"no title on row {row}");
            Assert.True(png.DistinctColors(200, y + 8, 100, 28) > 6, $"no id on row {row}");
        }
        // Nothing below the last card.
        Assert.Equal(1, png.DistinctColors(0, 730, 540, 220));
    }

    [Fact]
    public void TheLevelEditorShowsTheArtWithItsPointsAndTheEditedTriangleOutlined()
    {
        var png = FrameworkScreenTests.Shoot(ToolScenes.LevelEditor, "level-editor.png");
        // The house fills the middle, zoomed in; its largest triangle, under the eaves, is outlined.
        Assert.True(png.DistinctColors(80, 250, 380, 450) > 15, "no art in the middle");
        Assert.True(png.Count(95, 400, 350, 85, yellow) > 150, "the edited triangle is not outlined");
        Assert.True(png.Count(0, 80, 540, 310, yellow) + png.Count(0, 500, 540, 310, yellow) < 20, "an outline away from the edited triangle");
        // The bars: the magnet button's label over the top bar, the triangle layer's red delete below.
        Assert.True(png.DistinctColors(180, 20, 100, 34) > 4, "no magnet label");
        Assert.True(near(png[265, 905], 219, 84, 84, 30), $"no delete button: {png[265, 905]}");
    }

    // The editor a designer opens from the Editor scene: its main layer has Save, and Save opens
    // the save layer over the art with its title and actions.
    [Fact]
    public void TheLevelEditorScreenHasTheSaveLayerOfTheEditorScene()
    {
        using var dir = new TestSupport.TempFolder("facetra-editor-save-layer");
        using var app = new ControlledDesktop(dir.PathOf("data"), ToolScenes.LevelEditor);
        app.Frames(30);
        ToolScreens.Tap(app, "Close", p => p.Y > 860);
        ToolScreens.Tap(app, "Save");
        app.Frames(10);
        app.Shot(FrameworkScreenTests.ShotPath("level-editor-save-layer.png"));
        var shown = app.Texts();
        foreach (var t in new[] { "House", "Check", "Save", "Save as", "Upload", "Centre", "Delete", "PNG", "Close" })
            Assert.True(shown.Any(s => s.Text == t && s.At.Y > 700), $"the save layer shows no \"{t}\": " + string.Join(", ", shown.Select(s => $"{s.Text}@{s.At.Y}")));
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void TheLevelEditorShowsTheTracingPictureBehindTheArtAndThePaletteOverTheTriangleLayer()
    {
        var png = FrameworkScreenTests.Shoot(ToolScenes.LevelEditorPalette, "level-editor-palette.png");
        // The picture's sky shows beside the zoomed art, under the title bar.
        Assert.True(png.DistinctColors(0, 80, 60, 150) > 3, "no tracing picture beside the art");
        // The palette: its saturation / value square holds many colours, lower left.
        Assert.True(png.DistinctColors(20, 520, 220, 200) > 40, "no colour square in the palette");
        Assert.True(png.Count(0, 80, 540, 410, yellow) > 100, "the edited triangle is not outlined above the palette");
    }

    // The panel's own texts and buttons, read through the control channel, each in the lower part
    // of the window where the panel lies: with the panel closed none of them is on screen.
    [Theory]
    [InlineData(ToolScenes.LevelEditorDepth, "level-editor-depth.png", 800,
        new[] { "View: depth", "Subtract", "5", "Depth from colour", "Paint colour" }, new[] { "ViewMode", "AddMode", "Less", "More", "CopyDepth", "Colour" })]
    [InlineData(ToolScenes.LevelEditorEffect, "level-editor-effect.png", 650,
        new[] { "Effect: on", "Hue", "Saturation", "Brightness", "Contrast" }, new[] { "EffectSwitch", "Close" })]
    [InlineData(ToolScenes.LevelEditorPaint, "level-editor-paint.png", 490,
        new[] { "View: normal", "Paint colour", "Triangle colour", "Eyedropper", "Done" }, new[] { "ViewMode", "Colour", "Eyedropper" })]
    public void TheLevelEditorsDepthAndEffectLayersShowTheArtAndTheirPanel(string scene, string file, int panelTop, string[] texts, string[] buttons)
    {
        using var dir = new TestSupport.TempFolder("facetra-editor-layers");
        using var app = new ControlledDesktop(dir.PathOf("data"), scene);
        app.Frames(30);
        var png = app.Shot(FrameworkScreenTests.ShotPath(file));
        Assert.True(png.DistinctColors(80, 250, 380, 200) > 10, "no art in the middle");
        var shown = app.Texts();
        foreach (var t in texts)
            Assert.True(shown.Any(s => s.Text == t && s.At.Y > panelTop), $"the panel shows no \"{t}\": " + string.Join(", ", shown.Select(s => s.Text)));
        var named = app.Query("buttons").GetProperty("buttons").EnumerateArray()
            .Select(b => (Name: b.GetProperty("name").GetString()!, Y: b.GetProperty("y").GetSingle())).ToList();
        foreach (var n in buttons)
            Assert.True(named.Any(b => b.Name == n && b.Y > panelTop), $"no {n} button on the panel");
        Assert.Equal(0, app.Quit());
    }
    // A title in Greek, Cyrillic, with an emoji the font holds and Chinese it lacks, is kept as typed
    // and listed with the font's own glyphs (the Chinese as the missing-glyph mark).
    [Fact]
    public void AnArtTitledInGreekAndCyrillicIsListedWithTheFontsGlyphs()
    {
        const string title = "Ωμέγα Жук 😀 中文";
        using var dir = new TestSupport.TempFolder("facetra-editor-foreign-title");
        using var app = new ControlledDesktop(dir.PathOf("data"), "Editor");
        ToolScreens.WaitForScreen(app, "CustomArtListController");
        app.Frames(30);
        SaveFailureScreenTests.SaveNewArt(app, title);
        Assert.True(app.WaitFor(() => app.Shows(Facetra.LevelEditor.SaveEditorController.SAVED), 10), "the save said nothing");
        ToolScreens.Tap(app, "Back");
        ToolScreens.WaitForScreen(app, "CustomArtListController");
        Assert.True(app.WaitFor(() => app.Shows(title), 5), "the list does not show the title as typed: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        app.Seconds(0.5f);
        var at = ToolScreens.At(app, title);
        var png = app.Shot(FrameworkScreenTests.ShotPath("editor-art-list-foreign-title.png"));
        Assert.True(png.DistinctColors((int)at.X - 60, (int)at.Y - 15, 120, 30) > 4, $"no title drawn at {at}");
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void TheEditorsArtListShowsEachLocalArtGreyWithItsTextsAndTheOffCentreLight()
    {
        var png = FrameworkScreenTests.Shoot(ToolScenes.EditorArts, "editor-art-list.png");
        for (int row = 0; row < 4; row++)
        {
            int y = 240 + row * 190;
            Assert.True(png.DistinctColors(25, y - 75, 155, 150) > 6, $"no preview on row {row}");
            var p = png[60 + row % 2, y];
            Assert.True(Math.Abs(p.R - p.G) < 8 && Math.Abs(p.G - p.B) < 12, $"the preview on row {row} is not grey: {p}");
            Assert.True(png.DistinctColors(200, y - 55, 150, 30) > 4, $"no title on row {row}");
            Assert.True(near(png[460, y], 66, 133, 245, 30), $"no Edit button on row {row}: {png[460, y]}");
        }
        // Only the pine, moved off centre, shows the red light.
        Assert.True(near(png[32, 741], 255, 0, 0, 30), $"no light on the pine: {png[32, 741]}");
        Assert.False(near(png[32, 171], 255, 0, 0, 60), "a light on the centred house");
        Assert.True(near(png[270, 930], 40, 43, 54, 14), $"something below the last card: {png[270, 930]}");
    }

    [Fact]
    public void TheEditorsPngHoldsOnlyTheArtWithTransparentCorners()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TestSupport.TempFolder("facetra-editor-export");
        var (code, output) = DesktopRun.Run("--data-dir", dir.Path, "--scene", ToolScenes.EditorExport, "--frames", "12");
        Assert.True(code == 0, output);
        var file = dir.PathOf("editor-export.png");
        Assert.True(File.Exists(file), output);
        File.Copy(file, FrameworkScreenTests.ShotPath("editor-export.png"), true);
        var png = PngImage.Read(file);
        Assert.All(png.Corners(), p => Assert.Equal(0, p.A));
        // The bars and panel of the editor are left out, the house's wall is opaque.
        Assert.Equal(0, png[270, 20].A);
        Assert.Equal(0, png[270, 900].A);
        Assert.Equal(255, png[200, 560].A);
    }
}
