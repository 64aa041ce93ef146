using System.Numerics;

namespace Engine;

/// <summary>
/// A renderer's triangles in world units as last tessellated, with what they were made from:
/// drawn again as they are while the sprite, its place, size and colour (or a line's points,
/// widths and colours) stay the same. <see cref="Stamp"/> moves whenever they are made again.
/// </summary>
internal sealed class KeptShape
{
    private Vector2[] points;
    private Color[] colors;
    private bool made;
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

    /// <summary>Room for this many corners from the start, so a first drawing in the middle of a show makes nothing new.</summary>
    public KeptShape(int corners = 0)
    {
        points = corners > 0 ? new Vector2[corners] : Array.Empty<Vector2>();
        colors = corners > 0 ? new Color[corners] : Array.Empty<Color>();
    }

    /// <summary>Makes room for this many corners now rather than when first drawn.</summary>
    public void Reserve(int n)
    {
        if (n <= points.Length) return;
        Array.Resize(ref points, n);
        Array.Resize(ref colors, n);
    }

    /// <summary>Makes what shapes are recorded through on this thread, and the line tessellator's buffers, now rather than at the first shape drawn.</summary>
    internal static void ReadyThread()
    {
        Recorder.Ready();
        LineStrip.ReadyBuffers();
    }

    public int Stamp => stamp;
    public int Corners => corners;
    public ReadOnlySpan<Vector2> Points => points.AsSpan(0, corners);
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, corners);

    /// <summary>The sprite's triangles, made again only when one of its inputs moved.</summary>
    public void Sprite(Sprite s, Matrix3x2 m, Rect r, Color c)
    {
        if (made && ReferenceEquals(s, sprite) && m == world && r == local && c == tint) return;
        sprite = s;
        world = m;
        local = r;
        tint = c;
        begin();
        ShapeDrawing.DrawSprite(Recorder.For(this), s, m, r, c);
    }

    /// <summary>The line's triangles, made again only when a point, width, colour, flag or the glow moved.</summary>
    public void Line(ReadOnlySpan<Vector2> p, ReadOnlySpan<float> w, ReadOnlySpan<Color> c, bool isLoop, bool isRounded, MaterialValues values)
    {
        bool sameGlow = ReferenceEquals(values, material) && values.Version == materialVersion;
        if (made && sprite == null && sameGlow && isLoop == loop && isRounded == rounded && sameCorners(p, w, c)) return;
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
        for (int i = 0; i < lineCount; i++) corner(i) = new LineCorner(p[i], w[i], c[i]);
        begin();
        LineStrip.Draw(Recorder.For(this), p, w, c, isLoop, isRounded, glow);
    }

    private bool sameCorners(ReadOnlySpan<Vector2> p, ReadOnlySpan<float> w, ReadOnlySpan<Color> c)
    {
        if (p.Length != lineCount) return false;
        for (int i = 0; i < lineCount; i++)
            if (!corner(i).Equals(new LineCorner(p[i], w[i], c[i]))) return false;
        return true;
    }

    private ref LineCorner corner(int i)
    {
        if (lineCount > 2) return ref more[i];
        if (i == 0) return ref first;
        return ref second;
    }

    private readonly record struct LineCorner(Vector2 Point, float Width, Color Color);

    private void begin()
    {
        corners = 0;
        made = true;
        stamp++;
    }

    private void add(ReadOnlySpan<Vector2> p, ReadOnlySpan<Color> c)
    {
        int n = corners + p.Length;
        if (n > points.Length)
        {
            int size = Math.Max(Math.Max(n, 48), points.Length * 2);
            Array.Resize(ref points, size);
            Array.Resize(ref colors, size);
        }
        p.CopyTo(points.AsSpan(corners));
        c.CopyTo(colors.AsSpan(corners));
        corners = n;
    }

    /// <summary>Takes the triangles the tessellators hand out; shapes draw nothing else.</summary>
    private sealed class Recorder : IDrawContext
    {
        [ThreadStatic] private static Recorder? current;
        private KeptShape into = null!;

        /// <summary>Makes this thread's recorder now rather than at its first shape.</summary>
        public static void Ready() => current ??= new Recorder();

        public static Recorder For(KeptShape shape)
        {
            var r = current ??= new Recorder();
            r.into = shape;
            return r;
        }

        public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) => into.add(points, colors);

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            Span<Vector2> p = [a, b, c];
            Span<Color> k = [color, color, color];
            into.add(p, k);
        }

        public void Line(Vector2 a, Vector2 b, float width, Color color) => throw new NotSupportedException();
        public void Text(string text, Vector2 topLeft, float size, Color color) => throw new NotSupportedException();
        public void PushClip(Rect world) => throw new NotSupportedException();
        public void PopClip() => throw new NotSupportedException();
        public void DrawPicture(Picture picture, Matrix3x2 world, Rect local, Color tint) => throw new NotSupportedException();
    }
}
