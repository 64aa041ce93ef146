using System.Numerics;

namespace Engine;

/// <summary>
/// Drawing primitives in world units (y up). The window backend implements them; the engine
/// turns sprites, meshes, lines, texts and UI graphics into these calls.
/// </summary>
public interface IDrawContext
{
    /// <summary>Triangles, three points per triangle, one colour per point.</summary>
    void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void Line(Vector2 a, Vector2 b, float width, Color color);
    /// <summary>Text whose top-left corner is at position, unrotated; size is the line height.</summary>
    void Text(string text, Vector2 topLeft, float size, Color color);
    /// <summary>Clips later drawing to a world rectangle (intersected with any current clip).</summary>
    void PushClip(Rect world);
    void PopClip();
}
