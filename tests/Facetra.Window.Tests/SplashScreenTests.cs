using System.Globalization;
using TestSupport;

namespace Facetra.Tests.Window;

/// <summary>
/// The program's start in the window: twice in one data folder (the first run while its opening
/// art draws itself, the second at "TOUCH TO START"), a first start through the home screen into
/// the first art's stage, and one where the region needs consent. The screenshots stay in artifacts/screenshots.
/// </summary>
public class SplashScreenTests
{
    private static int Brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    // The loading line's band near the bottom: how many columns carry its white letters.
    private static int TextWidth(PngImage png)
    {
        int columns = 0;
        for (int x = 0; x < png.Width; x++)
            if (Enumerable.Range(800, 70).Any(y => png[x, y] is { R: > 235, G: > 235, B: > 235 })) columns++;
        return columns;
    }

    // The opening art's lines are drawn finer than the stage's: the line pixels of a few lines.
    private static readonly int SomeLines = (int)(2000 * Facetra.Scenes.SplashScene.LineWidth / Facetra.NumberGame.LineController.WIDTH);

    // Light-blue drawn lines of the art.
    private static int LinePixels(PngImage png) => png.Count(0, 100, png.Width, 660, p => p is { B: > 200, G: > 180, R: < 190 });

    private static PngImage Start(string data, string file, int frames)
    {
        var shot = FrameworkScreenTests.ShotPath(file);
        var (code, output) = DesktopRun.Run(TimeSpan.FromMinutes(2), "--data-dir", data,
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot);
        Assert.True(code == 0, output);
        return PngImage.Read(shot);
    }

    [Fact]
    public void TheFirstStartDrawsItsOpeningArtAndALaterOneOffersTouchToStart()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-splash");
        var data = dir.PathOf("data");

        var first = Start(data, "splash-opening-art.png", 90);
        Assert.True(first[5, first.Height - 5].R > first[5, first.Height - 5].B + 40, "no evening sky at the bottom");
        Assert.True(LinePixels(first) > SomeLines, $"only {LinePixels(first)} line pixels: the art is not drawing itself");
        int loading = TextWidth(first);
        Assert.InRange(loading, 60, 200);

        // The window runs in real time: a slow machine may still be bringing the services up.
        PngImage later = null!;
        foreach (int frames in new[] { 150, 220, 300 })
        {
            later = Start(data, "splash-touch-to-start.png", frames);
            if (TextWidth(later) > loading + 40) break;
        }
        Assert.True(TextWidth(later) > loading + 40, $"no wider line than the loading dots ({TextWidth(later)} columns against {loading})");
        Assert.InRange(TextWidth(later), 150, 420);
        Assert.True(LinePixels(later) > SomeLines, "no opening art behind the line");
        Assert.True(Brightness(later[270, 40]) < 90, "the top of the sky is not dark");
    }

    [Fact]
    public void AFirstStartEndsInTheStageOfTheFirstArtAfterTheSplashHasFadedOut()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-splash-home");
        var png = Start(dir.PathOf("data"), "home-first-stage.png", 900);
        // The splash is gone: no loading line, nor the black of its fade.
        Assert.Equal(0, TextWidth(png));
        Assert.True(png[png.Width / 2, png.Height - 5].R > png[png.Width / 2, png.Height - 5].B + 40, "no evening sky at the bottom (still faded to black?)");
        // The home screen sent the new player straight into the stage: the grade's gold stars at
        // the top and the first art's board with its numbered points.
        int gold = 0, white = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var p = png[x, y];
                if (y < 120 && p is { R: > 220, G: > 170, B: < 110 }) gold++;
                if (p is { R: > 235, G: > 235, B: > 235 }) white++;
            }
        Assert.True(gold > 300, $"only {gold} gold pixels at the top: no grade widget");
        Assert.True(white > 50, $"only {white} white pixels: no numbered points");
        Assert.True(LinePixels(png) > 2000, "no board drawn");
    }

    [Fact]
    public void WhereTheRegionNeedsConsentThePopupOpensOverTheFinishedOpeningArt()
    {
        DesktopRun.RequireDisplay();
        using var server = new ZelLib.Tests.Services.RawTcpServer(ZelLib.Tests.Services.RawTcpServer.Http("200 OK",
            "{\"is_request_in_eea_or_unknown\":true}", "Content-Type: application/json"));
        using var dir = new TempFolder("facetra-splash-consent");
        dir.Write("data/settings.json", "{ \"consent.regionQueryUrl\": \"" + server.Url("/getconfig/pubvendors") + "\" }");
        var png = Start(dir.PathOf("data"), "splash-consent.png", 900);
        Assert.Equal(1, server.Requests);
        // The light panel in the middle, over the dimmed backdrop and the art filled with colour.
        Assert.True(Brightness(png[270, 480]) > 220, $"no light panel in the middle: {png[270, 480]}");
        Assert.True(png.DistinctColors(60, 300, 420, 360) > 20, "the panel carries no text");
        // Still the splash, its loading line dimmed under the popup: the game waits for the answer.
        int dimmedLetters = Enumerable.Range(0, png.Width).Count(x => Enumerable.Range(800, 70).Any(y => Brightness(png[x, y]) > Brightness(png[5, y]) + 25));
        Assert.True(dimmedLetters > 60, $"no loading line under the popup ({dimmedLetters} columns)");
    }
}
