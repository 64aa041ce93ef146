using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the world renderables of a host, in sorting order, through a draw context. What lies
/// outside the main camera's view is skipped; meshes go to the context whole, with their matrix.
/// </summary>
public sealed class WorldDrawer
{
    // Room for a trail's points at 60 frames a second from the start, so a first flight makes nothing new.
    private const int LinePoints = 64;
    private Vector2[] linePoints = new Vector2[LinePoints];
    private float[] lineWidths = new float[LinePoints];
    private Color[] lineColors = new Color[LinePoints];
    private readonly KeptRuns runs = new();

    // Made on the thread that draws: the first line of a show then makes nothing new.
    public WorldDrawer() => KeptShape.ReadyThread();

    /// <summary>Extra drawing after the world (the UI canvases hook in here).</summary>
    public event Action<IDrawContext>? AfterWorld;

    public void Draw(FrameHost host, IDrawContext ctx)
    {
        runs.BeginFrame();
        drawThrough(host, ctx, Camera.MainOf(host), false);
        AfterWorld?.Invoke(ctx);
    }

    /// <summary>
    /// The world once more as another camera sees it (a magnifier, a picture-in-picture): the
    /// canvases that follow the main camera belong to the screen, not the world, and are left out.
    /// </summary>
    public void DrawCamera(FrameHost host, IDrawContext ctx, Camera camera) => drawThrough(host, ctx, camera, true);

    /// <summary>The enabled cameras other than the main one that draw into a rectangle of their own, lowest depth first.</summary>
    public static List<Camera> ExtraCameras(FrameHost host)
    {
        var list = new List<Camera>();
        ExtraCameras(host, list);
        return list;
    }

