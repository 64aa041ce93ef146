namespace Facetra.Window.Tests;

/// <summary>
/// One level of the stage in the window, from its start to its end: just opened, half solved
/// after a mistake too many for three stars, the completion show, and the next button. The
/// screenshots stay in artifacts/screenshots.
/// </summary>
public class StageScreenTests
{
    private static int Brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    private static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G > 160 && p.B < 120;

    [Fact]
    public void AStagePlayedFromItsStartToItsEnd()
    {
        // Opened: three gold stars at the top, the numbered points, the hint button bottom right.
        var start = FrameworkScreenTests.Shoot("dev-stage", "stage-1-start.png", 90);
        Assert.True(start.Count(150, 20, 240, 80, Gold) > 1500, "no three gold stars at the top");
        Assert.True(start.Count(390, 890, 120, 55, Gold) > 3000, "no hint button");
        Assert.True(start.Count(0, 250, 540, 500, p => p.R > 235 && p.G > 235 && p.B > 235) > 100, "no numbered points");

        // A mistake too many: the third star is out, a red wrong line, the repair crown counting.
        var mistakes = FrameworkScreenTests.Shoot("dev-stage-mistakes", "stage-2-mistakes.png", 150);
        Assert.True(mistakes.Count(300, 30, 60, 60, Gold) < 50, "the third star is still gold");
        Assert.True(mistakes.Count(150, 30, 150, 60, Gold) > 800, "the first two stars are not gold");
        Assert.True(mistakes.Count(0, 250, 540, 500, p => p.R > 200 && p.G < 110 && p.B < 120) > 300, "no red wrong line");
        Assert.True(mistakes.Count(30, 30, 90, 90, Gold) > 3000, "no repair button beside the grade");

        // Solved: the night falls, the art fills, the points fly to the star counter.
        var show = FrameworkScreenTests.Shoot("dev-stage-complete", "stage-3-completion.png", 240);
        Assert.True(Brightness(show[5, 955]) < 40, "the sky did not darken");
        Assert.True(show.DistinctColors(100, 300, 340, 300) > 6, "the art is not filled");

        // The show is over: the counter holds every point and the next button is in place.
        var end = FrameworkScreenTests.Shoot("dev-stage-complete", "stage-4-next.png", 700);
        Assert.True(end.Count(130, 882, 280, 70, p => p.G > p.R + 60 && p.G > 150) > 12000, "no next button");
        // The counter's pill stands centred above it, its star on the left of the middle.
        Assert.True(end.Count(175, 805, 60, 60, Gold) > 800, "no star counter");
        Assert.True(end.Count(350, 800, 100, 70, Gold) < 20, "the star counter is not centred");
        Assert.True(end.Count(300, 30, 60, 60, Gold) < 50, "the grade is not two stars");
    }
}
