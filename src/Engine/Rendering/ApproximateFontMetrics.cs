using System.Numerics;

namespace Engine;

/// <summary>Every character advances 0.55 of the line height; good enough for layout tests.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public Vector2 Measure(string text, float size) => new(text.Length * size * 0.55f, size);
}
