using System.Numerics;
using Engine;

namespace Facetra.Shared;

/// <summary>
/// The game's icons, drawn by code from convex pieces in their own colours (an image's colour
/// tints them): the lock, the settings cog, the star-point and advertisement currencies, the dioramas' tab
/// and the winged star that stands for a perfect grade. Sizes are native sizes in UI units.
/// </summary>
public static class FacetraIcons
{
    private static readonly Color lightGold = new(1f, 0.93f, 0.58f);

    /// <summary>A padlock: a rounded shackle over a body with a keyhole.</summary>
    public static Sprite Lock(float size = 100f)
    {
        float k = size / 100f;
        var parts = new List<SpritePolygon>();
        var shackle = new Color(0.82f, 0.84f, 0.88f);
        parts.AddRange(arc(new Vector2(0, 8) * k, 30 * k, 19 * k, 0f, MathF.PI, 12, shackle));
        parts.Add(box(-30 * k, -8 * k, -19 * k, 8 * k, shackle));
        parts.Add(box(19 * k, -8 * k, 30 * k, 8 * k, shackle));
        parts.Add(chamfered(-40 * k, -46 * k, 40 * k, -4 * k, 9 * k, Color.White));
        var hole = new Color(0.28f, 0.3f, 0.36f);
        parts.Add(disc(new Vector2(0, -20) * k, 8 * k, 14, hole));
        parts.Add(new SpritePolygon(new[] { new Vector2(-4, -22) * k, new Vector2(4, -22) * k, new Vector2(6, -37) * k, new Vector2(-6, -37) * k }, hole));
        return custom("lock", size, parts);
    }

    /// <summary>The star-point currency: a gold star with a lighter star inside.</summary>
    public static Sprite StarPoint(float size = 100f)
    {
        float k = size / 100f;
        return custom("starPoint", size, new[]
        {
            starPolygon(Vector2.Zero, 50 * k, 0.48f, GamePalette.Gold),
            starPolygon(new Vector2(0, 2) * k, 27 * k, 0.48f, lightGold),
        });
    }

    /// <summary>The advertisement currency: a screen with a play mark.</summary>
    public static Sprite Ads(float size = 100f)
    {
        float k = size / 100f;
        var frame = new Color(0.36f, 0.62f, 1f);
        var screen = new Color(0.16f, 0.3f, 0.62f);
        return custom("ads", size, new[]
        {
            chamfered(-48 * k, -30 * k, 48 * k, 38 * k, 12 * k, frame),
            chamfered(-40 * k, -22 * k, 40 * k, 30 * k, 7 * k, screen),
            new SpritePolygon(new[] { new Vector2(-11, -12) * k, new Vector2(17, 4) * k, new Vector2(-11, 20) * k }, Color.White),
            box(-20 * k, -42 * k, 20 * k, -35 * k, frame),
            box(-4 * k, -36 * k, 4 * k, -29 * k, frame),
        });
    }

    /// <summary>The settings: a white cog of eight teeth round a hole (the image's colour tints it).</summary>
    public static Sprite Gear(float size = 100f)
    {
        float k = size / 100f;
        var parts = new List<SpritePolygon>();
        for (int t = 0; t < 8; t++)
        {
            float a = t * MathF.Tau / 8;
            var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var across = new Vector2(-along.Y, along.X);
            // A tooth narrows a little toward its tip.
            parts.Add(new SpritePolygon(new[]
            {
                (along * 28 - across * 11) * k, (along * 48 - across * 8) * k, (along * 48 + across * 8) * k, (along * 28 + across * 11) * k,
            }, Color.White));
        }
        parts.AddRange(arc(Vector2.Zero, 38 * k, 15 * k, 0f, MathF.Tau, 24, Color.White));
        return custom("gear", size, parts);
    }

    /// <summary>
    /// A diorama: a little stage of faceted pieces, a tree, a house and a hill standing on the
    /// ground before a sky with a sun.
    /// </summary>
    public static Sprite Diorama(float size = 100f)
    {
        float k = size / 100f;
        Vector2 p(float x, float y) => new Vector2(x, y) * k;
        SpritePolygon tri(Vector2 a, Vector2 b, Vector2 c, Color col) => new(new[] { a, b, c }, col);
        var parts = new List<SpritePolygon>
        {
            chamfered(-48 * k, -30 * k, 48 * k, 44 * k, 12 * k, new Color(0.55f, 0.76f, 1f)),
            disc(p(-4, 28), 9 * k, 14, new Color(1f, 0.86f, 0.3f)),
            // Each piece in two facets, a light and a shaded half.
            tri(p(6, -26), p(26, -26), p(26, 24), new Color(0.66f, 0.58f, 0.9f)),
            tri(p(26, -26), p(46, -26), p(26, 24), new Color(0.5f, 0.42f, 0.76f)),
            chamfered(-48 * k, -46 * k, 48 * k, -22 * k, 8 * k, new Color(0.4f, 0.78f, 0.5f)),
            box(-31 * k, -30 * k, -24 * k, -14 * k, new Color(0.55f, 0.36f, 0.22f)),
            tri(p(-43, -16), p(-27, -16), p(-27, 32), new Color(0.24f, 0.66f, 0.38f)),
            tri(p(-27, -16), p(-11, -16), p(-27, 32), new Color(0.15f, 0.5f, 0.3f)),
            box(-8 * k, -36 * k, 20 * k, -10 * k, new Color(1f, 0.88f, 0.6f)),
            box(3 * k, -36 * k, 11 * k, -22 * k, new Color(0.55f, 0.36f, 0.22f)),
            tri(p(-13, -10), p(6, -10), p(6, 12), new Color(0.96f, 0.42f, 0.36f)),
            tri(p(6, -10), p(25, -10), p(6, 12), new Color(0.78f, 0.3f, 0.28f)),
        };
        return custom("diorama", size, parts);
    }

