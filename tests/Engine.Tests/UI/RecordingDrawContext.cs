/*
 * Stands in for a real drawing surface and turns each call into a short string, so that tests can
 * compare the order of drawing.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>Records draw calls in order.</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    public List<string> Calls { get; } = new();
    public List<Color> TriangleColors { get; } = new();

    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors)
    {
        Calls.Add($"tris {points.Length}");
        foreach (var c in colors) TriangleColors.Add(c);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Neighbouring triangles of one colour share an entry: red, red, blue gives two entries in
        // Calls but three in TriangleColors. The comparison uses the last colour recorded by
        // either fill method.
        if (TriangleColors.Count == 0 || TriangleColors[^1] != color) Calls.Add($"tri {color}");
        TriangleColors.Add(color);
    }

    public void Line(Vector2 a, Vector2 b, float width, Color color) => Calls.Add("line");
    public void Text(string text, Vector2 topLeft, float size, Color color) => Calls.Add($"text {text} at {topLeft.X:0},{topLeft.Y:0}");
    public void PushClip(Rect world) => Calls.Add($"clip {world}");
    public void PopClip() => Calls.Add("unclip");
}
