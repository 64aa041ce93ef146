using System.Numerics;
using Engine;

namespace Facetra.BenchScenes;

/// <summary>A draw context that keeps nothing but counts the triangles a frame hands on, as a window would hand them to the driver.</summary>
internal sealed class CountingDrawContext : IDrawContext
{
    public long Triangles { get; private set; }

    public void Reset() => Triangles = 0;

    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) => Triangles += points.Length / 3;
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Triangles++;
    // A window draws a line as a quad.
    public void Line(Vector2 a, Vector2 b, float width, Color color) => Triangles += 2;
    // Two a glyph; texts are not what is counted here.
    public void Text(string text, Vector2 topLeft, float size, Color color) => Triangles += 2 * text.Length;
    public void PushClip(Rect world) { }
    public void PopClip() { }
    public void DrawMesh(Mesh mesh, Matrix3x2 world, Color tint) => Triangles += mesh.Triangles.Count / 3;
    public void FillKept(KeptTriangles run) => Triangles += run.Count / 3;
}
