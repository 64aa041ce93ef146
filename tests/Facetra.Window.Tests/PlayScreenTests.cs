using Facetra.Desktop.Developer;

namespace Facetra.Window.Tests;

/// <summary>
/// The developer list and the drag-points mode in the window: the list of built-in arts with
/// their pictures and play buttons, and a half-solved drag-points stage. The screenshots stay
/// in artifacts/screenshots.
/// </summary>
public class PlayScreenTests
{
    private static int brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    private static bool greenish((byte R, byte G, byte B, byte A) p) => p.G > 110 && p.G > p.R + 30 && p.G > p.B + 30;

    private static bool orange((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G is > 80 and < 160 && p.B < 90;

    [Fact]
    public void TheDeveloperListShowsEveryRowWithItsPictureTitleAndBothPlayButtons()
    {
        var png = FrameworkScreenTests.Shoot("StageList", "stage-list.png", 30);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // Rows of 110 pixels under the bars fill the window: an Easy (green) and a Hard (orange) button on each.
        int easy = 0, hard = 0;
        for (int y = 150; y < png.Height; y += 4)
        {
            if (greenish(png[362, y])) easy++;
            if (orange(png[468, y])) hard++;
        }
        Assert.True(easy > 60, $"only {easy} samples of green buttons");
        Assert.True(hard > 60, $"only {hard} samples of orange buttons");
        // Pictures: many colours in the left column.
        Assert.True(png.DistinctColors(18, 170, 90, 780) > 60, "no art pictures in the rows");
        // The title bar is darker than the list.
        Assert.True(brightness(png[270, 10]) < 30);
    }

    [Fact]
    public void AHalfSolvedDragPointsStageShowsTheArtItsPointsAndTheSolvedCount()
    {
        var png = FrameworkScreenTests.Shoot(PlayScenes.DragHalf, "drag-points-half-solved.png", 30);
        // The tulip: red petals above, green leaves below, between the bars.
        int red = 0, green = 0;
        for (int y = 80; y < 870; y += 3)
            for (int x = 0; x < png.Width; x += 3)
            {
                var p = png[x, y];
                if (p.R > 150 && p.G < 90 && p.B < 100) red++;
                if (greenish(p)) green++;
            }
        Assert.True(red > 1500, $"only {red} red samples: no petals");
        Assert.True(green > 1500, $"only {green} green samples: no leaves");
        // The white quest points.
        int white = 0;
        for (int y = 80; y < 870; y++)
            for (int x = 0; x < png.Width; x++)
                if (brightness(png[x, y]) > 240) white++;
        Assert.True(white > 300, $"only {white} white pixels: no quest points");
        // The status text and the buttons in the bars.
        Assert.True(png.DistinctColors(120, 10, 200, 50) > 8, "no status text in the title bar");
        Assert.True(png.DistinctColors(20, 890, 500, 55) > 8, "no buttons in the tool bar");
    }
}
