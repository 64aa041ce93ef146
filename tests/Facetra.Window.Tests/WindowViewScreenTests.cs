using System.Numerics;
using Facetra.Desktop.Developer;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>
/// The window at sizes other than the view's: the game's portrait view shows whole, scaled and
/// centred with plain bars beside it, the mouse reaches what the window shows, and the first size
/// gives the first picture back. The screenshots stay in artifacts/screenshots.
/// </summary>
public class WindowViewScreenTests
{
    [Fact]
    public void AnyWindowSizeShowsThePortraitViewWholeAndCentredAndTheFirstSizeGivesTheSamePictureBack()
    {
        using var dir = new TempFolder("facetra-window-view");
        // Wider than the portrait: the view is 9:16 at the window's height.
        dir.Write("data/settings.json", """{ "window.width": 800, "window.height": 900 }""");
        using var app = new ControlledDesktop(dir.PathOf("data"), ListScenes.ArtList);
        app.Frames(30);
        var scene = app.Query("scene");
        Assert.Equal((506, 900), (scene.GetProperty("width").GetInt32(), scene.GetProperty("height").GetInt32()));
        Assert.Equal((147, 506), shown(app));
        var first = app.Shot(FrameworkScreenTests.ShotPath("window-view-first.png"));
        Assert.Equal((800, 900), (first.Width, first.Height));
        assertLetterboxed(first, 147, 506);

        // Another shape: the same view scaled down into the middle.
        app.Send("resize 1000 700");
        app.Frames(3);
        Assert.Equal((303, 394), shown(app));
        var other = app.Shot(FrameworkScreenTests.ShotPath("window-view-resized.png"));
        Assert.Equal((1000, 700), (other.Width, other.Height));
        assertLetterboxed(other, 303, 394);
        // The header's balance star stands where the first picture has it, scaled with the view.
        var star = find(first, p => p.R > 230 && p.G > 190 && p.B < 90, 147, 0, 506, 120);
        var scaled = find(other, p => p.R > 230 && p.G > 190 && p.B < 90, 303, 0, 394, 93);
        Assert.InRange(scaled.X, 303 + (star.X - 147) * 394f / 506 - 6, 303 + (star.X - 147) * 394f / 506 + 6);
        Assert.InRange(scaled.Y, star.Y * 700f / 900 - 6, star.Y * 700f / 900 + 6);

        // Back at the first size, the first picture (the sky's stars drift a little between the two).
        app.Send("resize 800 900");
        app.Frames(3);
        var again = app.Shot(FrameworkScreenTests.ShotPath("window-view-again.png"));
        Assert.Equal((800, 900), (again.Width, again.Height));
        int changed = 0;
        for (int y = 0; y < 900; y++)
            for (int x = 0; x < 800; x++)
            {
                var (a, b) = (first[x, y], again[x, y]);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) changed++;
            }
        Assert.True(changed < 800 * 900 / 200, $"{changed} pixels differ from the first picture");

        // The mouse goes through the same mapping: the dioramas tab, clicked where the scaled window shows it, opens that list.
        app.Send("resize 1000 700");
        app.Frames(3);
        var tab = app.Query("buttons").GetProperty("buttons").EnumerateArray().First(b => b.GetProperty("name").GetString() == "TabDioramas");
        var at = new Vector2(tab.GetProperty("x").GetSingle(), tab.GetProperty("y").GetSingle());
        Assert.InRange(at.X, 303, 303 + 394);
        app.Click(at);
        Assert.True(app.WaitFor(() => app.Query("scene").GetProperty("screens").EnumerateArray().Any(s => s.GetString() == "StaticDioramaListController"), 5),
            "the click on the scaled dioramas tab did not reach it");
    }

    private static (int X, int Width) shown(ControlledDesktop app)
    {
        var w = app.Query("scene").GetProperty("window");
        return (w.GetProperty("viewX").GetInt32(), w.GetProperty("viewWidth").GetInt32());
    }

    // Plain bars left and right of the view, the list's many colours across the view itself.
    private static void assertLetterboxed(PngImage png, int x, int width)
    {
        Assert.True(png.DistinctColors(0, 0, x - 1, png.Height) <= 2, "the left bar is not plain");
        Assert.True(png.DistinctColors(x + width + 1, 0, png.Width - x - width - 1, png.Height) <= 2, "the right bar is not plain");
        Assert.True(png.DistinctColors(x, 0, width, png.Height) > 200, "the view shows no list");
        // The view reaches both its edges: the list's cells stand near each side.
        Assert.True(png.DistinctColors(x, png.Height / 3, 12, png.Height / 3) > 4, "nothing drawn at the view's left edge");
        Assert.True(png.DistinctColors(x + width - 12, png.Height / 3, 12, png.Height / 3) > 4, "nothing drawn at the view's right edge");
    }

    private static (int X, int Y) find(PngImage png, Func<(byte R, byte G, byte B, byte A), bool> match, int x0, int y0, int w, int h)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (match(png[x, y])) { sx += x; sy += y; n++; }
        Assert.True(n > 20, "the balance star is not in the header");
        return ((int)(sx / n), (int)(sy / n));
    }
}
