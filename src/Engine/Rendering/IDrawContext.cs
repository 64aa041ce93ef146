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

/// <summary>Measures text. Headless runs use a fixed-advance approximation; the window sets the real font's.</summary>
public interface IFontMetrics
{
    /// <summary>Width and height of one line of text at a line height.</summary>
    Vector2 Measure(string text, float size);
}

public static class FontMetrics
{
    public static IFontMetrics Current { get; set; } = new ApproximateFontMetrics();

    public static Vector2 Measure(string text, float size) => Current.Measure(text, size);
}

/// <summary>Every character advances 0.55 of the line height; good enough for layout tests.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public Vector2 Measure(string text, float size) => new(text.Length * size * 0.55f, size);
}
