using System.Numerics;
using Engine;

namespace Facetra.BenchScenes;

/// <summary>A draw context that keeps nothing: what the engine costs before any window does.</summary>
internal sealed class NullDrawContext : IDrawContext
{
    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) { }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public void Line(Vector2 a, Vector2 b, float width, Color color) { }
    public void Text(string text, Vector2 topLeft, float size, Color color) { }
    public void PushClip(Rect world) { }
    public void PopClip() { }
    public void DrawMesh(Mesh mesh, Matrix3x2 world, Color tint) { }
    // A window keeps an unchanged run uploaded and draws it in one call.
    public void FillKept(KeptTriangles run) { }
}
