/*
 * Renders two prepared number-game scenes through FrameworkScreenTests.Shoot and checks the
 * returned picture at fixed pixel positions. Each test binds its picture to an expecter, which
 * compares one pixel with an expected colour through near. Where text is drawn, the tests count
 * distinct colours in a rectangle instead of reading the words. The coordinates belong to the
 * scenes' present layout, so moving a widget means moving its samples too.
 */
using Facetra.Desktop.Developer;

namespace Facetra.Window.Tests;

/// <summary>
/// The number game's small views drawn in the window: the board's lines in each state with the
/// finger pointer, and the stage's widgets (the difficulty panel after three cleared levels, the
/// repair button, the balance).
/// </summary>
public class NumberGameScreenTests
{
    /// <summary>
    /// Compares channel by channel with both ends included and ignores alpha: an expected red of
    /// 140 accepts 112 to 168.
    /// </summary>
    private static bool near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 28) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    /// <summary>
    /// Binds the picture once so that the checks read as a table; a failure reports the colour
    /// found and where.
    /// </summary>
    private static Action<int, int, int, int, int, string> expecter(PngImage png) => (x, y, r, g, b, what) =>
        Assert.True(near(png[x, y], r, g, b), $"{what}: {png[x, y]} at {x},{y}");

    [Fact]
    public void LinesShowTheirStateColoursTheWrongOneItsCutIconAndThePointerItsSnap()
    {
        var png = FrameworkScreenTests.Shoot(NumberGameScenes.Lines, "lines-and-pointer.png");
        var expect = expecter(png);

        expect(270, 333, 140, 237, 255, "the answer line is not cyan");
        expect(83, 483, 237, 242, 255, "the linked line is not white");
        expect(364, 407, 255, 92, 107, "the wrong line is not red");
        expect(457, 483, 97, 101, 115, "the erased line is not a faded grey");
        expect(364, 719, 255, 214, 97, "the line being drawn is not yellow");
        expect(270, 471, 255, 255, 255, "no cut icon at the wrong line's middle");
        // Twelve rows below the white sample in the same column, so the icon must show both its
        // colours.
        expect(270, 483, 219, 51, 69, "no cross on the cut icon");
        expect(294, 805, 162, 139, 72, "the snapped pointer is not a yellow halo");
        expect(63, 820, 104, 106, 112, "the free pointer is not a pale disc");
        expect(200, 200, 23, 26, 36, "the board is not on the dark background");
        // The lines keep a constant 40 screen units (20 pixels here) on the board zoomed 1.5 times.
        int top = Enumerable.Range(300, 60).First(y => near(png[270, y], 140, 237, 255));
        // Range takes a start and a count, so rows 300 to 359 are searched, and First or Last
        // throws if none is cyan. Both end rows count: 320 to 339 gives 20.
        int bottom = Enumerable.Range(300, 60).Last(y => near(png[270, y], 140, 237, 255));
        Assert.InRange(bottom - top + 1, 18, 22);
    }

    [Fact]
    public void TheDifficultyPanelShowsTwoOpenDifficultiesAndALockedThirdBesideTheRepairButtonAndTheBalance()
    {
        var png = FrameworkScreenTests.Shoot(NumberGameScenes.StageWidgets, "stage-widgets.png", 60);
        var expect = expecter(png);

        expect(130, 540, 250, 199, 77, "difficulty 1 is not open");
        expect(270, 540, 250, 199, 77, "difficulty 2 is not open in difficulty 1's colour");
        // Passes on any colour but the open one, so the next checks look for the lock itself.
        Assert.False(near(png[370, 540], 250, 199, 77), "difficulty 3 is not locked");
        expect(410, 555, 242, 245, 255, "no lock on difficulty 3");
        Assert.True(png.DistinctColors(370, 572, 80, 30) > 5, "no lock text on difficulty 3");
        Assert.True(png.DistinctColors(90, 490, 80, 30) > 5, "no name on difficulty 1");
        Assert.True(png.DistinctColors(230, 395, 80, 30) > 5, "no question under the level title");
        Assert.True(png.DistinctColors(200, 370, 140, 45) > 5, "no level title");
        expect(342, 149, 255, 214, 77, "no star beside the balance");
        Assert.True(png.DistinctColors(400, 130, 40, 40) > 5, "no balance");
        expect(125, 790, 89, 51, 13, "no crown on the repair button");
        expect(95, 840, 255, 204, 77, "the repair button is not shown");
    }
}
