/*
 * Draws four prepared scenes through FrameworkScreenTests.Shoot and judges each picture by sampled
 * pixels. Flat areas are compared with a colour through expect and near, dimming is judged by
 * brightness, and text or art by the number of distinct colours in a rectangle. The digits test
 * instead gathers matching pixels over whole rows, because glyph shapes leave no single dependable
 * point. Positions are tied to the scenes' layout.
 */
using Facetra.Desktop.Developer;

namespace Facetra.Window.Tests;

/// <summary>
/// The smaller in-house screens drawn in the window: the check-in calendar, sprite-drawn digits,
/// the spotlight and a card in two skins. The screenshots stay in artifacts/screenshots.
/// </summary>
public class PeripheryScreenTests
{
    /// <summary>
    /// Alpha is ignored and the limits are inclusive; callers widen the tolerance to 40 or 50 for
    /// digits and the ring.
    /// </summary>
    private static bool near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 24) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    /// <summary>
    /// Plain integer mean of the three channels, so the yellow 255, 209, 77 gives 180 and stays
    /// below the 230 asked of white digits.
    /// </summary>
    private static int brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    private static void expect(PngImage png, int x, int y, int r, int g, int b, string what) =>
        Assert.True(near(png[x, y], r, g, b), $"{what}: {png[x, y]} at {x},{y}");

    [Fact]
    public void TheCheckInOnItsThirdDayShowsTwoTakenDaysTodayHighlightedAndTheTwoButtons()
    {
        var png = FrameworkScreenTests.Shoot(PeripheryScenes.CheckIn, "check-in-day-three.png");
        Assert.True(brightness(png[10, 900]) < 40, "the screen under the popup is not dimmed");
        expect(png, 75, 350, 194, 230, 201, "day 1 is not marked taken");
        expect(png, 178, 350, 194, 230, 201, "day 2 is not marked taken");
        expect(png, 281, 350, 255, 214, 107, "day 3 is not today's colour");
        expect(png, 385, 350, 235, 237, 245, "day 4 is not still to come");
        expect(png, 155, 280, 56, 168, 97, "no tick on day 1");
        // The cells stand about 103 pixels apart, so this is roughly day 1's tick position moved
        // three cells right; it must still show the plain cell colour.
        expect(png, 460, 280, 235, 237, 245, "a tick on day 4");
        expect(png, 300, 712, 66, 133, 245, "no take-twice button");
        Assert.True(png.DistinctColors(200, 590, 140, 90) > 20, "today's reward is not shown");
        Assert.True(png.DistinctColors(60, 190, 420, 70) > 20, "no title");
    }

    [Fact]
    public void SpriteTextsDrawEachRowOfDigitsInItsColourAndTheShortenedOneAtTwoDigits()
    {
        var png = FrameworkScreenTests.Shoot(PeripheryScenes.Digits, "sprite-text-digits.png");
        // Yields the x of each matching pixel in rows y0 up to but not including y1. A column
        // repeats once per matching row, so Length counts pixels while Max and Min give the
        // horizontal extent.
        int[] columnsWhere(int y0, int y1, Func<(byte R, byte G, byte B, byte A), bool> match) =>
            Enumerable.Range(y0, y1 - y0).SelectMany(y => Enumerable.Range(0, png.Width).Where(x => match(png[x, y]))).ToArray();
        var white = columnsWhere(160, 225, p => brightness(p) > 230);
        var yellow = columnsWhere(320, 385, p => near(p, 255, 209, 77, 40));
        var green = columnsWhere(480, 545, p => near(p, 115, 230, 140, 40));
        var blue = columnsWhere(640, 705, p => near(p, 140, 191, 255, 40));
        var pink = columnsWhere(800, 865, p => near(p, 255, 140, 153, 40));
        // Has to run before the extents are taken, since Max and Min throw on an empty array.
        Assert.All(new[] { white, yellow, green, blue, pink }, xs => Assert.True(xs.Length > 300, "a row of digits is missing"));
        // Ten digits span far wider than the two left of the shortened text, both centred.
        Assert.True(white.Max() - white.Min() > 300);
        // Extent and centre are checked apart: columns 230 to 310 give an extent of 80 and a
        // centre of 270, and both pass.
        Assert.InRange(pink.Max() - pink.Min(), 40, 100);
        Assert.InRange((pink.Max() + pink.Min()) / 2, 250, 290);
        // The comma sits low between the 3 and the 1 of "3.14".
        Assert.Contains(blue, x => x is > 255 and < 268);
    }

    [Fact]
    public void TheSpotlightDimsTheScreenButLeavesTheMarkedArtAndButtonBrightInRings()
    {
        var png = FrameworkScreenTests.Shoot(PeripheryScenes.Spotlight, "spotlight-two-spots.png", 40);
        // This sample and the one before lie 165 pixels either side of column 270, so dimming is
        // checked to the left and right of the marked art.
        Assert.True(brightness(png[105, 240]) < 70, "the first art is not dimmed");
        Assert.True(brightness(png[435, 240]) < 70, "the third art is not dimmed");
        expect(png, 225, 320, 109, 112, 217, "the marked art is not bright");
        Assert.True(png[160, 725].B > 220 && png[160, 725].R < 90, "the marked button is not bright");
        // Either of two rows four pixels apart may hit the ring, which allows for a small shift of
        // its thin edge.
        Assert.True(near(png[270, 258], 245, 225, 140, 50) || near(png[270, 262], 245, 225, 140, 50), "no ring around the art");
        Assert.True(png.DistinctColors(110, 620, 320, 40) > 10, "the hint is not drawn");
    }

    [Fact]
    public void OneCardInTheDayAndTheNightSkin()
    {
        // Both cards are sampled at the same columns, about 360 rows apart. The two skins' colours
        // differ by far more than the tolerance, so a card drawn in the other's skin fails.
        var png = FrameworkScreenTests.Shoot(PeripheryScenes.Skins, "skins-day-and-night.png");
        expect(png, 480, 280, 252, 245, 230, "the upper card is not in the day colours");
        expect(png, 80, 340, 242, 128, 51, "the upper button is not in the day colours");
        expect(png, 480, 650, 31, 38, 77, "the lower card is not in the night colours");
        expect(png, 80, 700, 102, 128, 250, "the lower button is not in the night colours");
        Assert.True(png.DistinctColors(110, 150, 200, 50) > 10, "no title on the upper card");
        Assert.True(png.DistinctColors(110, 510, 200, 50) > 10, "no title on the lower card");
    }
}
