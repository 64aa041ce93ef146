using System.Numerics;

namespace Engine;

/// <summary>Tessellates code-drawn sprites into triangles of a draw context.</summary>
public static class ShapeDrawing
{
    [ThreadStatic] private static List<Vector2>? outline;

    /// <summary>Draws a sprite filling a local rect (centre-relative) under a world matrix.</summary>
    public static void DrawSprite(IDrawContext ctx, Sprite sprite, Matrix3x2 world, Rect local, Color tint)
    {
        if (tint.A <= 0f) return;
        if (sprite.Picture != null) { ctx.DrawPicture(sprite.Picture, world, local, tint); return; }
        var pts = outline ??= new List<Vector2>(64);
        pts.Clear();
        switch (sprite.Shape)
        {
            case SpriteShape.Box:
                FillQuad(ctx, world, local, tint);
                return;
            case SpriteShape.RoundedBox:
                roundedOutline(pts, local, sprite.Radius * MathF.Min(local.Width / MathF.Max(1e-6f, sprite.Size.X), local.Height / MathF.Max(1e-6f, sprite.Size.Y)));
                fanFill(ctx, world, local.Center, pts, tint);
                return;
            case SpriteShape.Circle:
                ellipseOutline(pts, local, RimSegments(local, world));
                fanFill(ctx, world, local.Center, pts, tint);
                return;
            case SpriteShape.Glow:
                glow(ctx, world, local, tint);
                return;
            case SpriteShape.Ring:
            {
                int n = segmentsFor(local);
                float t = sprite.Radius * local.Width / MathF.Max(1e-6f, sprite.Size.X);
                var inner = new Rect(local.X + t, local.Y + t, MathF.Max(0, local.Width - 2 * t), MathF.Max(0, local.Height - 2 * t));
                var unit = unitCircle(n);
                for (int i = 0; i < n; i++)
                {
                    var u0 = unit[i]; var u1 = unit[(i + 1) % n];
                    var o0 = onEllipse(local, u0); var o1 = onEllipse(local, u1);
                    var i0 = onEllipse(inner, u0); var i1 = onEllipse(inner, u1);
                    tri(ctx, world, o0, o1, i1, tint);
                    tri(ctx, world, o0, i1, i0, tint);
                }
                return;
            }
            case SpriteShape.Star:
            {
                int n = Math.Max(2, sprite.Points);
                for (int i = 0; i < n * 2; i++)
                {
                    float a = MathF.PI / 2 + i * MathF.PI / n;
                    float k = i % 2 == 0 ? 1f : sprite.InnerRatio;
                    pts.Add(local.Center + new Vector2(MathF.Cos(a) * local.Width * 0.5f * k, MathF.Sin(a) * local.Height * 0.5f * k));
                }
                fanFill(ctx, world, local.Center, pts, tint);
                return;
            }
            case SpriteShape.Triangle:
                tri(ctx, world, new Vector2(local.X, local.Y), new Vector2(local.XMax, local.Y), new Vector2(local.Center.X, local.YMax), tint);
                return;
            case SpriteShape.Polygon:
            {
                int n = Math.Max(3, sprite.Points);
                for (int i = 0; i < n; i++) pts.Add(onEllipse(local, MathF.PI / 2 + i * MathF.Tau / n));
                fanFill(ctx, world, local.Center, pts, tint);
                return;
            }
            case SpriteShape.Custom:
            {
                // Polygons are in native units around the centre; scale them to the rect.
                float sx = local.Width / MathF.Max(1e-6f, sprite.Size.X), sy = local.Height / MathF.Max(1e-6f, sprite.Size.Y);
                // Indexed: a foreach over the list's interface boxes an enumerator every draw.
                var polygons = sprite.Polygons;
                for (int k = 0; k < polygons.Count; k++)
                {
                    var poly = polygons[k];
                    pts.Clear();
                    foreach (var p in poly.Points) pts.Add(local.Center + new Vector2(p.X * sx, p.Y * sy));
                    var c = poly.Color * tint;
                    for (int i = 1; i + 1 < pts.Count; i++) tri(ctx, world, pts[0], pts[i], pts[i + 1], c);
                }
                return;
            }
        }
    }

