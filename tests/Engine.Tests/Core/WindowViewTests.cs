using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>The game's fixed view placed in windows of other sizes: whole, centred, scaled, and mapped both ways.</summary>
public class WindowViewTests
{
    [Theory]
    // view, window → the window's pixels the view covers
    [InlineData(540, 960, 540, 960, 0, 0, 540, 960)]
    [InlineData(540, 960, 1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(540, 960, 900, 700, 253, 0, 394, 700)]
    [InlineData(540, 960, 1000, 1200, 162, 0, 675, 1200)]
    [InlineData(540, 960, 540, 1400, 0, 220, 540, 960)]
    [InlineData(540, 960, 300, 300, 65, 0, 169, 300)]
    public void TheViewFitsWholeAndCentredInAnyWindow(int vw, int vh, int ww, int wh, int x, int y, int w, int h)
    {
        var view = new WindowView(vw, vh, ww, wh);
        Assert.Equal((x, y, w, h), view.Shown);
        // Bars on one axis only: the view touches both edges of the other.
        Assert.True(w == ww || h == wh);
        Assert.Equal(vw == ww && vh == wh, view.IsIdentity);
    }

    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(540, 960, 900, 700)]
    [InlineData(506, 900, 1280, 1024)]
    [InlineData(540, 960, 540, 1400)]
    [InlineData(540, 960, 300, 1000)]
    public void WindowPositionsAndViewPositionsMapBackAndForth(int vw, int vh, int ww, int wh)
    {
        var view = new WindowView(vw, vh, ww, wh);
        var (x, y, w, h) = view.Shown;
        // The view's corners land on the shown rectangle's corners.
        Assert.Equal(new Vector2(x, y), view.ToWindow(Vector2.Zero));
        var far = view.ToWindow(new Vector2(vw, vh));
        Assert.InRange(far.X, x + w - 1, x + w + 1);
        Assert.InRange(far.Y, y + h - 1, y + h + 1);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(123.5f, 456), new Vector2(vw, vh) })
        {
            var back = view.ToView(view.ToWindow(p));
            Assert.InRange(Vector2.Distance(p, back), 0f, 1e-3f);
        }
        // A click in a bar lies outside the view: left and right of it, or above and below.
        if (x > 0)
        {
            Assert.True(view.ToView(new Vector2(x / 2f, wh / 2f)).X < 0);
            Assert.True(view.ToView(new Vector2(ww - x / 2f, wh / 2f)).X > vw);
        }
        if (y > 0)
        {
            Assert.True(view.ToView(new Vector2(ww / 2f, y / 2f)).Y < 0);
            Assert.True(view.ToView(new Vector2(ww / 2f, wh - y / 2f)).Y > vh);
        }
        // The window's last row and column of pixels inside the view are the view's last ones.
        var last = view.ToView(new Vector2(x + w - 0.5f, y + h - 0.5f));
        float pixel = 1 / view.Scale;
        Assert.InRange(last.X, vw - 1.5f * pixel, vw + 0.5f * pixel);
        Assert.InRange(last.Y, vh - 1.5f * pixel, vh + 0.5f * pixel);
    }

    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(540, 1200, 540, 1200)]
    [InlineData(800, 900, 506, 900)]
    [InlineData(1280, 720, 405, 720)]
    public void TheFirstSizeGivesAPortraitViewNoWiderThanTheWidestAllowed(int width, int height, int vw, int vh)
    {
        Assert.Equal((vw, vh), WindowView.PortraitOf(width, height, 9f / 16f));
    }

    [Theory]
    // monitor → first window
    [InlineData(1920, 1080, 540, 960)]   // 90% is 972 high: the 9:16 below it is 540 x 960 exactly
    [InlineData(2560, 1440, 729, 1296)]
    [InlineData(3840, 2160, 1089, 1936)]
    [InlineData(2560, 1600, 810, 1440)]
    [InlineData(1280, 1024, 540, 960)]   // 90% would be 918: not smaller than 540 x 960, which fits
    [InlineData(1366, 768, 387, 688)]    // 960 does not fit: 9:16 within 90% of 768
    [InlineData(1024, 600, 297, 528)]
    [InlineData(1080, 1920, 972, 1728)]  // a portrait monitor
    [InlineData(600, 4000, 540, 960)]    // narrow: 90% of the width is 540
    [InlineData(500, 4000, 450, 800)]    // narrower than 540: the width decides, below 540 x 960
    [InlineData(0, 0, 540, 960)]         // no monitor known
    [InlineData(-1, 1080, 540, 960)]
    [InlineData(10, 10, 9, 16)]          // never nothing, even on a tiny one
    public void TheFirstWindowIsTheTallestPortraitWithinNinetyPercentOfTheMonitor(int mw, int mh, int w, int h)
    {
        var size = WindowView.FirstWindowOn(mw, mh);
        Assert.Equal((w, h), size);
        Assert.Equal(w * 16, h * 9);
        if (mw > 0 && mh > 0 && size.Height > 16)
        {
            Assert.True(size.Width <= mw && size.Height <= mh, "larger than the monitor");
            bool minimumFits = mw >= 540 && mh >= 960;
            if (minimumFits) Assert.True(size.Height >= 960, "smaller than 540 x 960 where that fits");
            if (size.Height > 960 || !minimumFits)
            {
                Assert.True(size.Width <= mw * 0.9 && size.Height <= mh * 0.9, "past 90% of the monitor");
                Assert.True(size.Width + 9 > mw * 0.9 || size.Height + 16 > mh * 0.9, "not the tallest within 90%");
            }
        }
    }

    [Fact]
    public void AScreenWithoutAWindowIsItsOwnWindowAndAResizeDropsAStaleView()
    {
        var screen = new ScreenInfo();
        screen.SetSize(540, 960);
        Assert.True(screen.Window.IsIdentity);
        screen.Window = new WindowView(540, 960, 900, 700);
        Assert.Equal(253, screen.Window.Shown.X);
        // A view made for another size does not apply to this one.
        screen.SetSize(600, 800);
        Assert.Equal(WindowView.Identity(600, 800), screen.Window);
    }
}
