using System.Numerics;
using Engine;
using Engine.UI;

namespace ZelUtil;

/// <summary>
/// The dim of a spotlight view with a round hole under every shown spot, so the control a spot
/// marks stays bright and takes taps. The holes follow the spots' current size and scale.
/// Drawn in world space; meant for an unrotated full-screen rect.
/// </summary>
public class SpotlightBackImage : Image
{
    public SpotlightView? view;

    // Height of the strips that approximate a hole's curved edge, in world units.
    private const float STRIP = 3f;
    [NonCopied] private readonly List<(Vector2 center, Vector2 radius)> holes = new();
    [NonCopied] private readonly List<(float from, float to)> spans = new();

    public override bool HitTest(Vector2 world)
    {
        if (!base.HitTest(world)) return false;
        collectHoles();
        foreach (var (c, r) in holes)
        {
            var d = (world - c) / r;
            if (d.LengthSquared() <= 1f) return false;
        }
        return true;
    }

    protected override void OnDraw(IDrawContext ctx, Color color)
    {
        if (color.A <= 0f) return;
        var area = WorldRect;
        collectHoles();
        if (holes.Count == 0)
        {
            fill(ctx, area.X, area.Y, area.XMax, area.YMax, color);
            return;
        }
        float y = area.Y;
        while (y < area.YMax)
        {
            // Bands that no hole reaches are drawn whole; others in thin strips.
            float next = area.YMax;
            bool crossed = false;
            foreach (var (c, r) in holes)
            {
                float top = c.Y - r.Y, bottom = c.Y + r.Y;
                if (y >= top && y < bottom) crossed = true;
                else if (top > y) next = MathF.Min(next, top);
            }
            if (!crossed)
            {
                fill(ctx, area.X, y, area.XMax, next, color);
                y = next;
                continue;
            }
            float y1 = MathF.Min(y + STRIP, area.YMax);
            strip(ctx, area, y, y1, color);
            y = y1;
        }
    }

    // One strip: the dim left and right of every hole crossing its middle.
    private void strip(IDrawContext ctx, Rect area, float y0, float y1, Color color)
    {
        float ym = (y0 + y1) * 0.5f;
        spans.Clear();
        foreach (var (c, r) in holes)
        {
            float dy = (ym - c.Y) / r.Y;
            if (dy * dy >= 1f) continue;
            float half = r.X * MathF.Sqrt(1f - dy * dy);
            spans.Add((c.X - half, c.X + half));
        }
        spans.Sort(static (a, b) => a.from.CompareTo(b.from));
        float x = area.X;
        foreach (var (from, to) in spans)
        {
            if (from > x) fill(ctx, x, y0, MathF.Min(from, area.XMax), y1, color);
            x = MathF.Max(x, to);
            if (x >= area.XMax) return;
        }
        if (x < area.XMax) fill(ctx, x, y0, area.XMax, y1, color);
    }

    private static void fill(IDrawContext ctx, float x0, float y0, float x1, float y1, Color color)
    {
        if (x1 <= x0 || y1 <= y0) return;
        ShapeDrawing.FillQuad(ctx, Matrix3x2.Identity, new Rect(x0, y0, x1 - x0, y1 - y0), color);
    }

    private void collectHoles()
    {
        holes.Clear();
        if (view == null) return;
        foreach (var spot in view.maskList)
        {
            if (spot == null || !spot.IsActiveAndEnabled) continue;
            var r = spot.WorldRect;
            if (r.Width <= 0f || r.Height <= 0f) continue;
            holes.Add((r.Center, r.Size * 0.5f));
        }
    }
}