    /// <summary>How many triangle corners <see cref="DrawSprite"/> makes for the sprite drawn at a size (0 for a picture).</summary>
    public static int Corners(Sprite sprite, Vector2 size)
    {
        if (sprite.Picture != null) return 0;
        int segments = segmentsFor(new Rect(0, 0, size.X, size.Y));
        switch (sprite.Shape)
        {
            case SpriteShape.Box: return 6;
            case SpriteShape.RoundedBox: return cornerDirections.Length * 3;
            // Room for the most: drawn small in the world, a disc or a glow takes fewer.
            case SpriteShape.Circle: return segments * 3;
            case SpriteShape.Glow: return segments * 9;
            case SpriteShape.Ring: return segments * 6;
            case SpriteShape.Star: return Math.Max(2, sprite.Points) * 6;
            case SpriteShape.Triangle: return 3;
            case SpriteShape.Polygon: return Math.Max(3, sprite.Points) * 3;
            case SpriteShape.Custom:
            {
                int n = 0;
                var polygons = sprite.Polygons;
                for (int k = 0; k < polygons.Count; k++) n += Math.Max(0, polygons[k].Points.Length - 2) * 3;
                return n;
            }
            default: return 0;
        }
    }

    public static void FillQuad(IDrawContext ctx, Matrix3x2 world, Rect r, Color c)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), world);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), world);
        var cc = Vector2.Transform(new Vector2(r.XMax, r.YMax), world);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), world);
        ctx.FillTriangle(a, b, cc, c);
        ctx.FillTriangle(a, cc, d, c);
    }

    /// <summary>The share of a glow's radius drawn at full strength; beyond it the glow fades out to its rim.</summary>
    public const float GlowCore = 0.6f;

    // A soft halo: a full-strength core, then a ring whose colour fades to nothing at the rim, so
    // glows that meet blend into each other instead of reading as overlapping discs.
    private static void glow(IDrawContext ctx, Matrix3x2 world, Rect local, Color tint)
    {
        int n = RimSegments(local, world);
        var unit = unitCircle(n);
        var core = new Rect(local.Center.X - local.Width * GlowCore * 0.5f, local.Center.Y - local.Height * GlowCore * 0.5f,
            local.Width * GlowCore, local.Height * GlowCore);
        var clear = tint.WithAlpha(0f);
        Span<Vector2> p = stackalloc Vector2[n * 9];
        Span<Color> c = stackalloc Color[n * 9];
        var centre = Vector2.Transform(local.Center, world);
        for (int i = 0; i < n; i++)
        {
            var u0 = unit[i]; var u1 = unit[(i + 1) % n];
            var i0 = Vector2.Transform(onEllipse(core, u0), world); var i1 = Vector2.Transform(onEllipse(core, u1), world);
            var o0 = Vector2.Transform(onEllipse(local, u0), world); var o1 = Vector2.Transform(onEllipse(local, u1), world);
            int k = i * 9;
            p[k] = centre; p[k + 1] = i0; p[k + 2] = i1;
            p[k + 3] = i0; p[k + 4] = o0; p[k + 5] = o1;
            p[k + 6] = i0; p[k + 7] = o1; p[k + 8] = i1;
            c[k] = c[k + 1] = c[k + 2] = c[k + 3] = c[k + 6] = c[k + 8] = tint;
            c[k + 4] = c[k + 5] = c[k + 7] = clear;
        }
        ctx.FillTriangles(p, c);
    }

    private const int MinSegments = 16, MaxSegments = 96, MinRimSegments = 8;

    // How far a disc's or a glow's outline may stray inside its circle, in world units: at most a
    // quarter of a pixel at the reference size, less than the edge's own smoothing shows.
    private const float RimTolerance = 0.25f;

    /// <summary>
    /// The fewest segments that keep a disc's or a glow's outline within a quarter unit of its
    /// circle at the size it is drawn in the world, and never more than the shape's own count: a
    /// board of thousands of points draws each disc and glow a few pixels across.
    /// </summary>
    internal static int RimSegments(Rect local, Matrix3x2 world)
    {
        int most = segmentsFor(local);
        float sx = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
        float sy = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        float radius = 0.5f * MathF.Max(local.Width * sx, local.Height * sy);
        if (!(radius > RimTolerance)) return MinRimSegments;
        // A chord of a circle of radius r over the angle 2π/n lies r(1 - cos(π/n)) inside it.
        float needed = MathF.Ceiling(MathF.PI / MathF.Acos(1f - RimTolerance / radius));
        return needed >= most ? most : Math.Max(MinRimSegments, (int)needed);
    }

    private static int segmentsFor(Rect r) => Math.Clamp((int)(MathF.Max(r.Width, r.Height) / 4f), MinSegments, MaxSegments);

    private static Vector2 onEllipse(Rect r, float a) =>
        r.Center + new Vector2(MathF.Cos(a) * r.Width * 0.5f, MathF.Sin(a) * r.Height * 0.5f);

    private static Vector2 onEllipse(Rect r, Vector2 unit) =>
        r.Center + new Vector2(unit.X * r.Width * 0.5f, unit.Y * r.Height * 0.5f);

    private static void ellipseOutline(List<Vector2> pts, Rect r, int n)
    {
        var unit = unitCircle(n);
        for (int i = 0; i < n; i++) pts.Add(onEllipse(r, unit[i]));
    }

    // Circles and rings are drawn every frame; their corner directions depend only on the count,
    // which Segments keeps within a small range: all of them are made once, so readers take no lock.
    private static readonly Vector2[][] unitCircles = makeUnitCircles();

    private static Vector2[][] makeUnitCircles()
    {
        var all = new Vector2[MaxSegments + 1][];
        for (int n = MinRimSegments; n <= MaxSegments; n++)
        {
            var u = new Vector2[n];
            for (int i = 0; i < n; i++) u[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
            all[n] = u;
        }
        return all;
    }

    private static Vector2[] unitCircle(int n) => unitCircles[n];

    private const int CornerSteps = 6;

    // The directions of a rounded corner's points, corner after corner (bottom-right first).
    private static readonly Vector2[] cornerDirections = makeCornerDirections();

    private static Vector2[] makeCornerDirections()
    {
        var d = new Vector2[4 * (CornerSteps + 1)];
        for (int corner = 0; corner < 4; corner++)
            for (int i = 0; i <= CornerSteps; i++)
            {
                float a = -MathF.PI / 2 + corner * (MathF.PI / 2) + i * (MathF.PI / 2) / CornerSteps;
                d[corner * (CornerSteps + 1) + i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        return d;
    }

    private static void roundedOutline(List<Vector2> pts, Rect r, float radius)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));
        Span<Vector2> centres =
        [
            new(r.XMax - radius, r.Y + radius), new(r.XMax - radius, r.YMax - radius),
            new(r.X + radius, r.YMax - radius), new(r.X + radius, r.Y + radius),
        ];
        for (int i = 0; i < cornerDirections.Length; i++)
            pts.Add(centres[i / (CornerSteps + 1)] + cornerDirections[i] * radius);
    }

    private static void fanFill(IDrawContext ctx, Matrix3x2 world, Vector2 center, List<Vector2> pts, Color c)
    {
        for (int i = 0; i < pts.Count; i++)
            tri(ctx, world, center, pts[i], pts[(i + 1) % pts.Count], c);
    }

    private static void tri(IDrawContext ctx, Matrix3x2 m, Vector2 a, Vector2 b, Vector2 c, Color col) =>
        ctx.FillTriangle(Vector2.Transform(a, m), Vector2.Transform(b, m), Vector2.Transform(c, m), col);
}
