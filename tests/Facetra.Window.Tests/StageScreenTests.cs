using Facetra.Desktop.Developer;

namespace Facetra.Window.Tests;

/// <summary>
/// One level of the stage in the window, from its start to its end: just opened, half solved
/// after a mistake too many for three stars, the completion show, and the next button. The
/// screenshots stay in artifacts/screenshots.
/// </summary>
public class StageScreenTests
{
    private static int brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    private static bool gold((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G > 160 && p.B < 120;

    [Fact]
    public void AStagePlayedFromItsStartToItsEnd()
    {
        // Opened: three gold stars at the top, the numbered points, the hint button bottom right.
        var start = FrameworkScreenTests.Shoot(StageScenes.Start, "stage-1-start.png", 90);
        Assert.True(start.Count(150, 20, 240, 80, gold) > 1500, "no three gold stars at the top");
        Assert.True(start.Count(390, 890, 120, 55, gold) > 3000, "no hint button");
        Assert.True(start.Count(0, 250, 540, 500, p => p.R > 235 && p.G > 235 && p.B > 235) > 100, "no numbered points");

        // A mistake too many: the third star is out, a red wrong line, the repair crown counting.
        var mistakes = FrameworkScreenTests.Shoot(StageScenes.Mistakes, "stage-2-mistakes.png", 150);
        Assert.True(mistakes.Count(300, 30, 60, 60, gold) < 50, "the third star is still gold");
        Assert.True(mistakes.Count(150, 30, 150, 60, gold) > 800, "the first two stars are not gold");
        Assert.True(mistakes.Count(0, 250, 540, 500, p => p.R > 200 && p.G < 110 && p.B < 120) > 300, "no red wrong line");
        Assert.True(mistakes.Count(30, 30, 90, 90, gold) > 3000, "no repair button beside the grade");

        // Solved: the night falls, the art fills, the points fly to the star counter.
        var show = FrameworkScreenTests.Shoot(StageScenes.Complete, "stage-3-completion.png", 240);
        Assert.True(brightness(show[5, 955]) < 40, "the sky did not darken");
        Assert.True(show.DistinctColors(100, 300, 340, 300) > 6, "the art is not filled");

        // The show is over: the counter holds every point and the next button is in place.
        var end = FrameworkScreenTests.Shoot(StageScenes.Complete, "stage-4-next.png", 700);
        Assert.True(end.Count(130, 882, 280, 70, p => p.G > p.R + 60 && p.G > 150) > 12000, "no next button");
        // The counter's pill stands centred above it, its star on the left of the middle.
        Assert.True(end.Count(175, 805, 60, 60, gold) > 800, "no star counter");
        Assert.True(end.Count(350, 800, 100, 70, gold) < 20, "the star counter is not centred");
        Assert.True(end.Count(300, 30, 60, 60, gold) < 50, "the grade is not two stars");
    }

    // The board is clipped at the head bar's lower edge. A point panned towards it fades out
    // first: across the edge, above its points, the picture steps by no more than a few shades,
    // where a hard cut through a glow (or a disc) would leave a line along the bar.
    [Fact]
    public void APointPannedUnderTheHeadBarFadesOutWithoutALineAtTheBarsEdge()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TestSupport.TempFolder("facetra-clip-edge");
        using var app = new ControlledDesktop(dir.PathOf("data"), StageScenes.Start);
        List<System.Numerics.Vector2> points() => app.Query("board").GetProperty("board").GetProperty("points").EnumerateArray()
            .Select(p => new System.Numerics.Vector2(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle())).ToList();
        Assert.True(app.WaitFor(() => app.Query("board").GetProperty("board").ValueKind != System.Text.Json.JsonValueKind.Null, 20), "no board");
        app.Seconds(2);
        // The head bar's height in window pixels: the reference screen is drawn at half its size.
        int edge = (int)(Facetra.Scenes.NumberGame.NumberGameBuilder.HeadHeight / 2);
        var worst = new List<string>();
        foreach (int below in new[] { 4, 12, 18, 24, 32 })
        {
            float top = points().Min(p => p.Y);
            app.Drag(new System.Numerics.Vector2(270, 600), new System.Numerics.Vector2(270, 600 - (top - edge - below)), button: "right");
            app.Seconds(0.5f);
            var row = points().Where(p => MathF.Abs(p.Y - points().Min(q => q.Y)) < 2).ToList();
            Assert.InRange(row[0].Y, edge + below - 2, edge + below + 2);
            var png = app.Shot(FrameworkScreenTests.ShotPath($"clip-edge-{below}.png"));
            foreach (var p in row.Where(p => p.X is > 20 and < 520))
            {
                // The median over the point's columns: a star of the sky on either row does not count.
                var steps = Enumerable.Range((int)p.X - 15, 31)
                    .Select(x => Math.Abs(brightness(png[x, edge + 1]) - brightness(png[x, edge - 2]))).Order().ToList();
                int step = steps[steps.Count / 2];
                if (step > 5) worst.Add($"{step} shades at {p.X:0} with the point {below} px below the edge");
            }
        }
        Assert.True(worst.Count == 0, "a line along the head bar: " + string.Join("; ", worst));
    }
}

