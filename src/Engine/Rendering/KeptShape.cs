using System.Numerics;

namespace Engine;

/// <summary>
/// A renderer's triangles in world units as last tessellated, with what they were made from:
/// drawn again as they are while the sprite, its place, size and colour (or a line's points,
/// widths and colours) stay the same. <see cref="Stamp"/> moves whenever they are made again.
/// </summary>
internal sealed class KeptShape
{
    private readonly KeptTriangles triangles = new();
    private bool made;

    // A sprite's key.
    private Sprite? sprite;
    private Matrix3x2 world;
    private Rect local;
    private Color tint;

    // A line's key: its points, widths and colours as drawn, and its flags.
    private Vector2[] linePoints = Array.Empty<Vector2>();
    private float[] lineWidths = Array.Empty<float>();
    private Color[] lineColors = Array.Empty<Color>();
    private int lineCount;
    private bool loop, rounded;
    private float glow;

    public int Stamp => triangles.Version;
    public ReadOnlySpan<Vector2> Points => triangles.Points;
    public ReadOnlySpan<Color> Colors => triangles.Colors;

    /// <summary>The sprite's triangles, made again only when one of its inputs moved.</summary>
    public void Sprite(Sprite s, Matrix3x2 m, Rect r, Color c)
    {
        if (made && ReferenceEquals(s, sprite) && m == world && r == local && c == tint) return;
        sprite = s;
        world = m;
        local = r;
        tint = c;
        Begin();
        ShapeDrawing.DrawSprite(Recorder.For(this), s, m, r, c);
    }

    /// <summary>The line's triangles, made again only when a point, width, colour or flag moved.</summary>
    public void Line(ReadOnlySpan<Vector2> p, ReadOnlySpan<float> w, ReadOnlySpan<Color> c, bool isLoop, bool isRounded, float glowValue)
    {
        if (made && sprite == null && isLoop == loop && isRounded == rounded && glowValue == glow && p.Length == lineCount
            && p.SequenceEqual(linePoints.AsSpan(0, lineCount)) && w.SequenceEqual(lineWidths.AsSpan(0, lineCount))
            && c.SequenceEqual(lineColors.AsSpan(0, lineCount)))
            return;
        sprite = null;
        loop = isLoop;
        rounded = isRounded;
        glow = glowValue;
        lineCount = p.Length;
        if (linePoints.Length < lineCount)
        {
            linePoints = new Vector2[lineCount];
            lineWidths = new float[lineCount];
            lineColors = new Color[lineCount];
        }
        p.CopyTo(linePoints);
        w.CopyTo(lineWidths);
        c.CopyTo(lineColors);
        Begin();
        LineStrip.Draw(Recorder.For(this), p, w, c, isLoop, isRounded, glowValue);
    }

    private void Begin()
    {
        triangles.Clear();
        made = true;
    }

    /// <summary>Takes the triangles the tessellators hand out; shapes draw nothing else.</summary>
    private sealed class Recorder : IDrawContext
    {
        [ThreadStatic] private static Recorder? current;
        private KeptShape into = null!;

        public static Recorder For(KeptShape shape)
        {
            var r = current ??= new Recorder();
            r.into = shape;
            return r;
        }

        public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) => into.triangles.Add(points, colors);

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            Span<Vector2> p = [a, b, c];
            Span<Color> k = [color, color, color];
            into.triangles.Add(p, k);
        }

        public void Line(Vector2 a, Vector2 b, float width, Color color) => throw new NotSupportedException();
        public void Text(string text, Vector2 topLeft, float size, Color color) => throw new NotSupportedException();
        public void PushClip(Rect world) => throw new NotSupportedException();
        public void PopClip() => throw new NotSupportedException();
        public void DrawPicture(Picture picture, Matrix3x2 world, Rect local, Color tint) => throw new NotSupportedException();
    }
}
