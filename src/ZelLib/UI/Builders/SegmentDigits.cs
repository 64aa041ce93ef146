using System.Numerics;
using Engine;

namespace ZelUtil.UI;

/// <summary>
/// A code-drawn atlas of seven-segment digits for sprite texts: "0" to "9", ":", "+", "-" and
/// "comma", each sprite named by its character. White, to be tinted.
/// </summary>
public static class SegmentDigits
{
    // Segments a (top), b (top right), c (bottom right), d (bottom), e (bottom left), f (top left), g (middle).
    private static readonly string[] digits = { "abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg" };

    /// <summary>The atlas at a glyph height in reference units.</summary>
    public static SpriteAtlas Atlas(float height = 100f)
    {
        var atlas = new SpriteAtlas("segment-digits");
        float w = height * 0.6f, t = height * 0.14f;
        for (int n = 0; n < 10; n++)
        {
            // The one is narrow, its two segments in the middle, so it does not leave a gap on its left.
            float gw = n == 1 ? t * 1.6f : w, hw = n == 1 ? 0f : w / 2 - t / 2;
            atlas.Add(glyph(n.ToString(System.Globalization.CultureInfo.InvariantCulture), gw, height, digits[n].Select(s => segment(s, hw, height, t))));
        }
        atlas.Add(glyph(":", height * 0.26f, height, new[] { dot(0, height * 0.22f, t * 0.6f), dot(0, -height * 0.22f, t * 0.6f) }));
        atlas.Add(glyph("+", w, height, new[] { bar(-w * 0.4f, 0, w * 0.4f, 0, t), bar(0, -w * 0.4f, 0, w * 0.4f, t) }));
        atlas.Add(glyph("-", w, height, new[] { bar(-w * 0.4f, 0, w * 0.4f, 0, t) }));
        float cy = -height / 2 + t * 0.7f;
        atlas.Add(glyph("comma", height * 0.26f, height, new[]
        {
            dot(0, cy, t * 0.6f),
            new SpritePolygon(new[] { new Vector2(t * 0.6f, cy), new Vector2(-t * 0.5f, cy - t * 1.4f), new Vector2(0, cy) }, Color.White),
        }));
        return atlas;
    }

    private static Sprite glyph(string name, float w, float h, IEnumerable<SpritePolygon> parts) =>
        new() { Name = name, Shape = SpriteShape.Custom, Size = new Vector2(w, h), Polygons = parts.ToArray() };

    // A segment as a long hexagon with pointed ends, a little short of the corners.
    private static SpritePolygon segment(char s, float hw, float h, float t)
    {
        float hh = h / 2 - t / 2, gap = t * 0.12f;
        return s switch
        {
            'a' => horizontal(-hw, hw, hh, t, gap),
            'g' => horizontal(-hw, hw, 0, t, gap),
            'd' => horizontal(-hw, hw, -hh, t, gap),
            'b' => vertical(hw, 0, hh, t, gap),
            'c' => vertical(hw, -hh, 0, t, gap),
            'e' => vertical(-hw, -hh, 0, t, gap),
            _ => vertical(-hw, 0, hh, t, gap),
        };
    }

    private static SpritePolygon horizontal(float x0, float x1, float y, float t, float gap)
    {
        x0 += gap; x1 -= gap;
        float k = t / 2;
        return new SpritePolygon(new[]
        {
            new Vector2(x0, y), new Vector2(x0 + k, y - k), new Vector2(x1 - k, y - k),
            new Vector2(x1, y), new Vector2(x1 - k, y + k), new Vector2(x0 + k, y + k),
        }, Color.White);
    }

    private static SpritePolygon vertical(float x, float y0, float y1, float t, float gap)
    {
        y0 += gap; y1 -= gap;
        float k = t / 2;
        return new SpritePolygon(new[]
        {
            new Vector2(x, y0), new Vector2(x + k, y0 + k), new Vector2(x + k, y1 - k),
            new Vector2(x, y1), new Vector2(x - k, y1 - k), new Vector2(x - k, y0 + k),
        }, Color.White);
    }

    private static SpritePolygon dot(float x, float y, float r)
    {
        var pts = new Vector2[12];
        for (int i = 0; i < 12; i++) pts[i] = new Vector2(x + MathF.Cos(i * MathF.Tau / 12) * r, y + MathF.Sin(i * MathF.Tau / 12) * r);
        return new SpritePolygon(pts, Color.White);
    }

    private static SpritePolygon bar(float x0, float y0, float x1, float y1, float t)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X) * (t / 2);
        return new SpritePolygon(new[] { a - n, b - n, b + n, a + n }, Color.White);
    }
}
