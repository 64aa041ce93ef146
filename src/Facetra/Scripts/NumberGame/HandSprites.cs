using System.Numerics;
using Engine;
using Facetra.Shared;

namespace Facetra.NumberGame;

/// <summary>
/// The tutorial hand's five pictures, drawn from convex pieces: a pointing hand, the same hand
/// pressing (with a ripple at the fingertip), and a thumb-and-index pinch that is closed, opening
/// (arrows outward) or closing (arrows inward), and for the desktop the pointing hand holding a
/// mouse whose wheel rests or rolls. Each piece gets a dark rim first, so the hand
/// reads on light and dark arts alike. The pivot is the fingertip.
/// </summary>
public static class HandSprites
{
    public static readonly Vector2 Size = new(220f, 280f);

    /// <summary>The fingertip in the picture's rectangle (0 to 1), where a touch lands.</summary>
    public static readonly Vector2 Pivot = new((TipX + Size.X / 2) / Size.X, (TipY + Size.Y / 2) / Size.Y);

    public static readonly Sprite Normal = pointing("hand_normal", false);
    public static readonly Sprite Touch = pointing("hand_touch", true);
    public static readonly Sprite ZoomReady = pinch("hand_zoom_ready", 0.25f, 0);
    public static readonly Sprite ZoomIn = pinch("hand_zoom_in", 1f, 1);
    public static readonly Sprite ZoomOut = pinch("hand_zoom_out", 0.55f, -1);

    // The desktop zooms with the mouse wheel: the pointing hand (its fingertip where the zoom
    // centres) holds a mouse whose wheel rests (0), rolls forward to zoom in (1) or back (-1).
    public static readonly Sprite WheelReady = wheel("hand_wheel_ready", 0);
    public static readonly Sprite WheelIn = wheel("hand_wheel_in", 1);
    public static readonly Sprite WheelOut = wheel("hand_wheel_out", -1);

    private const float TipX = -30f, TipY = 128f, Rim = 7f;
    // Properties, not fields: the pictures above are made while the type's fields initialise.

    private static Sprite pointing(string name, bool pressed)
    {
        var shapes = new List<Func<float, Vector2[]>>
        {
            g => roundedRect(-62, -128, 98, 14, 34, g),
            g => capsule(new(TipX, TipY - 22), new(TipX, -10), 23 + g),
            g => capsule(new(12, 26), new(12, -20), 21 + g),
            g => capsule(new(46, 14), new(46, -24), 20 + g),
            g => capsule(new(78, 2), new(78, -28), 18 + g),
            g => capsule(new(-60, -60), new(-92, -6), 19 + g),
        };
        var polygons = compose(shapes);
        if (pressed)
            for (int k = 0; k < 2; k++) polygons.AddRange(ring(new(TipX, TipY), 26 + k * 18, 5f, GamePalette.HandMark.WithAlpha(GamePalette.HandMark.A - k * 0.35f)));
        return custom(name, polygons);
    }

    // Thumb and index from one palm; spread 0 is closed, 1 wide open. Arrows: 1 outward, -1 inward.
    private static Sprite pinch(string name, float spread, int arrows)
    {
        float angle = 0.12f + spread * 0.5f;
        var baseJoint = new Vector2(-10, -20);
        var index = baseJoint + new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 140f;
        var thumb = baseJoint + new Vector2(-MathF.Cos(angle * 0.6f), MathF.Sin(angle * 0.6f) - 0.2f) * 120f;
        var shapes = new List<Func<float, Vector2[]>>
        {
            g => roundedRect(-50, -128, 100, -10, 34, g),
            g => capsule(baseJoint + new Vector2(10, 0), index, 22 + g),
            g => capsule(new(-30, -50), thumb, 20 + g),
            g => capsule(new(34, -20), new(34, -60), 20 + g),
            g => capsule(new(70, -30), new(70, -66), 18 + g),
        };
        var polygons = compose(shapes);
        if (arrows != 0)
        {
            var mid = (index + thumb) / 2;
            foreach (var tip in new[] { index, thumb })
            {
                var dir = Vector2.Normalize(tip - mid);
                var at = tip + dir * 52f;
                polygons.Add(arrow(arrows > 0 ? at : at - dir * 40f, arrows > 0 ? dir : -dir));
            }
        }
        return custom(name, polygons);
    }

