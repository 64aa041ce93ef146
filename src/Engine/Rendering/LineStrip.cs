using System.Numerics;

namespace Engine;

/// <summary>
/// Polylines as strips of quads, one per segment, sharing mitred corners (cut short where a
/// corner is sharp). Rounded lines get round joints and caps instead; plain ones draw none.
/// Width and colour are given per point and blend along each segment. A glowing line first
/// lays a halo under itself, in the same call: 2.4 times its width, fading from the middle out.
/// </summary>
public static class LineStrip
{
    // A mitre may reach this many widths from its point before it is cut short.
    private const float MiterLimit = 2f;
    // The halo's width in line widths and its alpha at the middle per unit of glow.
    private const float HaloSpread = 2.4f;
    private const float HaloAlpha = 0.4f;

    [ThreadStatic] private static Vector2[]? dirs;
    [ThreadStatic] private static Vector2[]? outPoints;
    [ThreadStatic] private static Color[]? outColors;

    /// <summary>Makes this thread's buffers now rather than at its first line.</summary>
    internal static void ReadyBuffers()
    {
        grow(ref dirs, FirstBuffer);
        grow(ref outPoints, FirstBuffer);
        grow(ref outColors, FirstBuffer);
    }

    /// <summary>Draws the line through the context's triangles, in one call; glow above 0 adds its halo.</summary>
    public static void Draw(IDrawContext ctx, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors, bool loop, bool rounded, float glow = 0f)
    {
        int n = points.Length;
        if (n < 2) return;
        loop &= n > 2;
        int segs = loop ? n : n - 1;
        var d = grow(ref dirs, segs);
        if (!directions(points, segs, d))
        {
            // Every point in one place: a dot when round, nothing otherwise.
            if (rounded)
            {
                begin(diskTriangles(widths[0]));
                int k = 0;
                disk(ref k, points[0], widths[0] * 0.5f, colors[0]);
                end(ctx, k);
            }
            return;
        }
        float haloAlpha = glow > 0f ? MathF.Min(1f, glow * HaloAlpha) : 0f;
        if (rounded) drawRounded(ctx, points, widths, colors, d, segs, loop, haloAlpha);
        else drawMitred(ctx, points, widths, colors, d, segs, loop, haloAlpha);
    }

    private static void drawMitred(IDrawContext ctx, ReadOnlySpan<Vector2> p, ReadOnlySpan<float> w, ReadOnlySpan<Color> c, Vector2[] d, int segs, bool loop, float haloAlpha)
    {
        int n = p.Length;
        begin(segs * 6 + haloVertices(segs, haloAlpha));
        int k = 0;
        halo(ref k, p, w, c, d, segs, loop, haloAlpha);
        // The first corner's offset is kept so a loop closes on it.
        var first = offset(0, w, d, segs, loop);
        var prev = first;
        for (int s = 0; s < segs; s++)
        {
            int b = (s + 1) % n;
            var next = b == 0 ? first : offset(b, w, d, segs, loop);
            quad(ref k, p[s] + prev, p[s] - prev, p[b] + next, p[b] - next, c[s], c[b]);
            prev = next;
        }
        end(ctx, k);
    }

    private static void drawRounded(IDrawContext ctx, ReadOnlySpan<Vector2> p, ReadOnlySpan<float> w, ReadOnlySpan<Color> c, Vector2[] d, int segs, bool loop, float haloAlpha)
    {
        int n = p.Length;
        int count = segs * 6 + haloVertices(segs, haloAlpha);
        for (int i = 0; i < n; i++) count += diskTriangles(w[i]);
        begin(count);
        int k = 0;
        halo(ref k, p, w, c, d, segs, loop, haloAlpha);
        for (int s = 0; s < segs; s++)
        {
            int b = (s + 1) % n;
            var normal = perp(d[s]);
            var oa = normal * (w[s] * 0.5f);
            var ob = normal * (w[b] * 0.5f);
            quad(ref k, p[s] + oa, p[s] - oa, p[b] + ob, p[b] - ob, c[s], c[b]);
        }
        for (int i = 0; i < n; i++) disk(ref k, p[i], w[i] * 0.5f, c[i]);
        end(ctx, k);
    }

    /// <summary>Corners of an open rounded line of so many points drawn at a width, with or without its halo.</summary>
    internal static int RoundedCorners(int points, float width, bool halo) =>
        (points - 1) * 6 + (halo ? haloVertices(points - 1, 1f) : 0) + points * diskTriangles(width);

    private static int haloVertices(int segs, float haloAlpha) =>
        haloAlpha <= 0f ? 0 : segs * 12;

