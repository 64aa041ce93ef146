using System.Numerics;
using Raylib_cs;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>Draws world-unit primitives into the window through the main camera.</summary>
internal sealed class RaylibDrawContext : IDrawContext
{
    private readonly RaylibFonts fonts;
    private readonly Stack<(int X, int Y, int W, int H)> clips = new();
    private float k = 1f;
    private Vector2 cam;
    private float width, height;

    public RaylibDrawContext(RaylibFonts fonts) { this.fonts = fonts; }

    /// <summary>Sets the world-to-pixel mapping for this frame.</summary>
    public void BeginFrame(Camera? camera, ScreenInfo screen)
    {
        width = screen.Width;
        height = screen.Height;
        if (camera != null)
        {
            k = 1f / camera.UnitsPerPixel;
            var p = camera.Transform.Position;
            cam = new Vector2(p.X, p.Y);
        }
        else
        {
            k = screen.Height / 1920f;
            cam = Vector2.Zero;
        }
        clips.Clear();
    }

    private Vector2 ToPixels(Vector2 w) => new((w.X - cam.X) * k + width * 0.5f, height * 0.5f - (w.Y - cam.Y) * k);

    private static RColor Rc(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));

    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<EColor> colors)
    {
        const int chunk = 3000;
        for (int start = 0; start < points.Length; start += chunk)
        {
            int n = Math.Min(chunk, points.Length - start);
            n -= n % 3;
            Rlgl.CheckRenderBatchLimit(n);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = start; i < start + n; i++)
            {
                var c = Rc(colors[i]);
                var p = ToPixels(points[i]);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
        }
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, EColor color)
    {
        var rc = Rc(color);
        if (rc.A == 0) return;
        Rlgl.CheckRenderBatchLimit(3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        var pa = ToPixels(a); var pb = ToPixels(b); var pc = ToPixels(c);
        Rlgl.Vertex2f(pa.X, pa.Y);
        Rlgl.Vertex2f(pb.X, pb.Y);
        Rlgl.Vertex2f(pc.X, pc.Y);
        Rlgl.End();
    }

    public void Line(Vector2 a, Vector2 b, float w, EColor color)
    {
        var rc = Rc(color);
        if (rc.A == 0) return;
        float px = MathF.Max(1f, w * k);
        var pa = ToPixels(a); var pb = ToPixels(b);
        Raylib_cs.Raylib.DrawLineEx(pa, pb, px, rc);
        if (px > 3f)
        {
            // Round joints, so polylines and thick strokes close without notches.
            Raylib_cs.Raylib.DrawCircleV(pa, px * 0.5f, rc);
            Raylib_cs.Raylib.DrawCircleV(pb, px * 0.5f, rc);
        }
    }

    public void Text(string text, Vector2 topLeft, float size, EColor color)
    {
        var rc = Rc(color);
        if (rc.A == 0 || string.IsNullOrEmpty(text)) return;
        fonts.Draw(text, ToPixels(topLeft), size * k, rc);
    }

    public void PushClip(Rect world)
    {
        var a = ToPixels(new Vector2(world.X, world.YMax));
        var b = ToPixels(new Vector2(world.XMax, world.Y));
        int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
        int x2 = (int)MathF.Ceiling(b.X), y2 = (int)MathF.Ceiling(b.Y);
        if (clips.Count > 0)
        {
            var c = clips.Peek();
            x = Math.Max(x, c.X); y = Math.Max(y, c.Y);
            x2 = Math.Min(x2, c.X + c.W); y2 = Math.Min(y2, c.Y + c.H);
        }
        var r = (x, y, Math.Max(0, x2 - x), Math.Max(0, y2 - y));
        clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count == 0) Raylib_cs.Raylib.EndScissorMode();
        else Apply(clips.Peek());
    }

    private static void Apply((int X, int Y, int W, int H) r)
    {
        Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
    }
}
