using System.Numerics;
using Engine;
using EColor = Engine.Color;
using EMesh = Engine.Mesh;
using RColor = Raylib_cs.Color;

namespace Facetra.DrawBench;

/// <summary>
/// Frames of a scene as window drawing calls in pixels: triangle runs, big triangle batches
/// (which the bare loop uploads as meshes), the scene's own big meshes with their matrix,
/// pictures, texts, lines and clip rectangles. Recorded once from the engine; the bare loop
/// replays it every frame without the engine. A frame equal to the one before is kept once.
/// </summary>
internal sealed class DisplayList : IDrawContext
{
    public enum Kind { Triangles, Mesh, Model, Picture, Text, Line, Clip, Unclip }

    /// <summary>
    /// One call. Triangles and Mesh: a run of <see cref="Points"/>; Model: <see cref="Models"/>
    /// [Start] drawn with Matrix and tinted by Color; Picture: <see cref="Pictures"/>[Count] over
    /// the four corners at Points[Start] (top left, bottom left, bottom right, top right).
    /// </summary>
    public readonly record struct Command(Kind Kind, int Start, int Count, string? Text = null, Vector2 At = default, Vector2 To = default, float Size = 0, RColor Color = default, (int X, int Y, int W, int H) Clip = default, Matrix4x4 Matrix = default);

    /// <summary>A mesh as it was when drawn: one point and colour per triangle corner, in its own space.</summary>
    public sealed record Model(Vector2[] Points, RColor[] Colors);

    // Batches at least this big are a mesh's triangles.
    private const int MeshPoints = 300;

    private readonly float width, height;
    private readonly Stack<(int X, int Y, int W, int H)> clips = new();
    private readonly Dictionary<(EMesh, int), int> modelIndex = new();
    private float k = 1f;
    private Vector2 cam;
    private int frameCommands, framePoints;

    public List<Command> Commands { get; } = new();
    public List<Vector2> Points { get; } = new();
    public List<RColor> Colors { get; } = new();
    public List<Model> Models { get; } = new();
    public List<Picture> Pictures { get; } = new();
    /// <summary>Each recorded frame's run of <see cref="Commands"/>.</summary>
    public List<(int Start, int Count)> Frames { get; } = new();

