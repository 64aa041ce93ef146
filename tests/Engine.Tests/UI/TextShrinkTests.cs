using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>A label with a smallest size shrinks to fit its rect (the headless metrics: 0.55 of the size a character).</summary>
public sealed class TextShrinkTests
{
    private sealed class SizeRecorder : IDrawContext
    {
        public readonly List<(string Text, float Size)> Texts = new();
        public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void Line(Vector2 a, Vector2 b, float width, Color color) { }
        public void Text(string text, Vector2 topLeft, float size, Color color) => Texts.Add((text, size));
        public void PushClip(Rect world) { }
        public void PopClip() { }
    }

    private static Text label(UiTestKit k, string value, Vector2 size, bool wrap, float min)
    {
        var t = UiBuilder.Text(k.Root, "Label", value, 40);
        t.Wrap = wrap;
        t.MinFontSize = min;
        t.RectTransform.SizeDelta = size;
        k.H.Step();
        return t;
    }

    // Widths at 40: 22 a character. "Einstellungen" is 13 characters, 286 wide.
    [Theory]
    // Fits as it is: its own size.
    [InlineData("Music", 300f, 60f, false, 20f, 40f, 40f)]
    // One line too wide: smaller, down to what fits.
    [InlineData("Einstellungen", 200f, 60f, false, 20f, 27f, 28f)]
    // Even the smallest size does not fit: the smallest size.
    [InlineData("Einstellungen", 100f, 60f, false, 20f, 20f, 20f)]
    // Wrapping would break the word: it shrinks until the word fits on its line.
    [InlineData("Einstellungen speichern", 200f, 200f, true, 20f, 27f, 28f)]
    // Two lines that fit in width but not in height: smaller until both lines fit.
    [InlineData("Zurück zum Spiel", 220f, 60f, true, 20f, 29f, 30.5f)]
    // No smallest size: always its own size, overflowing.
    [InlineData("Einstellungen", 100f, 60f, false, 0f, 40f, 40f)]
    public void ALabelWithASmallestSizeIsDrawnAtTheLargestSizeThatFits(string value, float width, float height, bool wrap, float min, float low, float high)
    {
        using var k = new UiTestKit();
        var t = label(k, value, new Vector2(width, height), wrap, min);
        Assert.InRange(t.DrawnFontSize, low, high);
        var ctx = new SizeRecorder();
        k.Canvas.Draw(ctx);
        Assert.NotEmpty(ctx.Texts);
        Assert.All(ctx.Texts, d => Assert.Equal(t.DrawnFontSize, d.Size, 3));
        if (min > 0 && t.DrawnFontSize > min)
        {
            // What is drawn stays inside the rect, every word whole.
            Assert.All(t.Lines, l => Assert.True(l.Width <= width + 0.5f, l.Text + " is wider than its rect"));
            Assert.True(t.Lines.Count * t.DrawnFontSize <= height + 0.5f);
            Assert.Equal(value, string.Join(" ", t.Lines.Select(l => l.Text)));
        }
    }

    [Fact]
    public void AShrunkLabelGrowsBackWhenItsTextOrRectLeavesItRoom()
    {
        using var k = new UiTestKit();
        var t = label(k, "Einstellungen", new Vector2(200, 60), false, 20);
        Assert.True(t.DrawnFontSize < 40);
        t.Value = "Musik";
        Assert.Equal(40, t.DrawnFontSize);
        t.Value = "Einstellungen";
        Assert.True(t.DrawnFontSize < 40);
        t.RectTransform.SizeDelta = new Vector2(400, 60);
        k.H.Step();
        Assert.Equal(40, t.DrawnFontSize);
        // The size layout groups read stays the label's own.
        Assert.Equal(13 * 22f, t.PreferredWidth, 1);
    }
}
