using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>Which characters a font holds, read from its character map as the window's rasteriser reads it.</summary>
public class FontCharacterMapTests
{
    [Theory]
    // DejaVu Sans: Latin, Greek, Cyrillic, arrows, the replacement character and some emoji; no Chinese or Japanese
    [InlineData('A', true)]
    [InlineData('é', true)]
    [InlineData('Ω', true)]
    [InlineData('λ', true)]
    [InlineData('Ж', true)]
    [InlineData('→', true)]
    [InlineData(0xFFFD, true)]
    [InlineData(0x1F600, true)]
    [InlineData('中', false)]
    [InlineData('あ', false)]
    [InlineData('ア', false)]
    [InlineData(0x1F389, false)]
    [InlineData(0x10FFFF, false)]
    [InlineData(-1, false)]
    public void TheMapTellsWhichCharactersTheFontHolds(int codepoint, bool held)
    {
        var map = FontCharacterMap.Of(DamagedFonts.Font());
        Assert.Equal(held, map.Holds(codepoint));
    }

    [Fact]
    public void AMapThatPointsOutsideTheFileHoldsNothingAndDoesNotThrow()
    {
        var font = DamagedFonts.Font();
        int cmap = DamagedFonts.Offset(font, "cmap");
        // Every map's offset past the end of the file.
        int maps = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        for (int i = 0; i < maps; i++) DamagedFonts.Put32(font, cmap + 8 + 8 * i, 0x7FFFFFF0);
        var map = FontCharacterMap.Of(font);
        Assert.False(map.Holds('A'));
        Assert.False(FontCharacterMap.Of(new byte[] { 0, 1, 0, 0 }).Holds('A'));
    }

    [Theory]
    // text → characters measured (a pair of UTF-16 halves is one)
    [InlineData("Title", 5)]
    [InlineData("Ωμέγα", 5)]
    [InlineData("😀🎉", 2)]
    [InlineData("", 0)]
    public void TheApproximateMetricsCountCharactersAsTheWindowDrawsThem(string text, int characters)
    {
        Assert.Equal(characters * 10 * 0.55f, new ApproximateFontMetrics().Measure(text, 10).X, 4);
    }
}
