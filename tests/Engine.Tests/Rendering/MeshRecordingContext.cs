/*
 * Records drawing calls so that tests can assert on them. Every drawing or clipping call adds an
 * entry to Calls in call order; whole meshes also go to Meshes, and triangle corners with their
 * colours to Points and Colors. The lists grow until Clear, so a context reused for a second draw
 * holds both draws unless it is cleared between them.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>Records meshes drawn whole (with the version and matrix they came with) and every other call by kind.</summary>
public sealed class MeshRecordingContext : IDrawContext
{
    public readonly record struct MeshDraw(Mesh Mesh, int Version, Matrix3x2 World, Color Tint);

    public List<MeshDraw> Meshes { get; } = new();
    public List<string> Calls { get; } = new();
    public List<Vector2> Points { get; } = new();
    /// <summary>The colour of each of <see cref="Points"/>.</summary>
    public List<Color> Colors { get; } = new();

    public void DrawMesh(Mesh mesh, Matrix3x2 world, Color tint)
    {
        // The version is copied now because the mesh is kept by reference and may have moved on by
        // the time a test looks.
        Meshes.Add(new MeshDraw(mesh, mesh.Version, world, tint));
        Calls.Add("mesh");
    }

    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors)
    {
        // The number counts corners, not triangles: a quad made of two triangles reads "tris 6".
        Calls.Add($"tris {points.Length}");
        foreach (var p in points) Points.Add(p);
        foreach (var c in colors) Colors.Add(c);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Calls.Add("tri");
        Points.Add(a); Points.Add(b); Points.Add(c);
        Colors.Add(color); Colors.Add(color); Colors.Add(color);
    }

    public void Line(Vector2 a, Vector2 b, float width, Color color) => Calls.Add("line");
    public void Text(string text, Vector2 topLeft, float size, Color color) => Calls.Add($"text {text}");
    public void PushClip(Rect world) => Calls.Add("clip");
    public void PopClip() => Calls.Add("unclip");

    public void Clear()
    {
        Meshes.Clear();
        Calls.Clear();
        Points.Clear();
        Colors.Clear();
    }
}