    private static Sprite wheel(string name, int roll)
    {
        var mouse = new List<Func<float, Vector2[]>> { g => roundedRect(14, 8, 106, 138, 42, g) };
        var polygons = new List<SpritePolygon>();
        foreach (var s in mouse) polygons.Add(new SpritePolygon(s(Rim), GamePalette.HandRim));
        polygons.Add(new SpritePolygon(mouse[0](0), GamePalette.Mouse));
        polygons.Add(new SpritePolygon(roundedRect(47, 96, 73, 134, 11, 0), GamePalette.HandRim));
        var wheelColor = roll == 0 ? GamePalette.MouseWheel : GamePalette.RollingMouseWheel;
        polygons.Add(new SpritePolygon(roundedRect(51, 100, 69, 130, 8, 0), wheelColor));
        // Ridges across the wheel, shifted the way it rolls.
        float shift = roll * 3f;
        for (int i = 0; i < 3; i++)
        {
            float y = 106 + i * 8 + shift;
            polygons.Add(new SpritePolygon(new[] { new Vector2(52, y), new Vector2(68, y), new Vector2(68, y + 3), new Vector2(52, y + 3) }, GamePalette.HandRim));
        }
        if (roll != 0)
        {
            // The way the wheel turns, on the mouse below it.
            var dir = new Vector2(0, roll);
            var at = new Vector2(60, roll > 0 ? 88 : 48);
            polygons.Add(rimmed(arrow(at, dir), 5f));
            polygons.Add(new SpritePolygon(arrow(at, dir).Points, GamePalette.MouseArrow));
        }
        polygons.AddRange(Normal.Polygons);
        return custom(name, polygons);
    }

    private static SpritePolygon rimmed(SpritePolygon p, float grow)
    {
        var c = Vector2.Zero;
        foreach (var v in p.Points) c += v;
        c /= p.Points.Length;
        return new SpritePolygon(p.Points.Select(v => v + Vector2.Normalize(v - c) * grow).ToArray(), GamePalette.HandRim);
    }

    private static List<SpritePolygon> compose(List<Func<float, Vector2[]>> shapes)
    {
        var polygons = new List<SpritePolygon>();
        foreach (var s in shapes) polygons.Add(new SpritePolygon(s(Rim), GamePalette.HandRim));
        foreach (var s in shapes) polygons.Add(new SpritePolygon(s(0), GamePalette.HandSkin));
        return polygons;
    }

    private static Sprite custom(string name, List<SpritePolygon> polygons) =>
        new() { Name = name, Shape = SpriteShape.Custom, Size = Size, Polygons = polygons };

    private static Vector2[] capsule(Vector2 a, Vector2 b, float r)
    {
        var axis = b - a;
        var dir = axis.LengthSquared() > 0 ? Vector2.Normalize(axis) : Vector2.UnitY;
        var normal = new Vector2(-dir.Y, dir.X);
        const int steps = 10;
        var pts = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float t = MathF.PI * i / steps;
            pts.Add(b + (normal * MathF.Cos(t) + dir * MathF.Sin(t)) * r);
        }
        for (int i = 0; i <= steps; i++)
        {
            float t = MathF.PI * i / steps;
            pts.Add(a - (normal * MathF.Cos(t) + dir * MathF.Sin(t)) * r);
        }
        return pts.ToArray();
    }

    private static Vector2[] roundedRect(float x0, float y0, float x1, float y1, float r, float grow)
    {
        x0 -= grow; y0 -= grow; x1 += grow; y1 += grow; r += grow;
        var pts = new List<Vector2>();
        var corners = new[] { (x1 - r, y1 - r, 0f), (x0 + r, y1 - r, 90f), (x0 + r, y0 + r, 180f), (x1 - r, y0 + r, 270f) };
        foreach (var (cx, cy, start) in corners)
            for (int i = 0; i <= 6; i++)
            {
                float a = (start + 15f * i) * MathF.PI / 180f;
                pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
            }
        return pts.ToArray();
    }

    private static IEnumerable<SpritePolygon> ring(Vector2 centre, float radius, float width, Color color)
    {
        const int steps = 24;
        for (int i = 0; i < steps; i++)
        {
            float a0 = MathF.Tau * i / steps, a1 = MathF.Tau * (i + 1) / steps;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            yield return new SpritePolygon(new[] { centre + d0 * radius, centre + d0 * (radius + width), centre + d1 * (radius + width), centre + d1 * radius }, color);
        }
    }

    // A small arrow whose point is at the given place, pointing along dir.
    private static SpritePolygon arrow(Vector2 point, Vector2 dir)
    {
        var n = new Vector2(-dir.Y, dir.X);
        return new SpritePolygon(new[] { point, point - dir * 40f + n * 24f, point - dir * 40f - n * 24f }, GamePalette.HandMark);
    }
}
