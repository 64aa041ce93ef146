namespace Facetra.Tests.Window;

/// <summary>The authoring tools' screens drawn in the window. The screenshots stay in artifacts/screenshots.</summary>
public class ToolScreenTests
{
    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    [Fact]
    public void TheArtPickerListsUploadedArtsWithPicturesTextsAndSelectButtons()
    {
        var png = FrameworkScreenTests.Shoot("dev-art-picker", "admin-art-picker.png");
        for (int row = 0; row < 4; row++)
        {
            int y = 198 + row * 105;
            Assert.True(Near(png[460, y], 51, 168, 112, 30), $"no select button on row {row}: {png[460, y]}");
            Assert.True(png.DistinctColors(20, y - 38, 78, 76) > 12, $"no picture of the art on row {row}");
            Assert.True(png.DistinctColors(115, y - 36, 230, 30) > 6, $"no title on row {row}");
            Assert.True(png.DistinctColors(115, y + 2, 160, 30) > 6, $"no details on row {row}");
            // The texts end before the button.
            Assert.True(Near(png[395, y], 48, 51, 66, 14), $"something between the texts and the button on row {row}: {png[395, y]}");
        }
        // Three sort buttons under the title bar, nothing below the last card.
        foreach (var x in new[] { 25, 200, 375 }) Assert.True(png[x, 107].B > 200 && png[x, 107].R < 110, "a sort button is missing");
        Assert.Equal(1, png.DistinctColors(0, 600, 540, 300));
    }

    [Fact]
    public void TheDioramaPickerListsUploadedDioramasWithTextsAndSelectButtons()
    {
        var png = FrameworkScreenTests.Shoot("dev-diorama-picker", "admin-diorama-picker.png");
        for (int row = 0; row < 3; row++)
        {
            int y = 133 + row * 105;
            Assert.True(Near(png[460, y], 51, 168, 112, 30), $"no select button on row {row}: {png[460, y]}");
            Assert.True(png.DistinctColors(28, y - 36, 200, 30) > 6, $"no title on row {row}");
            Assert.True(png.DistinctColors(28, y + 2, 160, 30) > 6, $"no details on row {row}");
        }
        Assert.Equal(1, png.DistinctColors(0, 420, 540, 500));
    }

    [Fact]
    public void TheMagnifierShowsThePointersSurroundingsEnlargedAboveItsRightAndAFrameAroundIt()
    {
        var png = FrameworkScreenTests.Shoot("dev-magnifier", "magnifier-over-art.png");
        // The pointer is at (216, 480) of the 540 × 960 window; the glass is 108 square.
        const int px = 216, py = 480, side = 108;
        foreach (var (x, y, what) in new[] { (px - 54, py, "left"), (px - 30, py - 54, "top"), (px - 30, py + 54, "bottom"), (px + 54, py + 30, "right") })
            Assert.True(Near(png[x, y], 0, 0, 0, 8), $"no {what} side of the frame at {x},{y}: {png[x, y]}");
        // The glass shows a tenth of the main camera's height in 108 pixels: 54 pixels a unit
        // against the window's 48. A pixel of the glass shows what the window shows nearer the pointer.
        int same = 0, samples = 0;
        for (int a = -45; a <= -5; a += 10)
            for (int b = -45; b <= -5; b += 10)
            {
                samples++;
                var glass = png[px + side / 2 + a, py - side / 2 - b];
                var world = png[px + (int)MathF.Round(a * 48f / 54f), py - (int)MathF.Round(b * 48f / 54f)];
                if (Near(glass, world.R, world.G, world.B, 12)) same++;
            }
        Assert.True(same >= samples * 3 / 4, $"the glass does not show the pointer's surroundings ({same} of {samples} alike)");
        Assert.True(png.DistinctColors(px, py - side, side, side) > 3, "the glass is blank");
    }
}
