using Facetra.Desktop.Developer;

namespace Facetra.Window.Tests;

/// <summary>
/// The number game's widgets drawn in the window: the grade widget at four stages and in two
/// list cells, and built-in arts as constellations in cells of the list's sizes with the unlock
/// icons. The screenshots stay in artifacts/screenshots.
/// </summary>
public class WidgetScreenTests
{
    private static readonly (int R, int G, int B) gold = (255, 204, 51), perfectGold = (255, 237, 148), off = (76, 82, 102);

    private static bool near((byte R, byte G, byte B, byte A) p, (int R, int G, int B) c, int tolerance = 24) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    private static bool white((byte R, byte G, byte B, byte A) p) => p.R > 225 && p.G > 225 && p.B > 225;

    private static int count(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(png[x, y])) n++;
        return n;
    }

    private static void expect(PngImage png, int x, int y, (int R, int G, int B) c, string what) =>
        Assert.True(near(png[x, y], c), $"{what}: {png[x, y]} at {x},{y}");

    [Fact]
    public void TheGradeWidgetShowsWingsThenFewerStarsAndAShorterBarAsMistakesGrow()
    {
        var png = FrameworkScreenTests.Shoot(WidgetScenes.Grades, "grade-widget.png");
        int[] starX = { 208, 270, 331 };
        // Rows of stars, one card each, 85 pixels apart; a star is gold, a lost one grey, a perfect one pale gold.
        var rows = new (int y, (int, int, int)[] stars, bool bar)[]
        {
            (178, new[] { perfectGold, perfectGold, perfectGold }, true),
            (348, new[] { gold, gold, gold }, true),
            (518, new[] { gold, gold, off }, true),
            (688, new[] { gold, off, off }, false),
        };
        foreach (var (y, stars, bar) in rows)
        {
            for (int i = 0; i < 3; i++) expect(png, starX[i], y, stars[i], $"star {i + 1} of the row at {y}");
            Assert.Equal(bar, count(png, 175, y + 45, 365, y + 65, white) > 100);
            Assert.True(png.DistinctColors(40, y - 65, 300, 30) > 10, $"no label above the row at {y}");
        }
        Assert.True(count(png, 155, 160, 185, 195, white) > 20, "no wing left of the perfect stars");
        Assert.True(count(png, 355, 160, 385, 195, white) > 20, "no wing right of the perfect stars");
        Assert.Equal(0, count(png, 155, 330, 185, 365, white));
        // The fill ends at the rate: full with no mistake, three quarters with 2, three eighths with 5.
        Assert.True(white(png[355, 233]));
        Assert.True(white(png[310, 403]) && !white(png[330, 403]));
        Assert.True(white(png[240, 573]) && !white(png[260, 573]));
        // The third star's mark five eighths along every bar.
        Assert.All(new[] { 233, 403, 573 }, y => expect(png, 293, y, gold, "the third star's mark"));
        // The list cells: a small saved 2 and a perfect 3 between wings, no bars.
        expect(png, 105, 882, gold, "the saved grade's first star");
        expect(png, 184, 882, off, "the saved grade's lost star");
        expect(png, 395, 882, perfectGold, "the perfect cell's middle star");
        Assert.Equal(0, count(png, 60, 905, 480, 935, white));
    }

    [Fact]
    public void ConstellationsFillTheirCellsAndTheUnlockIconsAreDrawn()
    {
        var png = FrameworkScreenTests.Shoot(WidgetScenes.Constellations, "constellations.png");
        var cells = new (string art, int x0, int y0, int x1, int y1)[]
        {
            ("butterfly", 5, 95, 355, 450), ("whale", 365, 95, 535, 270), ("rocket", 365, 280, 535, 450),
            ("cat", 5, 460, 175, 630), ("house", 185, 460, 355, 630), ("fish", 365, 460, 535, 630),
        };
        foreach (var (art, x0, y0, x1, y1) in cells)
        {
            Assert.True(count(png, x0, y0, x1, y1, white) > 60, $"no stars of the {art}");
            // The stars keep away from the cell's edges, the art fitted inside it less 50 each way.
            Assert.Equal(0, count(png, x0, y0, x1, y0 + 2, white));
        }
        // Nothing strays between the cells and the icons, or below the icons' labels.
        Assert.Equal(0, count(png, 0, 636, 540, 650, white));
        Assert.Equal(0, count(png, 0, 790, 540, 960, white));
        expect(png, 450, 183, perfectGold, "no star-point icon on the star-point cell");
        Assert.True(white(png[450, 363]), "no ad icon on the ad cell");
        Assert.True(count(png, 70, 530, 110, 570, white) > 300, "no lock on the level-count cell");
        // The icon row: lock, star points, ad, check, each over its label.
        Assert.True(white(png[65, 705]) && white(png[100, 705]), "no lock body");
        expect(png, 207, 690, perfectGold, "no star-point icon");
        expect(png, 300, 685, (92, 158, 255), "no ad frame");
        expect(png, 457, 700, (115, 230, 140), "no check");
        Assert.True(png.DistinctColors(40, 730, 460, 30) > 10, "no icon labels");
    }
}
