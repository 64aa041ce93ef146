/*
 * Checks the widgets by sampling single pixels of a drawn scene against expected colours, so the
 * coordinates here are tied to each scene's layout and must move with it. Most tests take their
 * picture from FrameworkScreenTests.Shoot and hand it to expect. The export test runs the desktop
 * program itself and reads the file it wrote, since it is about alpha, which near ignores. Text is
 * not read but inferred: a field with more than six distinct colours has something drawn in it.
 */
using Facetra.Desktop.Developer;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>
/// The level editor's desktop widgets drawn in the window: the open-file dialog on a folder of
/// pictures, the colour picker with presets, the PNG save dialog with a capture's name, and the
/// transparent export of a picture rendered over black and over white, and a BMP loaded through
/// the window's decoder drawn as a tracing picture.
/// The screenshots stay in artifacts/screenshots.
/// </summary>
public class EditorWidgetScreenTests
{
    /// <summary>
    /// The tolerance is per channel and inclusive: an expected 40 takes 20 to 60.
    /// </summary>
    private static bool near((byte R, byte G, byte B, byte A) p, (int R, int G, int B) c, int tolerance = 20) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    private static void expect(PngImage png, int x, int y, (int R, int G, int B) c, string what) =>
        Assert.True(near(png[x, y], c), $"{what}: {png[x, y]} at {x},{y}");

    private static readonly (int, int, int) listBack = (219, 222, 230), blue = (66, 140, 245), panel = (247, 247, 250);

    [Fact]
    public void TheOpenDialogListsFoldersThenPicturesWithTheChosenOneMarked()
    {
        var png = FrameworkScreenTests.Shoot(EditorWidgetScenes.OpenFile, "open-file-dialog.png");
        // Rows stand 40 pixels apart, the first at 226, so the fifth is at 386, the seventh at 226
        // + 6 * 40 = 466 and an eighth would be at 506.
        expect(png, 60, 226, (36, 92, 184), "the first row's folder name");
        expect(png, 300, 386, (199, 219, 252), "the chosen file's row");
        expect(png, 300, 466, (252, 252, 253), "the seventh row (five pictures, no text file)");
        expect(png, 300, 506, listBack, "below the last row");
        expect(png, 425, 830, blue, "the Open button");
        Assert.True(png.DistinctColors(40, 700, 300, 30) > 6, "no file name in the field");
        Assert.True(png.DistinctColors(280, 670, 220, 20) > 6, "no filter line");
    }

    [Fact]
    public void TheSaveDialogListsOnlyPngFilesAndIsPrefilledWithTheCaptureName()
    {
        var png = FrameworkScreenTests.Shoot(EditorWidgetScenes.SaveFile, "save-file-dialog.png");
        // This row colour differs from listBack by 20, 21 and 18, so green alone tells them apart;
        // with a tolerance of 21 an empty list would pass as a row.
        expect(png, 300, 346, (239, 243, 248), "the fourth row (two folders, two PNG files)");
        expect(png, 300, 386, listBack, "a fifth row");
        expect(png, 425, 830, blue, "the Save button");
        Assert.True(png.DistinctColors(40, 700, 330, 30) > 6, "no capture name in the field");
    }

    [Fact]
    public void TheColourPickerShowsItsSquareBarsSwatchAndPresets()
    {
        var png = FrameworkScreenTests.Shoot(EditorWidgetScenes.ColorPicking, "color-picker.png");
        expect(png, 480, 260, (3, 153, 250), "the square's saturated top-right");
        expect(png, 270, 530, (0, 0, 0), "the square's black bottom");
        expect(png, 58, 566, (255, 13, 0), "the hue bar's red start");
        // The handle's colour and the square's top-right corner above are the same hue, about 204
        // degrees, so the bar and the square must agree.
        expect(png, 298, 580, (0, 154, 255), "the hue handle's inside");
        expect(png, 75, 725, (232, 76, 61), "the first preset");
        expect(png, 270, 800, panel, "the panel under the two preset rows");
        Assert.True(png.DistinctColors(150, 655, 190, 25) > 6, "no hex text");
    }

    [Fact]
    public void TheExportIsTransparentWhereNothingIsDrawnOpaqueOverTheArtAndHalfUnderTheDisc()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-export");
        var (code, output) = DesktopRun.Run("--data-dir", dir.Path, "--scene", EditorWidgetScenes.Export, "--frames", "8");
        Assert.True(code == 0, output);
        var file = dir.PathOf("export.png");
        Assert.True(File.Exists(file), output);
        // Copied out of the temporary folder before any pixel is checked, so a failing run still
        // leaves the picture to look at.
        File.Copy(file, FrameworkScreenTests.ShotPath("transparent-export.png"), true);
        var png = PngImage.Read(file);
        Assert.All(png.Corners(), p => Assert.Equal(0, p.A));
        var art = png[png.Width / 2, png.Height / 2];
        Assert.Equal(255, art.A);
        var disc = png[420, 700];
        Assert.InRange(disc.A, 118, 138);
        // The colour must stay full red beside the half alpha: a premultiplied export would hold
        // about 128 in red and fail here.
        Assert.True(disc.R > 240 && disc.G < 15 && disc.B < 15, $"the disc exports as {disc}");
    }

    [Fact]
    public void ALoadedPictureIsDrawnTheRightWayUpInTheUiAndHalfTransparentInTheWorld()
    {
        var png = FrameworkScreenTests.Shoot(EditorWidgetScenes.Background, "background-picture.png", 10);
        // Four different corner colours settle the orientation: upside down would put blue here,
        // mirrored would put green.
        expect(png, 40, 120, (230, 40, 40), "the thumbnail's red top-left");
        expect(png, 80, 120, (40, 200, 60), "the thumbnail's green top-right");
        expect(png, 40, 150, (40, 80, 230), "the thumbnail's blue bottom-left");
        expect(png, 80, 150, (250, 250, 250), "the thumbnail's white bottom-right");
        // At half opacity over the dark background (23, 26, 36).
        expect(png, 160, 450, (126, 33, 38), "the tracing picture's red quarter");
        // Halfway between 250 and the background: (250 + 23) / 2 = 136.5, (250 + 26) / 2 = 138,
        // (250 + 36) / 2 = 143.
        expect(png, 380, 610, (136, 138, 143), "the tracing picture's white quarter");
    }
}
