using System.Numerics;

namespace Engine;

/// <summary>
/// Every character advances 0.55 of the line height; good enough for layout tests. A character
/// is a code point, as the window draws one glyph (or the missing-glyph mark) for each: a pair of
/// UTF-16 halves is one.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public Vector2 Measure(string text, float size) => new(characters(text) * size * 0.55f, size);

    private static int characters(string text)
    {
        int n = text.Length;
        for (int i = 0; i + 1 < text.Length; i++)
            if (char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]))
            {
                n--;
                i++;
            }
        return n;
    }
}
