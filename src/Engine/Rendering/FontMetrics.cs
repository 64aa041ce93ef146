using System.Numerics;

namespace Engine;

public static class FontMetrics
{
    public static IFontMetrics Current { get; set; } = new ApproximateFontMetrics();

    public static Vector2 Measure(string text, float size) => Current.Measure(text, size);
}
