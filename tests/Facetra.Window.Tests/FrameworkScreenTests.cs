using Facetra.Desktop.Developer;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>
/// The in-house UI drawn in the window: the common popup asking for a password, and a long
/// collection list scrolled into its middle. The screenshots stay in artifacts/screenshots.
/// </summary>
public class FrameworkScreenTests
{
    internal static PngImage Shoot(string scene, string file, int frames = 20) => Shoot(scene, file, frames, out _);

    /// <summary>The same, with what the run wrote to its output. The shot is given in the reference window (see <see cref="PngImage.InReferenceWindow"/>).</summary>
    internal static PngImage Shoot(string scene, string file, int frames, out string output)
    {
        DesktopRun.RequireDisplay();
        using var dir = new TempFolder("facetra-screens");
        var shot = ShotPath(file);
        (int code, output) = DesktopRun.Run("--data-dir", dir.PathOf("data"), "--scene", scene,
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        Assert.True(code == 0, output);
        var png = PngImage.Read(shot);
        // The window follows the screen; its view keeps the reference proportions.
        Assert.True(Math.Abs(png.Width * PngImage.ReferenceHeight - png.Height * PngImage.ReferenceWidth) <= PngImage.ReferenceHeight,
            $"the shot of {png.Width} × {png.Height} is not of the view's proportions");
        return png.InReferenceWindow();
    }

    /// <summary>
    /// Shots of the controlled program, frames apart, until one shows what the check looks for (work
    /// on other threads, loading and the network, runs at the machine's pace); the last one taken.
    /// </summary>
    internal static PngImage ShotWhen(ControlledDesktop app, string file, Func<PngImage, bool> ready, float maxSeconds, Action? eachTry = null)
    {
        var shot = ShotPath(file);
        PngImage png = null!;
        app.WaitFor(() =>
        {
            eachTry?.Invoke();
            return ready(png = app.Shot(shot));
        }, maxSeconds, 15);
        return png;
    }

    /// <summary>Where a screenshot of that name is kept (artifacts/screenshots, made when missing).</summary>
    internal static string ShotPath(string file)
    {
        var shots = Path.Combine(RepoRoot(), "artifacts", "screenshots");
        Directory.CreateDirectory(shots);
        return Path.Combine(shots, file);
    }

    internal static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Facetra.sln"))) d = d.Parent;
        return d?.FullName ?? Path.GetTempPath();
    }

    private static int brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    [Fact]
    public void TheCommonPopupInItsInputLayoutShowsALightPanelOverADimmedScreen()
    {
        var png = Shoot(DeveloperScenes.PopupInput, "common-popup-input.png");
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The backdrop dims the screen; the panel in the middle is light.
        Assert.True(brightness(png[10, 900]) < 40, "the screen under the popup is not dimmed");
        Assert.True(brightness(png[270, 330]) > 220, "no light panel in the middle");
        // The blue button and the grey input field stand in the panel, the field above the button.
        int button = Enumerable.Range(300, 400).First(y => png[270, y].B > 200 && png[270, y].R < 120);
        int field = Enumerable.Range(300, button - 300).First(y => brightness(png[120, y]) is > 200 and < 240);
        Assert.True(field < button);
        // Dark text (the message and the mask characters) inside the panel.
        Assert.True(png.DistinctColors(60, 380, 420, 180) > 20, "the panel carries no text");
    }

    [Fact]
    public void AScrolledCollectionListShowsRowsOfTilesInThirdsOfItsWidth()
    {
        var png = Shoot(DeveloperScenes.TableList, "table-view-scrolled.png");
        Assert.Equal((540, 960), (png.Width, png.Height));
        // Three tiles of the first visible row: bright tiles split by the dark gaps at the thirds.
        int y = 140;
        Assert.All(new[] { 90, 270, 450 }, x => Assert.True(brightness(png[x, y]) > 90, $"no tile at {x},{y}"));
        Assert.All(new[] { 180, 360 }, x => Assert.True(brightness(png[x, y]) < 60, $"no gap at {x},{y}"));
        Assert.True(png.DistinctColors(0, 90, 540, 870) > 40, "the list is not drawn");
    }

    [Fact]
    public void TheReviewPopupAsksForAReviewWithTheTwoFiguresOverItsMessage()
    {
        var png = Shoot(DeveloperScenes.ReviewAsk, "review-popup-dance.png");
        bool orange((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 120 and < 190 && p.B < 100;
        bool blue((byte R, byte G, byte B, byte A) p) => p.B > 200 && p.R < 130;
        var figures = Enumerable.Range(300, 200).SelectMany(y => Enumerable.Range(60, 420).Select(x => png[x, y])).ToList();
        Assert.Contains(figures, orange);
        Assert.Contains(figures, blue);
        Assert.True(png.DistinctColors(60, 490, 420, 70) > 20, "no message under the figures");
    }

    [Fact]
    public void TheConsentPopupAsksItsQuestionOverTwoButtonsAndItsChoicesShowTheTogglesAndTheTerms()
    {
        var ask = Shoot(DeveloperScenes.ConsentAsk, "consent-popup.png");
        Assert.True(brightness(ask[10, 900]) < 40, "the screen under the popup is not dimmed");
        // Two buttons side by side low in the panel: grey on the left, blue on the right.
        bool blue((byte R, byte G, byte B, byte A) p) => p.B > 200 && p.R < 120;
        int row = Enumerable.Range(400, 300).First(y => blue(ask[380, y]));
        Assert.True(brightness(ask[160, row + 10]) is > 190 and < 235, "no grey button beside the blue one");
        Assert.True(ask.DistinctColors(60, 330, 420, 150) > 20, "no message above the buttons");

        var choices = Shoot(DeveloperScenes.ConsentOptions, "consent-popup-choices.png");
        // The analytics toggle is on (a blue box), the ads toggle off (a grey box) right below it.
        var boxes = Enumerable.Range(250, 250).Where(y => blue(choices[440, y])).ToList();
        Assert.NotEmpty(boxes);
        int off = boxes[^1] + 40;
        Assert.True(Enumerable.Range(off, 80).Any(y => choices[440, y] is var p && p.R is > 160 and < 200 && p.B is > 180 and < 215), "no grey box for the ads toggle");
        // The terms list: light rows carrying blue link text.
        Assert.True(Enumerable.Range(470, 150).Count(y => Enumerable.Range(80, 300).Any(x => blue(choices[x, y]))) > 20, "no links in the terms list");
    }
}
