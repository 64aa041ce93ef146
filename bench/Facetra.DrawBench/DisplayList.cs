using System.Numerics;
using Engine;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;

namespace Facetra.DrawBench;

/// <summary>
/// One frame of a scene as window drawing calls in pixels: triangle runs, big triangle
/// batches (which the bare loop uploads as meshes), texts, lines and clip rectangles. Recorded
/// once from the engine; the bare loop replays it every frame without the engine.
/// </summary>
internal sealed class DisplayList : IDrawContext
{
    public enum Kind { Triangles, Mesh, Text, Line, Clip, Unclip }

    public readonly record struct Command(Kind Kind, int Start, int Count, string? Text = null, Vector2 At = default, Vector2 To = default, float Size = 0, RColor Color = default, (int X, int Y, int W, int H) Clip = default);

    // Batches at least this big are a mesh's triangles.
    private const int MeshPoints = 300;

    private readonly float k;
    private readonly Vector2 cam;
    private readonly float width, height;
    private readonly Stack<(int X, int Y, int W, int H)> clips = new();

    public List<Command> Commands { get; } = new();
    public List<Vector2> Points { get; } = new();
    public List<RColor> Colors { get; } = new();

    public DisplayList(Camera camera, int width, int height)
    {
        this.width = width;
        this.height = height;
        k = 1f / camera.UnitsPerPixel;
        var p = camera.Transform.Position;
        cam = new Vector2(p.X, p.Y);
    }

    private Vector2 Px(Vector2 w) => new((w.X - cam.X) * k + width * 0.5f, height * 0.5f - (w.Y - cam.Y) * k);

    private static RColor Rc(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));

    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<EColor> colors)
    {
        bool mesh = points.Length >= MeshPoints;
        int start = Points.Count;
        for (int i = 0; i < points.Length - points.Length % 3; i++)
        {
            Points.Add(Px(points[i]));
            Colors.Add(Rc(colors[i]));
        }
        Append(mesh ? Kind.Mesh : Kind.Triangles, start, Points.Count - start);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, EColor color)
    {
        var rc = Rc(color);
        if (rc.A == 0) return;
        int start = Points.Count;
        Points.Add(Px(a)); Points.Add(Px(b)); Points.Add(Px(c));
        Colors.Add(rc); Colors.Add(rc); Colors.Add(rc);
        Append(Kind.Triangles, start, 3);
    }

    public void Line(Vector2 a, Vector2 b, float w, EColor color) =>
        Commands.Add(new Command(Kind.Line, 0, 0, At: Px(a), To: Px(b), Size: MathF.Max(1f, w * k), Color: Rc(color)));

    public void Text(string text, Vector2 topLeft, float size, EColor color)
    {
        var rc = Rc(color);
        if (rc.A == 0 || string.IsNullOrEmpty(text)) return;
        Commands.Add(new Command(Kind.Text, 0, 0, text, Px(topLeft), Size: size * k, Color: rc));
    }

    public void PushClip(Rect world)
    {
        var a = Px(new Vector2(world.X, world.YMax));
        var b = Px(new Vector2(world.XMax, world.Y));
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
        Commands.Add(new Command(Kind.Clip, 0, 0, Clip: r));
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        Commands.Add(clips.Count == 0 ? new Command(Kind.Unclip, 0, 0) : new Command(Kind.Clip, 0, 0, Clip: clips.Peek()));
    }

    private void Append(Kind kind, int start, int count)
    {
        if (count == 0) return;
        // Consecutive small runs join: the bare loop sends them in one go.
        if (kind == Kind.Triangles && Commands.Count > 0 && Commands[^1] is { Kind: Kind.Triangles } last && last.Start + last.Count == start)
        {
            Commands[^1] = last with { Count = last.Count + count };
            return;
        }
        Commands.Add(new Command(kind, start, count));
    }
}
