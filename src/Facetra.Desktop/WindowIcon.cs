using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.Desktop;

/// <summary>
/// The window's icon: one of the packaged arts on a clear ground, drawn at each size a desktop
/// asks for (taskbar, title bar, switcher), so none of them is a scaled copy of another.
/// </summary>
public static class WindowIcon
{
    public const string ArtId = "apple";
    public static readonly int[] Sizes = { 16, 32, 48, 64, 128, 256 };

    // Samples per pixel side: smooth edges without a window to draw in.
    private const int Samples = 4;

    /// <summary>The icon at every size, each as RGBA bytes (rows top down).</summary>
    public static IReadOnlyList<(int Size, byte[] Rgba)> Make(FacetraValue art) =>
        Sizes.Select(s => (s, Draw(art, s))).ToList();

    /// <summary>
    /// The art fitted into a square of this many pixels with a small margin, centred, each facet its
    /// colour times its shade as in the contact sheet; where no facet lies the pixel is transparent.
    /// </summary>
    public static byte[] Draw(FacetraValue art, int size)
    {
        int n = size * Samples;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var t in art.AnswerTriangleList)
            for (int k = 0; k < 3; k++)
            {
                var p = t[k].AsVector;
                minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
                minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
            }
        var rgba = new byte[size * size * 4];
        if (minX > maxX) return rgba;
        float margin = n / 16f;
        float scale = (n - 2 * margin) / Math.Max(1f, Math.Max(maxX - minX, maxY - minY));
        float cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        // Art y points up, picture rows go down.
        (float X, float Y) at(Vector2Int p) => (n / 2f + (p.X - cx) * scale, n / 2f - (p.Y - cy) * scale);

        var facets = new Facet[art.AnswerTriangleList.Count];
        for (int i = 0; i < facets.Length; i++)
        {
            var t = art.AnswerTriangleList[i];
            var c = t.Color.AsColor;
            // Premultiplied, opaque.
            facets[i] = new Facet(at(t[0].AsVector), at(t[1].AsVector), at(t[2].AsVector),
                Math.Clamp(c.R * c.A, 0, 1), Math.Clamp(c.G * c.A, 0, 1), Math.Clamp(c.B * c.A, 0, 1));
        }

        // One row of pixels at a time: which facet covers each of its samples (the last drawn wins), -1 none.
        var band = new int[Samples * n];
        const int perPixel = Samples * Samples;
        for (int y = 0; y < size; y++)
        {
            Array.Fill(band, -1);
            for (int i = 0; i < facets.Length; i++) fill(band, n, y * Samples, i, facets[i]);
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        int f = band[sy * n + x * Samples + sx];
                        if (f < 0) continue;
                        r += facets[f].R; g += facets[f].G; b += facets[f].B; a += 1f;
                    }
                int o = (y * size + x) * 4;
                if (a <= 0) continue;
                // Back from premultiplied: a half-covered edge pixel keeps the facet's colour, half clear.
                rgba[o] = Color.ToByte(r / a);
                rgba[o + 1] = Color.ToByte(g / a);
                rgba[o + 2] = Color.ToByte(b / a);
                rgba[o + 3] = Color.ToByte(a / perPixel);
            }
        }
        return rgba;
    }

    private readonly record struct Facet((float X, float Y) P0, (float X, float Y) P1, (float X, float Y) P2, float R, float G, float B);

    // Sample centres inside the triangle within the band's rows (edges included, so facets that
    // share an edge leave no seam).
    private static void fill(int[] band, int n, int top, int index, in Facet f)
    {
        var (a, b, c) = (f.P0, f.P1, f.P2);
        float area = edge(a, b, c);
        if (area == 0) return;
        int y0 = Math.Max(top, (int)MathF.Floor(Math.Min(a.Y, Math.Min(b.Y, c.Y))));
        int y1 = Math.Min(Math.Min(n - 1, top + Samples - 1), (int)MathF.Ceiling(Math.Max(a.Y, Math.Max(b.Y, c.Y))));
        if (y0 > y1) return;
        int x0 = Math.Max(0, (int)MathF.Floor(Math.Min(a.X, Math.Min(b.X, c.X))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(Math.Max(a.X, Math.Max(b.X, c.X))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = (X: x + 0.5f, Y: y + 0.5f);
                float w0 = edge(b, c, p), w1 = edge(c, a, p), w2 = edge(a, b, p);
                bool inside = area > 0 ? w0 >= 0 && w1 >= 0 && w2 >= 0 : w0 <= 0 && w1 <= 0 && w2 <= 0;
                if (inside) band[(y - top) * n + x] = index;
            }
    }

    private static float edge((float X, float Y) a, (float X, float Y) b, (float X, float Y) p) =>
        (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
