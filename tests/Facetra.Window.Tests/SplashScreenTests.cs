using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>
/// The program's start in the window: twice in one data folder (the first run while its opening
/// art draws itself, the second at "TOUCH TO START"), a first start through the home screen into
/// the first art's stage, and one where the region needs consent. The screenshots stay in artifacts/screenshots.
/// </summary>
public class SplashScreenTests
{
    private static int brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    // The loading line's band near the bottom: how many columns carry its white letters.
    private static int textWidth(PngImage png)
    {
        int columns = 0;
        for (int x = 0; x < png.Width; x++)
            if (Enumerable.Range(800, 70).Any(y => png[x, y] is { R: > 235, G: > 235, B: > 235 })) columns++;
        return columns;
    }

    // The opening art's lines are drawn finer than the stage's: the line pixels of a few lines.
    private static readonly int someLines = (int)(2000 * Facetra.Scenes.NumberGame.SplashScene.LineWidth / Facetra.NumberGame.LineController.WIDTH);

    // The grade's gold stars at the top.
    private static int goldAtTheTop(PngImage png) => png.Count(0, 0, png.Width, 120, p => p is { R: > 220, G: > 170, B: < 110 });

    // The numbered points' white.
    private static int whitePoints(PngImage png) => png.Count(0, 0, png.Width, png.Height, p => p is { R: > 235, G: > 235, B: > 235 });

    // Light-blue drawn lines of the art.
    private static int linePixels(PngImage png) => png.Count(0, 100, png.Width, 660, p => p is { B: > 200, G: > 180, R: < 190 });

    [Fact]
    public void TheFirstStartDrawsItsOpeningArtAndALaterOneOffersTouchToStart()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-splash");
        // Consent is not what this looks at: answered before, the popup never covers the art.
        var data = DesktopRun.ConsentAnswered(dir.PathOf("data"));

        int loading;
        using (var app = new ControlledDesktop(data))
        {
            var first = FrameworkScreenTests.ShotWhen(app, "splash-opening-art.png", png => linePixels(png) > someLines, 30);
            Assert.True(first[5, first.Height - 5].R > first[5, first.Height - 5].B + 40, "no evening sky at the bottom");
            Assert.True(linePixels(first) > someLines, $"only {linePixels(first)} line pixels: the art is not drawing itself");
            loading = textWidth(first);
            Assert.InRange(loading, 60, 200);
            Assert.Equal(0, app.Quit());
        }

