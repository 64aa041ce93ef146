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
        // A click in a bar lies outside the view.
        if (x > 0) Assert.True(view.ToView(new Vector2(x / 2f, wh / 2f)).X < 0);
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
