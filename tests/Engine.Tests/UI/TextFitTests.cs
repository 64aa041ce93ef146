using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A one-line text cut to a width with "…" (the headless metrics: 0.55 of the size a character).</summary>
public class TextFitTests
{
    [Theory]
    [InlineData("Harbour", 20f, 100f, "Harbour")]
    [InlineData("A very long title indeed", 20f, 100f, "A very l…")]
    [InlineData("A very long title indeed", 20f, 0f, "A very long title indeed")]
    // No space is left before the ellipsis.
    [InlineData("Two words", 20f, 55f, "Two…")]
    [InlineData("Long", 20f, 5f, "…")]
    public void ATextThatDoesNotFitEndsInAnEllipsisWithinTheWidth(string text, float size, float width, string expected)
    {
        var cut = TextFit.Cut(text, size, width);
        Assert.Equal(expected, cut);
        if (cut != text && cut.Length > 1) Assert.True(FontMetrics.Measure(cut, size).X <= width);
    }
}