        PngImage later;
        using (var app = new ControlledDesktop(data))
        {
            later = FrameworkScreenTests.ShotWhen(app, "splash-touch-to-start.png", png => textWidth(png) > loading + 40 && linePixels(png) > someLines, 40);
            Assert.Equal(0, app.Quit());
        }
        Assert.True(textWidth(later) > loading + 40, $"no wider line than the loading dots ({textWidth(later)} columns against {loading})");
        Assert.InRange(textWidth(later), 150, 420);
        Assert.True(linePixels(later) > someLines, "no opening art behind the line");
        Assert.True(brightness(later[270, 40]) < 90, "the top of the sky is not dark");
    }

    [Fact]
    public void AFirstStartEndsInTheStageOfTheFirstArtAfterTheSplashHasFadedOut()
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-splash-home");
        using var app = new ControlledDesktop(dir.PathOf("data"));
        // The packaged settings make no region lookup: the region is unknown and the popup asks,
        // once the opening art has drawn itself. The player accepts with the mouse.
        Assert.True(app.WaitFor(() => app.Shows("Accept all"), 60), "no consent popup");
        click(app, "Accept all");
        // The splash fades out once the services are up; the stage then fades in with its grade.
        var png = FrameworkScreenTests.ShotWhen(app, "home-first-stage.png", p => textWidth(p) == 0 && goldAtTheTop(p) > 300 && whitePoints(p) > 50 && linePixels(p) > 2000, 60);
        // The splash is gone: no loading line, nor the black of its fade.
        Assert.Equal(0, textWidth(png));
        Assert.True(png[png.Width / 2, png.Height - 5].R > png[png.Width / 2, png.Height - 5].B + 40, "no evening sky at the bottom (still faded to black?)");
        // The home screen sent the new player straight into the stage: the grade's gold stars at
        // the top and the first art's board with its numbered points.
        int gold = goldAtTheTop(png), white = whitePoints(png);
        Assert.True(gold > 300, $"only {gold} gold pixels at the top: no grade widget");
        Assert.True(white > 50, $"only {white} white pixels: no numbered points");
        Assert.True(linePixels(png) > 2000, "no board drawn");
    }

    // A region said to need consent, and the packaged settings, which make no lookup: the region is
    // unknown, which asks too. Once answered, the next start neither looks it up nor asks again.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhereTheRegionNeedsConsentOrIsUnknownThePopupOpensOverTheFinishedOpeningArtOnce(bool regionServer)
    {
        DesktopRun.RequireDisplay();
        using var server = new ZelLib.Tests.Services.RawTcpServer(ZelLib.Tests.Services.RawTcpServer.Http("200 OK",
            "{\"is_request_in_eea_or_unknown\":true}", "Content-Type: application/json"));
        using var dir = new TempFolder("facetra-splash-consent");
        if (regionServer) dir.Write("data/settings.json", "{ \"consent.regionQueryUrl\": \"" + server.Url("/getconfig/pubvendors") + "\" }");
        var data = dir.PathOf("data");
        using (var app = new ControlledDesktop(data))
        {
            // The popup opens once the region has answered (or no lookup was made) and the art has drawn itself.
            Assert.True(app.WaitFor(() => app.Shows("Accept all"), 60), "no consent popup");
            app.Seconds(1);
            var png = app.Shot(FrameworkScreenTests.ShotPath(regionServer ? "splash-consent.png" : "splash-consent-unknown-region.png"));
            Assert.Equal(regionServer ? 1 : 0, server.Requests);
            // The light panel in the middle, over the dimmed backdrop and the art filled with colour.
            Assert.True(brightness(png[270, 480]) > 220, $"no light panel in the middle: {png[270, 480]}");
            Assert.True(png.DistinctColors(60, 300, 420, 360) > 20, "the panel carries no text");
            // Still the splash, its loading line dimmed under the popup: the game waits for the answer.
            int dimmedLetters = Enumerable.Range(0, png.Width).Count(x => Enumerable.Range(800, 70).Any(y => brightness(png[x, y]) > brightness(png[5, y]) + 25));
            Assert.True(dimmedLetters > 60, $"no loading line under the popup ({dimmedLetters} columns)");
            Assert.Equal("Splash", app.Query("scene").GetProperty("scene").GetString());

            // Its choices: the packaged settings name no terms page, so no list of blank rows nor its heading.
            click(app, "Choose");
            app.Seconds(0.5f);
            app.Shot(FrameworkScreenTests.ShotPath(regionServer ? "splash-consent-options.png" : "splash-consent-options-unknown-region.png"));
            Assert.True(app.Shows("Game analytics") && app.Shows("Ads chosen for you"), string.Join(" | ", app.Texts()));
            Assert.False(app.Shows("Privacy policies"));
            // Nobody consents by default: both switches are off, so saving asks once more.
            click(app, "Save");
            Assert.True(app.WaitFor(() => app.Shows("Save anyway"), 5), "no warning for a choice left off");
            click(app, "Save anyway");
            Assert.True(app.WaitFor(() => app.Query("scene").GetProperty("scene").GetString() == "Game", 20), "the answer did not lead into the game");
            Assert.Equal(0, app.Quit());
        }
        using (var app = new ControlledDesktop(data))
        {
            Assert.True(app.WaitFor(() => app.Shows("TOUCH TO START"), 40), "no TOUCH TO START");
            app.Click(new System.Numerics.Vector2(270, 480));
            Assert.True(app.WaitFor(() => app.Query("scene").GetProperty("scene").GetString() == "Game", 20), "the second start did not lead into the game");
            Assert.False(app.Shows("Accept all"));
            Assert.Equal(0, app.Quit());
        }
        Assert.Equal(regionServer ? 1 : 0, server.Requests);
    }

    private static void click(ControlledDesktop app, string text)
    {
        var found = app.Texts().Where(t => t.Text.Trim() == text).ToList();
        Assert.True(found.Count == 1, $"'{text}' is on screen {found.Count} times: {string.Join(" | ", app.Texts())}");
        app.Click(found[0].At);
    }
}
