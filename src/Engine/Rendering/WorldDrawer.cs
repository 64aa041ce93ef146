using System.Numerics;

namespace Engine;

/// <summary>Draws the world renderables of a host, in sorting order, through a draw context.</summary>
public sealed class WorldDrawer
{
    private Vector2[] triPoints = new Vector2[192];
    private Color[] triColors = new Color[192];

    /// <summary>Extra drawing after the world (the UI canvases hook in here).</summary>
    public event Action<IDrawContext>? AfterWorld;

    public void Draw(FrameHost host, IDrawContext ctx)
    {
        var list = host.Renderers.Sorted();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsActiveAndEnabled) continue;
            try { DrawOne(r, ctx); }
            catch (Exception e) { Log.Exception(e, $"Exception drawing {r}"); }
        }
        AfterWorld?.Invoke(ctx);
    }

    private void DrawOne(Renderer r, IDrawContext ctx)
    {
        switch (r)
        {
            case ICustomDrawable custom:
                custom.Draw(ctx);
                break;
            case SpriteRenderer s when s.Sprite != null:
            {
                var size = s.DrawSize;
                var m = r.Transform.WorldMatrix;
                if (s.FlipX || s.FlipY) m = Matrix3x2.CreateScale(s.FlipX ? -1 : 1, s.FlipY ? -1 : 1) * m;
                ShapeDrawing.DrawSprite(ctx, s.Sprite, m, new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y), s.Color);
                break;
            }
            case MeshRenderer mr when mr.Mesh != null:
                DrawMesh(mr, ctx);
                break;
            case LineRenderer lr:
                DrawLine(lr, ctx);
                break;
            case TrailRenderer tr:
                DrawTrail(tr, ctx);
                break;
            case TextRenderer tx when tx.Text.Length > 0:
            {
                var p = tx.Transform.Position;
                float size = tx.FontSize * tx.Transform.LossyScale.Y;
                var m = FontMetrics.Measure(tx.Text, size);
                float x = tx.Align switch { TextAlign.Left => p.X, TextAlign.Right => p.X - m.X, _ => p.X - m.X / 2 };
                float y = tx.VerticalAlign switch { TextVerticalAlign.Top => p.Y, TextVerticalAlign.Bottom => p.Y + m.Y, _ => p.Y + m.Y / 2 };
                ctx.Text(tx.Text, new Vector2(x, y), size, tx.Color);
                break;
            }
        }
    }

    private void DrawMesh(MeshRenderer mr, IDrawContext ctx)
    {
        var mesh = mr.Mesh!;
        var tris = mesh.Triangles;
        int n = tris.Count - tris.Count % 3;
        if (n == 0) return;
        if (triPoints.Length < n)
        {
            triPoints = new Vector2[n];
            triColors = new Color[n];
        }
        var m = mr.Transform.WorldMatrix;
        var verts = mesh.Vertices;
        var cols = mesh.Colors;
        var tint = mr.Color;
        for (int i = 0; i < n; i++)
        {
            int vi = tris[i];
            var v = verts[vi];
            triPoints[i] = Vector2.Transform(new Vector2(v.X, v.Y), m);
            triColors[i] = (vi < cols.Count ? cols[vi] : Color.White) * tint;
        }
        ctx.FillTriangles(triPoints.AsSpan(0, n), triColors.AsSpan(0, n));
    }

    private static void DrawLine(LineRenderer lr, IDrawContext ctx)
    {
        int n = lr.Positions.Count;
        if (n < 2) return;
        var m = lr.Transform.WorldMatrix;
        float scale = lr.UseWorldSpace ? 1f : lr.Transform.LossyScale.X;
        int segs = lr.Loop ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = Point(lr, i, m);
            var b = Point(lr, (i + 1) % n, m);
            float t = segs == 1 ? 0f : i / (float)(segs - 1);
            float w = (lr.StartWidth + (lr.EndWidth - lr.StartWidth) * t) * scale;
            var c = Color.LerpUnclamped(lr.StartColor, lr.EndColor, t) * lr.Color;
            ctx.Line(a, b, w, c);
        }
    }

    private static Vector2 Point(LineRenderer lr, int i, Matrix3x2 m)
    {
        var p = lr.Positions[i];
        var v = new Vector2(p.X, p.Y);
        return lr.UseWorldSpace ? v : Vector2.Transform(v, m);
    }

    private static void DrawTrail(TrailRenderer tr, IDrawContext ctx)
    {
        var pts = tr.Points;
        if (pts.Count < 2) return;
        float now = (float)tr.SceneObject.Host.Time.Time;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            float age = Math.Clamp((now - pts[i].Time) / MathF.Max(1e-5f, tr.Lifetime), 0f, 1f);
            float w = tr.StartWidth + (tr.EndWidth - tr.StartWidth) * age;
            var c = Color.LerpUnclamped(tr.StartColor, tr.EndColor, age) * tr.Color;
            ctx.Line(new Vector2(pts[i].Pos.X, pts[i].Pos.Y), new Vector2(pts[i + 1].Pos.X, pts[i + 1].Pos.Y), w, c);
        }
    }
}
