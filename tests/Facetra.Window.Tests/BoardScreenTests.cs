using Facetra.Desktop.Developer;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>
/// The number board in the window on the first art of the order table: played from the start, a
/// half-solved board and a completed art. The screenshots stay in artifacts/screenshots.
/// </summary>
public class BoardScreenTests
{
    private static int brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    private static int countPixels(PngImage png, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
                if (match(png[x, y])) n++;
        return n;
    }

    [Fact]
    public void TheBareBoardShowsTheFirstArtsNumberPointsOverTheEveningSky()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-start-board");
        var shot = dir.PathOf("shot.png");
        // After the stage's entry has faded in from black.
        var (code, output) = DesktopRun.Run("--data-dir", dir.PathOf("data"), "--scene", BoardScenes.Fresh, "--frames", "90", "--screenshot", shot);
        Assert.True(code == 0, output);
        var png = PngImage.Read(shot);
        var bottom = png[png.Width / 2, png.Height - 5];
        Assert.True(bottom.R > bottom.B + 40, $"no warm evening sky at the bottom: {bottom}");
        // A first run opens the first tutorial level: most lines already drawn, a few points
        // still numbered, and no picture yet (the art shows only once it is solved).
        int light = countPixels(png, p => brightness(p) > 180);
        Assert.True(light > 3000, $"only {light} light pixels: no lines or points drawn");
        int white = countPixels(png, p => p.R > 235 && p.G > 235 && p.B > 235);
        Assert.True(white > 50, $"only {white} white pixels: no numbered point left");
        Assert.True(white < png.Width * png.Height / 20, "the board is covered in white");
    }

    [Fact]
    public void AHalfSolvedBoardShowsItsLinesBetweenPointsAndTheRestStillNumbered()
    {
        var png = FrameworkScreenTests.Shoot(BoardScenes.Half, "board-half-solved.png", 60);
        // Drawn lines: wide bands of light colour; right points: gold.
        int light = countPixels(png, p => brightness(p) > 180);
        Assert.True(light > 4000, $"only {light} light pixels: lines missing");
        Assert.True(png.DistinctColors() > 60, "the board is flat");
        Assert.True(brightness(png[5, 5]) < 80, "the sky is not dark at the top");
    }

    [Fact]
    public void ACompletedArtIsFilledWithItsColoursWhileItsPointsFlyToTheStar()
    {
        var png = FrameworkScreenTests.Shoot(BoardScenes.Complete, "board-completed.png", 400);
        // The filled picture covers the middle of the screen in many shades.
        Assert.True(brightness(png[png.Width / 2, png.Height / 2]) > 60, "the middle of the art is not filled");
        Assert.True(png.DistinctColors(60, 300, 420, 360) > 6, "the art is not shaded");
        // The sky has turned to night.
        Assert.True(brightness(png[5, png.Height - 5]) < 40, "the sky did not darken");
    }
}
