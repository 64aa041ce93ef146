/*
 * Checks which part of its box a filled image covers, by drawing the canvas into a context that
 * paints nothing and only measures. The tests set the fill properties, step a frame where layout
 * is involved, call Canvas.Draw with a fresh Bounds and compare the extremes it gathered. The box
 * is 200 × 100 around the origin with y up, so a full image spans -100 to 100 and -50 to 50.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class ImageFillTests
{
    /// <summary>
    /// Keeps the smallest and largest coordinates of the triangles drawn and counts them. The
    /// limits start reversed, so the first point sets all four. Lines, texts and clips are ignored,
    /// so the bounds are unclipped. Use a new instance for a draw, as nothing resets it.
    /// </summary>
    internal sealed class Bounds : IDrawContext
    {
        public float MinX = float.MaxValue, MaxX = float.MinValue, MinY = float.MaxValue, MaxY = float.MinValue;
        public int Triangles;
        private void add(Vector2 p) { MinX = MathF.Min(MinX, p.X); MaxX = MathF.Max(MaxX, p.X); MinY = MathF.Min(MinY, p.Y); MaxY = MathF.Max(MaxY, p.Y); }
        public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) { foreach (var p in points) add(p); Triangles += points.Length / 3; }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { add(a); add(b); add(c); Triangles++; }
        public void Line(Vector2 a, Vector2 b, float width, Color color) { }
        public void Text(string text, Vector2 topLeft, float size, Color color) { }
        public void PushClip(Rect world) { }
        public void PopClip() { }
    }

    /// <summary>
    /// For example, a horizontal 0.25 covers 50 of the 200 units: -100 to -50 from the start, 50 to
    /// 100 from the end.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0.25f, -100f, -50f, -50f, 50f)]
    [InlineData(FillMethod.Horizontal, true, 0.25f, 50f, 100f, -50f, 50f)]
    [InlineData(FillMethod.Vertical, false, 0.5f, -100f, 100f, -50f, 0f)]
    [InlineData(FillMethod.Vertical, true, 0.5f, -100f, 100f, 0f, 50f)]
    [InlineData(FillMethod.Radial360, false, 0.25f, 0f, 100f, 0f, 50f)] // clockwise from the top: the top-right quarter
    public void FilledImagesDrawTheFilledFraction(FillMethod method, bool fromEnd, float amount, float minX, float maxX, float minY, float maxY)
    {
        using var k = new UiTestKit();
        var img = k.Box("fill", Vector2.Zero, new Vector2(200, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillFromEnd = fromEnd;
        img.FillAmount = amount;
        k.H.Step();
        var b = new Bounds();
        k.Canvas.Draw(b);
        Assert.True(b.Triangles > 0);
        Assert.Equal(minX, b.MinX, 2);
        Assert.Equal(maxX, b.MaxX, 2);
        Assert.Equal(minY, b.MinY, 2);
        Assert.Equal(maxY, b.MaxY, 2);

        // No frame is stepped: the next draw already uses the new amount. Zero triangles also
        // shows that nothing else on this canvas adds to the bounds.
        img.FillAmount = 0;
        var none = new Bounds();
        k.Canvas.Draw(none);
        Assert.Equal(0, none.Triangles);
    }

    [Fact]
    public void RadialFillFollowsChangesOfAmountAndSizeBetweenDraws()
    {
        using var k = new UiTestKit();
        var img = k.Box("pie", Vector2.Zero, new Vector2(200, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.25f;
        k.H.Step();
        // This result is thrown away. The draw is there so that a shape kept from it would show up
        // as a wrong half below.
        k.Canvas.Draw(new Bounds());

        img.FillAmount = 0.5f; // the right half
        var half = new Bounds();
        k.Canvas.Draw(half);
        Assert.Equal(0f, half.MinX, 2);
        Assert.Equal(100f, half.MaxX, 2);
        Assert.Equal(-50f, half.MinY, 2);
        Assert.Equal(50f, half.MaxY, 2);

        img.RectTransform.SizeDelta = new Vector2(400, 100);
        k.H.Step();
        var wide = new Bounds();
        k.Canvas.Draw(wide);
        Assert.Equal(200f, wide.MaxX, 2);
    }
}