    public DisplayList(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    /// <summary>Starts a frame seen through the camera.</summary>
    public void BeginFrame(Camera camera)
    {
        k = 1f / camera.UnitsPerPixel;
        var p = camera.Transform.Position;
        cam = new Vector2(p.X, p.Y);
        clips.Clear();
        frameCommands = Commands.Count;
        framePoints = Points.Count;
    }

    /// <summary>Ends the frame; one equal to the frame before is dropped and that one counted again.</summary>
    public void EndFrame()
    {
        var frame = (frameCommands, Commands.Count - frameCommands);
        if (Frames.Count > 0 && sameAsLast(frame.Item2))
        {
            Commands.RemoveRange(frameCommands, Commands.Count - frameCommands);
            Points.RemoveRange(framePoints, Points.Count - framePoints);
            Colors.RemoveRange(framePoints, Colors.Count - framePoints);
            frame = Frames[^1];
        }
        Frames.Add(frame);
    }

    private bool sameAsLast(int count)
    {
        var (start, n) = Frames[^1];
        if (n != count || start + n != frameCommands) return false;
        int lastPoints = n == 0 ? framePoints : firstPoint(start, n);
        int shift = framePoints - lastPoints;
        if (Points.Count - framePoints != shift) return false;
        for (int i = 0; i < n; i++)
        {
            var a = Commands[start + i];
            var b = Commands[frameCommands + i];
            if (usesPoints(a.Kind)) a = a with { Start = a.Start + shift };
            if (a != b) return false;
        }
        for (int i = 0; i < shift; i++)
            if (Points[lastPoints + i] != Points[framePoints + i] || !Colors[lastPoints + i].Equals(Colors[framePoints + i])) return false;
        return true;
    }

    // Where the frame's points begin: the points written after the frame before it.
    private int firstPoint(int start, int n)
    {
        for (int i = start; i < start + n; i++)
            if (usesPoints(Commands[i].Kind)) return Commands[i].Start;
        return framePoints;
    }

    private static bool usesPoints(Kind kind) => kind is Kind.Triangles or Kind.Mesh or Kind.Picture;

    private Vector2 px(Vector2 w) => new((w.X - cam.X) * k + width * 0.5f, height * 0.5f - (w.Y - cam.Y) * k);

    private static RColor toRaylib(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));

    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<EColor> colors)
    {
        bool mesh = points.Length >= MeshPoints;
        int start = Points.Count;
        for (int i = 0; i < points.Length - points.Length % 3; i++)
        {
            Points.Add(px(points[i]));
            Colors.Add(toRaylib(colors[i]));
        }
        append(mesh ? Kind.Mesh : Kind.Triangles, start, Points.Count - start);
    }

    /// <summary>A kept run as the window draws it: big ones as one uploaded batch, small ones in the batch part by part.</summary>
    public void FillKept(KeptTriangles run)
    {
        if (run.Count < MeshPoints)
        {
            for (int i = 0; i < run.Parts; i++) FillTriangles(run.PartPoints(i), run.PartColors(i));
            return;
        }
        int start = Points.Count;
        for (int part = 0; part < run.Parts; part++)
        {
            var points = run.PartPoints(part);
            var colors = run.PartColors(part);
            for (int i = 0; i < points.Length; i++)
            {
                Points.Add(px(points[i]));
                Colors.Add(toRaylib(colors[i]));
            }
        }
        append(Kind.Mesh, start, Points.Count - start);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, EColor color)
    {
        var rc = toRaylib(color);
        if (rc.A == 0) return;
        int start = Points.Count;
        Points.Add(px(a)); Points.Add(px(b)); Points.Add(px(c));
        Colors.Add(rc); Colors.Add(rc); Colors.Add(rc);
        append(Kind.Triangles, start, 3);
    }

    /// <summary>A big mesh is kept as it is now and drawn with its matrix, as the window keeps it uploaded; a small one joins the batch.</summary>
    public void DrawMesh(EMesh mesh, Matrix3x2 world, EColor tint)
    {
        var rc = toRaylib(tint);
        if (rc.A == 0 || mesh.IsDisposed) return;
        if (mesh.Triangles.Count < MeshPoints)
        {
            MeshTriangles.Fill(this, mesh, world, tint);
            return;
        }
        if (!modelIndex.TryGetValue((mesh, mesh.Version), out int index))
        {
            var tris = mesh.Triangles;
            int n = tris.Count - tris.Count % 3;
            var points = new Vector2[n];
            var colors = new RColor[n];
            for (int i = 0; i < n; i++)
            {
                var v = mesh.Vertices[tris[i]];
                points[i] = new Vector2(v.X, v.Y);
                colors[i] = tris[i] < mesh.Colors.Count ? toRaylib(mesh.Colors[tris[i]]) : new RColor(255, 255, 255, 255);
            }
            index = Models.Count;
            Models.Add(new Model(points, colors));
            modelIndex[(mesh, mesh.Version)] = index;
        }
        Commands.Add(new Command(Kind.Model, index, 0, Color: rc, Matrix: toPixels(world)));
    }

    public void DrawPicture(Picture picture, Matrix3x2 world, Rect local, EColor tint)
    {
        int index = Pictures.IndexOf(picture);
        if (index < 0) { index = Pictures.Count; Pictures.Add(picture); }
        int start = Points.Count;
        foreach (var corner in new[] { new Vector2(local.X, local.YMax), new Vector2(local.X, local.Y), new Vector2(local.XMax, local.Y), new Vector2(local.XMax, local.YMax) })
        {
            Points.Add(px(Vector2.Transform(corner, world)));
            Colors.Add(default);
        }
        Commands.Add(new Command(Kind.Picture, start, index, Color: toRaylib(tint)));
    }

    public void Line(Vector2 a, Vector2 b, float w, EColor color) =>
        Commands.Add(new Command(Kind.Line, 0, 0, At: px(a), To: px(b), Size: MathF.Max(1f, w * k), Color: toRaylib(color)));

    public void Text(string text, Vector2 topLeft, float size, EColor color)
    {
        var rc = toRaylib(color);
        if (rc.A == 0 || string.IsNullOrEmpty(text)) return;
        Commands.Add(new Command(Kind.Text, 0, 0, text, px(topLeft), Size: size * k, Color: rc));
    }

    public void PushClip(Rect world)
    {
        var a = px(new Vector2(world.X, world.YMax));
        var b = px(new Vector2(world.XMax, world.Y));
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

    /// <summary>Raylib's model matrix (column vectors) from a world matrix through the camera to pixels.</summary>
    private Matrix4x4 toPixels(Matrix3x2 m) => new(
        m.M11 * k, m.M21 * k, 0, (m.M31 - cam.X) * k + width * 0.5f,
        -m.M12 * k, -m.M22 * k, 0, height * 0.5f - (m.M32 - cam.Y) * k,
        0, 0, 0, 0,
        0, 0, 0, 1);

    private void append(Kind kind, int start, int count)
    {
        if (count == 0) return;
        // Consecutive small runs join: the bare loop sends them in one go.
        if (kind == Kind.Triangles && Commands.Count > frameCommands && Commands[^1] is { Kind: Kind.Triangles } last && last.Start + last.Count == start)
        {
            Commands[^1] = last with { Count = last.Count + count };
            return;
        }
        Commands.Add(new Command(kind, start, count));
    }
}
