using System.Numerics;
using Facetra.Game.Shared.Data;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Facetra.Content.Render;

/// <summary>
/// A PNG of many arts side by side, drawn with the image functions only (no window): each art
/// is drawn at twice the size and scaled down, which smooths its edges.
/// </summary>
public static unsafe class ContactSheet
{
    /// <summary>One picture of the sheet: an art, or a scene of placed arts (art, centre, scale, turn, mirrored).</summary>
    public sealed record Entry(FacetraValue? Art, string Label, IReadOnlyList<(FacetraValue Art, System.Numerics.Vector2 At, float Scale, float Degrees, bool FlipX)>? Scene = null);

    public static void Write(string path, IReadOnlyList<Entry> entries, int columns = 6, int cell = 300)
    {
        int rows = (entries.Count + columns - 1) / columns;
        const int labelHeight = 34;
        var sheet = R.GenImageColor(columns * cell, rows * (cell + labelHeight), new Color(22, 24, 38, 255));
        using var font = GlyphFont.Load(18);
        for (int i = 0; i < entries.Count; i++)
        {
            int x0 = i % columns * cell, y0 = i / columns * (cell + labelHeight);
            var art = entries[i].Scene != null ? DrawScene(entries[i].Scene!, cell - 16) : DrawArt(entries[i].Art!, cell - 16);
            R.ImageDraw(&sheet, art, new Rectangle(0, 0, art.Width, art.Height), new Rectangle(x0 + 8, y0 + 8, art.Width, art.Height), Color.White);
            R.UnloadImage(art);
            font?.Draw(&sheet, entries[i].Label, x0 + 10, y0 + cell + 4, new Color(230, 230, 240, 255));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        R.ExportImage(sheet, path);
        R.UnloadImage(sheet);
    }

    /// <summary>One art fitted into a square of the given size, each facet its colour times its shade.</summary>
    public static Image DrawArt(FacetraValue art, int size) => DrawScene(new[] { (art, Vector2.Zero, 1f, 0f, false) }, size);

    /// <summary>Placed arts, in the given order (back first), fitted together into a square.</summary>
    public static Image DrawScene(IReadOnlyList<(FacetraValue Art, Vector2 At, float Scale, float Degrees, bool FlipX)> scene, int size)
    {
        int big = size * 2;
        var img = R.GenImageColor(big, big, new Color(34, 37, 56, 255));
        Vector2 place(int i, Engine.Vector2Int p)
        {
            var s = scene[i];
            var v = new Vector2(s.FlipX ? -p.X : p.X, p.Y) * s.Scale;
            float r = s.Degrees * MathF.PI / 180;
            return s.At + new Vector2(v.X * MathF.Cos(r) - v.Y * MathF.Sin(r), v.X * MathF.Sin(r) + v.Y * MathF.Cos(r));
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < scene.Count; i++)
            foreach (var t in scene[i].Art.AnswerTriangleList)
                for (int k = 0; k < 3; k++)
                {
                    var p = place(i, t[k].AsVector);
                    minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X); minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
                }
        float scale = (big - 24) / Math.Max(1, Math.Max(maxX - minX, maxY - minY));
        float cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        for (int i = 0; i < scene.Count; i++)
            foreach (var t in scene[i].Art.AnswerTriangleList)
            {
                int index = i;
                Vector2 at(Engine.Vector2Int p)
                {
                    var q = place(index, p);
                    return new(big / 2f + (q.X - cx) * scale, big / 2f - (q.Y - cy) * scale);
                }
                var c = t.Color.AsColor;
                var color = new Color((byte)Math.Round(255 * Math.Clamp(c.R * c.A, 0, 1)), (byte)Math.Round(255 * Math.Clamp(c.G * c.A, 0, 1)), (byte)Math.Round(255 * Math.Clamp(c.B * c.A, 0, 1)), (byte)255);
                Vector2 a = at(t[0].AsVector), b = at(t[1].AsVector), d = at(t[2].AsVector);
                // The image rasteriser wants one winding on screen; y is flipped, so test it there.
                float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
                if (cross > 0) (b, d) = (d, b);
                // Grown by a pixel about its centre, so the background does not show through the seams.
                var m = (a + b + d) / 3;
                Vector2 grow(Vector2 v) => v + Vector2.Normalize(v - m) * 1.3f;
                R.ImageDrawTriangle(&img, grow(a), grow(b), grow(d), color);
            }
        R.ImageResize(&img, size, size);
        return img;
    }

    /// <summary>Glyph pictures of a TrueType font, rasterised on the CPU.</summary>
    private sealed class GlyphFont : IDisposable
    {
        private readonly GlyphInfo* glyphs;
        private readonly int count;

        private GlyphFont(GlyphInfo* glyphs, int count) { this.glyphs = glyphs; this.count = count; }

        public static GlyphFont? Load(int size)
        {
            string[] candidates = { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" };
            var file = candidates.FirstOrDefault(File.Exists);
            if (file == null) return null;
            var bytes = File.ReadAllBytes(file);
            fixed (byte* data = bytes)
            {
                var g = R.LoadFontData(data, bytes.Length, size, null, 0, FontType.Default);
                if (g == null) return null;
                // The glyphs come as grey coverage; drawing wants it as the alpha of white.
                for (int i = 0; i < 95; i++)
                {
                    var src = g[i].Image;
                    if (src.Width <= 0 || src.Data == null) continue;
                    var rgba = R.GenImageColor(src.Width, src.Height, Color.Blank);
                    var grey = (byte*)src.Data;
                    for (int y = 0; y < src.Height; y++)
                        for (int x = 0; x < src.Width; x++)
                            R.ImageDrawPixel(&rgba, x, y, new Color(255, 255, 255, (int)grey[y * src.Width + x]));
                    R.UnloadImage(src);
                    g[i].Image = rgba;
                }
                return new GlyphFont(g, 95);
            }
        }

        public void Draw(Image* dst, string text, int x, int y, Color tint)
        {
            foreach (char ch in text)
            {
                int i = ch - 32;
                if (i < 0 || i >= count) i = '?' - 32;
                var g = glyphs[i];
                if (g.Image.Width > 0)
                    R.ImageDraw(dst, g.Image, new Rectangle(0, 0, g.Image.Width, g.Image.Height), new Rectangle(x + g.OffsetX, y + g.OffsetY, g.Image.Width, g.Image.Height), tint);
                x += g.AdvanceX;
            }
        }

        public void Dispose() => R.UnloadFontData(glyphs, count);
    }
}
