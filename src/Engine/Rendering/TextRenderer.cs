using System.Numerics;

namespace Engine;

/// <summary>World text centred (by default) on its object; FontSize is the line height in world units.</summary>
public sealed class TextRenderer : Renderer
{
    [NonCopied] private string? measuredText;
    [NonCopied] private float measuredSize;
    [NonCopied] private IFontMetrics? measuredWith;
    [NonCopied] private Vector2 measured;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    /// <summary>The text's size at a line height, measured again only when the text, the size or the font changes.</summary>
    public Vector2 Measure(float size)
    {
        var metrics = FontMetrics.Current;
        if (!string.Equals(measuredText, Text, StringComparison.Ordinal) || measuredSize != size || !ReferenceEquals(measuredWith, metrics))
        {
            measured = metrics.Measure(Text, size);
            measuredText = Text;
            measuredSize = size;
            measuredWith = metrics;
        }
        return measured;
    }
}
