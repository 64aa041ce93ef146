using System.Numerics;
using Engine;

namespace ZelUtil.UI;

/// <summary>Icons of the in-house UI, drawn by code.</summary>
public static class ZelSprites
{
    /// <summary>An X of two crossing bars.</summary>
    public static Sprite Cross(float size, float thickness = 0.16f)
    {
        float h = size * 0.5f * 0.82f, t = size * thickness * 0.5f;
        return new Sprite
        {
            Name = "cross",
            Shape = SpriteShape.Custom,
            Size = new Vector2(size, size),
            Polygons = new[] { bar(-h, -h, h, h, t), bar(-h, h, h, -h, t) },
        };
    }

    /// <summary>A tick mark.</summary>
    public static Sprite Check(float size, float thickness = 0.16f)
    {
        float s = size * 0.5f, t = size * thickness * 0.5f;
        return new Sprite
        {
            Name = "check",
            Shape = SpriteShape.Custom,
            Size = new Vector2(size, size),
            Polygons = new[] { bar(-s * 0.75f, 0, -s * 0.2f, -s * 0.6f, t), bar(-s * 0.2f, -s * 0.6f, s * 0.8f, s * 0.65f, t) },
        };
    }

    // A bar of half thickness t from (x0, y0) to (x1, y1), as a quad.
    private static SpritePolygon bar(float x0, float y0, float x1, float y1, float t)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X) * t;
        a -= d * t;
        b += d * t;
        return new SpritePolygon(new[] { a - n, b - n, b + n, a + n }, Color.White);
    }
}
