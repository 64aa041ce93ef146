/*
 * Shoots the dev-lines scene once and compares single pixels with the colour each line state and
 * pointer state should have. The coordinates are screenshot pixels tied to that scene's layout, so
 * moving anything there means picking new ones. The last step measures one line's thickness down a
 * single pixel column.
 */
namespace Facetra.Tests.Window;

/// <summary>The number board's lines in each state and the finger pointer, drawn in the window.</summary>
public class LineViewScreenTests
{
    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 28) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    [Fact]
    public void LinesShowTheirStateColoursTheWrongOneItsCutIconAndThePointerItsSnap()
    {
        var png = FrameworkScreenTests.Shoot("dev-lines", "lines-and-pointer.png");
        void Expect(int x, int y, int r, int g, int b, string what) =>
            Assert.True(Near(png[x, y], r, g, b), $"{what}: {png[x, y]} at {x},{y}");

        Expect(270, 333, 140, 237, 255, "the answer line is not cyan");
        Expect(83, 483, 237, 242, 255, "the linked line is not white");
        Expect(364, 407, 255, 92, 107, "the wrong line is not red");
        Expect(457, 483, 97, 101, 115, "the erased line is not a faded grey");
        Expect(364, 719, 255, 214, 97, "the line being drawn is not yellow");
        Expect(270, 471, 255, 255, 255, "no cut icon at the wrong line's middle");
        // The cross differs from the wrong line's own red by 36, 41 and 38 per channel, more than
        // the tolerance of 28, so a bare line without its icon fails here.
        Expect(270, 483, 219, 51, 69, "no cross on the cut icon");
        Expect(294, 805, 162, 139, 72, "the snapped pointer is not a yellow halo");
        Expect(63, 820, 104, 106, 112, "the free pointer is not a pale disc");
        Expect(200, 200, 23, 26, 36, "the board is not on the dark background");
        // The lines keep a constant 40 screen units (20 pixels here) on the board zoomed 1.5 times.
        int top = Enumerable.Range(300, 60).First(y => Near(png[270, y], 140, 237, 255));
        int bottom = Enumerable.Range(300, 60).Last(y => Near(png[270, y], 140, 237, 255));
        // Both end rows count, hence the + 1: rows 323 to 342 make 20. A line that grew with the
        // 1.5 zoom would be about 30 pixels thick and fail.
        Assert.InRange(bottom - top + 1, 18, 22);
    }
}
