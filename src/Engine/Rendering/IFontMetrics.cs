using System.Numerics;

namespace Engine;

/// <summary>Measures text. Headless runs use a fixed-advance approximation; the window sets the real font's.</summary>
public interface IFontMetrics
{
    /// <summary>Width and height of one line of text at a line height.</summary>
    Vector2 Measure(string text, float size);
}