    /// <summary>
    /// A gold star that stands for a perfect grade, with a white wing on either side or, with
    /// neither, a ring of rays. The sprite is 1.9 stars wide whatever it carries, with the star
    /// in its middle, so a row of them lines up with a row of plain stars.
    /// </summary>
    public static Sprite WingedStar(float size = 100f, bool leftWing = true, bool rightWing = true)
    {
        float k = size / 100f;
        var parts = new List<SpritePolygon>();
        var feather = new Color(0.96f, 0.97f, 1f);
        var featherShade = new Color(0.8f, 0.86f, 0.98f);
        foreach (float side in new[] { -1f, 1f })
        {
            if (side < 0 ? !leftWing : !rightWing) continue;
            // Three feathers fanning out from the star's side, the lowest shaded.
            for (int f = 0; f < 3; f++)
            {
                float y = 18 - f * 15;
                float reach = 92 - f * 12;
                parts.Add(new SpritePolygon(new[]
                {
                    new Vector2(side * 28, y + 6) * k,
                    new Vector2(side * reach, y + 18) * k,
                    new Vector2(side * (reach - 10), y + 2) * k,
                    new Vector2(side * 30, y - 10) * k,
                }, f == 2 ? featherShade : feather));
            }
        }
        if (!leftWing && !rightWing)
        {
            // A ray out of each notch between the star's points.
            for (int i = 0; i < 5; i++)
            {
                float a = MathF.PI / 2 + MathF.PI / 5 + i * MathF.Tau / 5;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var n = new Vector2(-d.Y, d.X);
                parts.Add(new SpritePolygon(new[] { (d * 30 - n * 7) * k, d * 55 * k, (d * 30 + n * 7) * k }, feather));
            }
        }
        parts.Add(starPolygon(Vector2.Zero, 52 * k, 0.46f, GamePalette.Gold));
        parts.Add(starPolygon(new Vector2(0, 2) * k, 26 * k, 0.46f, lightGold));
        return new Sprite { Name = "wingedStar", Shape = SpriteShape.Custom, Size = new Vector2(190 * k, 110 * k), Polygons = parts.ToArray() };
    }

    private static Sprite custom(string name, float size, IEnumerable<SpritePolygon> parts) =>
        new() { Name = name, Shape = SpriteShape.Custom, Size = new Vector2(size, size), Polygons = parts.ToArray() };

    private static SpritePolygon box(float x0, float y0, float x1, float y1, Color c) =>
        new(new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) }, c);

    // A box with its corners cut off: convex, so a fan fills it.
    private static SpritePolygon chamfered(float x0, float y0, float x1, float y1, float cut, Color c) =>
        new(new[]
        {
            new Vector2(x0 + cut, y0), new Vector2(x1 - cut, y0), new Vector2(x1, y0 + cut), new Vector2(x1, y1 - cut),
            new Vector2(x1 - cut, y1), new Vector2(x0 + cut, y1), new Vector2(x0, y1 - cut), new Vector2(x0, y0 + cut),
        }, c);

    private static SpritePolygon disc(Vector2 centre, float r, int n, Color c)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++) pts[i] = centre + r * new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return new SpritePolygon(pts, c);
    }

    // A ring segment as quads, each convex.
    private static IEnumerable<SpritePolygon> arc(Vector2 centre, float outer, float inner, float from, float to, int steps, Color c)
    {
        for (int i = 0; i < steps; i++)
        {
            float a0 = from + (to - from) * i / steps, a1 = from + (to - from) * (i + 1) / steps;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            yield return new SpritePolygon(new[] { centre + d0 * inner, centre + d0 * outer, centre + d1 * outer, centre + d1 * inner }, c);
        }
    }

    // The centre comes first, so the fan from it fills the concave outline.
    private static SpritePolygon starPolygon(Vector2 centre, float r, float inner, Color c)
    {
        var pts = new Vector2[12];
        pts[0] = centre;
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * inner;
            pts[i + 1] = centre + rr * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        pts[11] = pts[1];
        return new SpritePolygon(pts, c);
    }
}