    // Each segment's halo is two quads, from the line's middle (the glow's colour) out to either
    // edge (transparent), on the line's own mitred corners, ending square with it. Few corners
    // and plain array writes: a board draws hundreds of glowing lines.
    private static void halo(ref int k, ReadOnlySpan<Vector2> p, ReadOnlySpan<float> w, ReadOnlySpan<Color> c, Vector2[] d, int segs, bool loop, float haloAlpha)
    {
        if (haloAlpha <= 0f) return;
        var pts = outPoints!;
        var cols = outColors!;
        int n = p.Length;
        var first = offset(0, w, d, segs, loop) * HaloSpread;
        var prev = first;
        for (int s = 0; s < segs; s++)
        {
            int b = (s + 1) % n;
            var next = b == 0 ? first : offset(b, w, d, segs, loop) * HaloSpread;
            Color ca = c[s].WithAlpha(c[s].A * haloAlpha), cb = c[b].WithAlpha(c[b].A * haloAlpha);
            Color ea = c[s].WithAlpha(0f), eb = c[b].WithAlpha(0f);
            Vector2 a = p[s], z = p[b];
            pts[k] = a; cols[k] = ca; pts[k + 1] = a + prev; cols[k + 1] = ea; pts[k + 2] = z; cols[k + 2] = cb;
            pts[k + 3] = a + prev; cols[k + 3] = ea; pts[k + 4] = z + next; cols[k + 4] = eb; pts[k + 5] = z; cols[k + 5] = cb;
            pts[k + 6] = a; cols[k + 6] = ca; pts[k + 7] = a - prev; cols[k + 7] = ea; pts[k + 8] = z; cols[k + 8] = cb;
            pts[k + 9] = a - prev; cols[k + 9] = ea; pts[k + 10] = z - next; cols[k + 10] = eb; pts[k + 11] = z; cols[k + 11] = cb;
            k += 12;
            prev = next;
        }
    }

    /// <summary>Unit directions of the segments; a zero-length one takes its neighbour's. False when all are zero.</summary>
    private static bool directions(ReadOnlySpan<Vector2> p, int segs, Vector2[] d)
    {
        int n = p.Length;
        int firstGood = -1;
        for (int s = 0; s < segs; s++)
        {
            var v = p[(s + 1) % n] - p[s];
            float len = v.Length();
            if (len > 1e-6f)
            {
                d[s] = v / len;
                if (firstGood < 0) firstGood = s;
            }
            else d[s] = s > 0 && firstGood >= 0 ? d[s - 1] : Vector2.Zero;
        }
        if (firstGood < 0) return false;
        for (int s = 0; s < firstGood; s++) d[s] = d[firstGood];
        return true;
    }

    /// <summary>Half-width offset to the left of the line at point i: along the normal at an end, the mitre at a corner.</summary>
    private static Vector2 offset(int i, ReadOnlySpan<float> w, Vector2[] d, int segs, bool loop)
    {
        float half = w[i] * 0.5f;
        bool hasIn = i > 0 || loop, hasOut = i < segs;
        if (!hasIn) return perp(d[0]) * half;
        var nIn = perp(d[i == 0 ? segs - 1 : i - 1]);
        if (!hasOut) return nIn * half;
        var nOut = perp(d[i]);
        var m = nIn + nOut;
        float len = m.Length();
        if (len < 1e-4f) return nIn * half; // the line turns straight back
        m /= len;
        float cos = Vector2.Dot(m, nIn);
        float miter = MathF.Min(half / MathF.Max(cos, 1e-4f), w[i] * MiterLimit);
        return m * miter;
    }

    private static Vector2 perp(Vector2 v) => new(-v.Y, v.X);

    private static int diskSides(float width) => Math.Clamp((int)(width * 0.25f), 8, 32);

    private static int diskTriangles(float width) => diskSides(width) * 3;

    private static void disk(ref int k, Vector2 centre, float radius, Color color)
    {
        int sides = diskSides(radius * 2);
        var prev = centre + new Vector2(radius, 0);
        for (int i = 1; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var next = centre + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
            put(ref k, centre, color);
            put(ref k, prev, color);
            put(ref k, next, color);
            prev = next;
        }
    }

    private static void quad(ref int k, Vector2 la, Vector2 ra, Vector2 lb, Vector2 rb, Color ca, Color cb)
    {
        put(ref k, la, ca); put(ref k, ra, ca); put(ref k, lb, cb);
        put(ref k, ra, ca); put(ref k, rb, cb); put(ref k, lb, cb);
    }

    private static int begin(int vertices)
    {
        grow(ref outPoints, vertices);
        grow(ref outColors, vertices);
        return vertices;
    }

    private static void put(ref int k, Vector2 p, Color c)
    {
        outPoints![k] = p;
        outColors![k] = c;
        k++;
    }

    private static void end(IDrawContext ctx, int k)
    {
        if (k > 0) ctx.FillTriangles(outPoints.AsSpan(0, k), outColors.AsSpan(0, k));
    }

    // Room at first for a trail's worth of rounded segments, so a shooting star's first flight makes nothing new.
    private const int FirstBuffer = 512;

    private static T[] grow<T>(ref T[]? buffer, int size)
    {
        if (buffer == null || buffer.Length < size) buffer = new T[Math.Max(size, buffer == null ? FirstBuffer : buffer.Length * 2)];
        return buffer;
    }
}