    /// <summary>The same cameras into a list the caller keeps, so a frame allocates nothing.</summary>
    public static void ExtraCameras(FrameHost host, List<Camera> into)
    {
        into.Clear();
        var main = Camera.MainOf(host);
        var cameras = host.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c == main || !c.IsActiveAndEnabled || c.PixelRect == null) continue;
            // Insertion keeps it stable: equal depths stay in the order they were enabled in.
            int at = into.Count;
            while (at > 0 && into[at - 1].Depth > c.Depth) at--;
            into.Insert(at, c);
        }
    }

    // A canvas is part of the screen when its topmost canvas follows the main camera.
    private static bool onScreen(UI.Canvas canvas)
    {
        var top = canvas;
        while (top.SceneObject.Parent?.GetComponentInParent<UI.Canvas>() is { } above) top = above;
        return top.FollowCamera;
    }

    private void drawThrough(FrameHost host, IDrawContext ctx, Camera? cam, bool skipScreenCanvases)
    {
        var list = host.Renderers.Sorted();
        var view = cam?.VisibleRect;
        runs.BeginPass(skipScreenCanvases ? cam : null);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsActiveAndEnabled) continue;
            if (skipScreenCanvases && r is UI.Canvas canvas && onScreen(canvas)) continue;
            try { drawOne(r, ctx, view); }
            catch (Exception e) { Log.Exception(e, $"Exception drawing {r}"); }
        }
        runs.Flush(ctx);
    }

    private void drawOne(Renderer r, IDrawContext ctx, Rect? view)
    {
        switch (r)
        {
            case SpriteRenderer s when s.Sprite != null:
            {
                var size = s.DrawSize;
                var m = r.Transform.WorldMatrix;
                if (s.FlipX || s.FlipY) m = Matrix3x2.CreateScale(s.FlipX ? -1 : 1, s.FlipY ? -1 : 1) * m;
                var local = new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
                if (view is Rect v && !v.Overlaps(Bounds(local, m))) return;
                // Pictures are textures; every other sprite is triangles kept until its inputs move.
                if (s.Color.A <= 0f) return;
                if (s.Sprite.Picture != null)
                {
                    runs.Flush(ctx);
                    ShapeDrawing.DrawSprite(ctx, s.Sprite, m, local, s.Color);
                }
                else
                {
                    var kept = s.Kept;
                    kept.Sprite(s.Sprite, m, local, s.Color);
                    runs.Add(ctx, kept);
                }
                break;
            }
            case MeshRenderer mr when mr.Mesh != null:
            {
                if (mr.Mesh.Triangles.Count < 3 || mr.Color.A <= 0f) return;
                var mesh = mr.DrawnMesh!;
                var m = mr.Transform.WorldMatrix;
                if (view is Rect v && !v.Overlaps(Bounds(mesh.Bounds, m))) return;
                runs.Flush(ctx);
                ctx.DrawMesh(mesh, m, mr.Color);
                break;
            }
            case LineRenderer lr:
                drawLine(lr, ctx, view);
                break;
            case TrailRenderer tr:
                drawTrail(tr, ctx, view);
                break;
            case TextRenderer tx when tx.Text.Length > 0:
            {
                // The kept world matrix holds the position; Position works it out up the parents.
                var wm = tx.Transform.WorldMatrix;
                var p = new Vector2(wm.M31, wm.M32);
                float size = tx.FontSize * tx.Transform.LossyScale.Y;
                var m = tx.Measure(size);
                float x = tx.Align switch { TextAlign.Left => p.X, TextAlign.Right => p.X - m.X, _ => p.X - m.X / 2 };
                float y = tx.VerticalAlign switch { TextVerticalAlign.Top => p.Y, TextVerticalAlign.Bottom => p.Y + m.Y, _ => p.Y + m.Y / 2 };
                if (view is Rect v && !v.Overlaps(new Rect(x, y - m.Y, m.X, m.Y))) return;
                runs.Flush(ctx);
                ctx.Text(tx.Text, new Vector2(x, y), size, tx.Color);
                break;
            }
            // Last: the sealed renderers above are told apart faster than an interface.
            case ICustomDrawable custom:
                runs.Flush(ctx);
                custom.Draw(ctx);
                break;
        }
    }

    private void drawLine(LineRenderer lr, IDrawContext ctx, Rect? view)
    {
        var positions = lr.Positions;
        int n = positions.Count;
        if (n < 2) return;
        reserve(n);
        var m = lr.Transform.WorldMatrix;
        float scale = lr.UseWorldSpace ? 1f : lr.Transform.LossyScale.X;
        var tint = lr.Color;
        for (int i = 0; i < n; i++)
        {
            var v = new Vector2(positions[i].X, positions[i].Y);
            linePoints[i] = lr.UseWorldSpace ? v : Vector2.Transform(v, m);
            float t = i / (float)(n - 1);
            lineWidths[i] = (lr.StartWidth + (lr.EndWidth - lr.StartWidth) * t) * scale;
            lineColors[i] = Color.LerpUnclamped(lr.StartColor, lr.EndColor, t) * tint;
        }
        if (view is Rect r && !r.Overlaps(pointBounds(n))) return;
        var kept = lr.Kept;
        kept.Line(linePoints.AsSpan(0, n), lineWidths.AsSpan(0, n), lineColors.AsSpan(0, n), lr.Loop, lr.Rounded, lr.Material);
        runs.Add(ctx, kept);
    }

    private void drawTrail(TrailRenderer tr, IDrawContext ctx, Rect? view)
    {
        var pts = tr.Points;
        int n = pts.Count;
        if (n < 2) return;
        reserve(n);
        float now = (float)tr.SceneObject.Host.Time.Time;
        float life = MathF.Max(1e-5f, tr.Lifetime);
        for (int i = 0; i < n; i++)
        {
            var (pos, time) = pts[i];
            float age = Math.Clamp((now - time) / life, 0f, 1f);
            linePoints[i] = new Vector2(pos.X, pos.Y);
            lineWidths[i] = tr.StartWidth + (tr.EndWidth - tr.StartWidth) * age;
            lineColors[i] = Color.LerpUnclamped(tr.StartColor, tr.EndColor, age) * tr.Color;
        }
        if (view is Rect r && !r.Overlaps(pointBounds(n))) return;
        runs.Flush(ctx);
        LineStrip.Draw(ctx, linePoints.AsSpan(0, n), lineWidths.AsSpan(0, n), lineColors.AsSpan(0, n), false, false);
    }

    private void reserve(int n)
    {
        if (linePoints.Length >= n) return;
        int size = Math.Max(n, linePoints.Length * 2);
        linePoints = new Vector2[size];
        lineWidths = new float[size];
        lineColors = new Color[size];
    }

    // The points' bounds grown by the widest half-width (mitres reach a little further; they are short).
    private Rect pointBounds(int n)
    {
        Vector2 min = linePoints[0], max = linePoints[0];
        float w = 0;
        for (int i = 0; i < n; i++)
        {
            min = Vector2.Min(min, linePoints[i]);
            max = Vector2.Max(max, linePoints[i]);
            w = MathF.Max(w, lineWidths[i]);
        }
        var pad = new Vector2(w * 1.5f);
        return Rect.FromMinMax(min - pad, max + pad);
    }

    /// <summary>World bounds of a local rectangle under a matrix.</summary>
    public static Rect Bounds(Rect local, Matrix3x2 m)
    {
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(local.Max, m);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
