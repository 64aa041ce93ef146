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
    // The count and version of the triangles, kept here too: a frame reads them for every shape.
    private int corners, stamp;

    // A sprite's key.
    private Sprite? sprite;
    private Matrix3x2 world;
    private Rect local;
    private Color tint;

    // A line's key: its points, widths and colours as drawn (a board's two-point lines in place,
    // longer ones in arrays), its flags and the glow, read again only when its material moves.
    private LineCorner first, second;
    private LineCorner[] more = Array.Empty<LineCorner>();
    private int lineCount;
    private bool loop, rounded;
    private float glow;
    private MaterialValues? material;
    private int materialVersion;

    public int Stamp => stamp;
    public int Corners => corners;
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
        End();
    }

    /// <summary>The line's triangles, made again only when a point, width, colour, flag or the glow moved.</summary>
    public void Line(ReadOnlySpan<Vector2> p, ReadOnlySpan<float> w, ReadOnlySpan<Color> c, bool isLoop, bool isRounded, MaterialValues values)
    {
        bool sameGlow = ReferenceEquals(values, material) && values.Version == materialVersion;
        if (made && sprite == null && sameGlow && isLoop == loop && isRounded == rounded && SameCorners(p, w, c)) return;
        if (!sameGlow)
        {
            material = values;
            materialVersion = values.Version;
            glow = values.Get(LineRenderer.GlowValue);
        }
        sprite = null;
        loop = isLoop;
        rounded = isRounded;
        lineCount = p.Length;
        if (lineCount > 2 && more.Length < lineCount) more = new LineCorner[lineCount];
        for (int i = 0; i < lineCount; i++) Corner(i) = new LineCorner(p[i], w[i], c[i]);
        Begin();
        LineStrip.Draw(Recorder.For(this), p, w, c, isLoop, isRounded, glow);
        End();
    }

    private bool SameCorners(ReadOnlySpan<Vector2> p, ReadOnlySpan<float> w, ReadOnlySpan<Color> c)
    {
        if (p.Length != lineCount) return false;
        for (int i = 0; i < lineCount; i++)
            if (!Corner(i).Equals(new LineCorner(p[i], w[i], c[i]))) return false;
        return true;
    }

    private ref LineCorner Corner(int i)
    {
        if (lineCount > 2) return ref more[i];
        if (i == 0) return ref first;
        return ref second;
    }

    private readonly record struct LineCorner(Vector2 Point, float Width, Color Color);

    private void Begin()
    {
        triangles.Clear();
        made = true;
    }

    private void End()
    {
        corners = triangles.Count;
        stamp = triangles.Version;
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
