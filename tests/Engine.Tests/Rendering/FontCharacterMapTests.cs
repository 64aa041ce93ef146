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

    // A font of one table, its character map, with one Windows Unicode map of the given encoding.
    private static byte[] fontWith(int encoding, params int[] subtableWords)
    {
        var sub = new List<byte>();
        foreach (int w in subtableWords) { sub.Add((byte)(w >> 8)); sub.Add((byte)w); }
        var f = new byte[40 + sub.Count];
        DamagedFonts.Put32(f, 0, 0x00010000);
        f[5] = 1;
        "cmap"u8.CopyTo(f.AsSpan(12));
        DamagedFonts.Put32(f, 20, 28);
        DamagedFonts.Put32(f, 24, (uint)(12 + sub.Count));
        // The map's header: version 0, one record (platform 3) at 12 from its start.
        f[31] = 1;
        f[33] = 3;
        f[35] = (byte)encoding;
        DamagedFonts.Put32(f, 36, 12);
        sub.CopyTo(f, 40);
        return f;
    }

    private static int hi(uint v) => (int)(v >> 16);
    private static int lo(uint v) => (int)(v & 0xFFFF);

    // Format 4, three segments: A-C by a delta that wraps past 0xFFFF, a-c through the glyph array, and the closing 0xFFFF.
    private static readonly byte[] format4 = fontWith(1,
        4, 0, 0, 6, 0, 0, 0,
        0x43, 0x63, 0xFFFF, 0,
        0x41, 0x61, 0xFFFF,
        0xFFC0, 0, 1,
        0, 4, 0,
        10, 11, 12);

    // Format 6: three characters from '0', and words of another table right after its glyph array.
    private static readonly byte[] format6 = fontWith(1, 6, 16, 0, 0x30, 3, 5, 6, 7, 9, 9);

    // Formats 12 and 13: groups of 0x4E00-0x4E10 from glyph 20 and 0x1F600-0x1F602 from glyph 40.
    private static byte[] groups(int format) => fontWith(10,
        format, 0, 0, 40, 0, 0, 0, 2,
        0, 0x4E00, 0, 0x4E10, 0, 20,
        hi(0x1F600), lo(0x1F600), hi(0x1F602), lo(0x1F602), 0, 40);

    [Theory]
    // format, character → glyph
    [InlineData(4, 'A', 1)]
    [InlineData(4, 'B', 2)]
    [InlineData(4, 'C', 3)]
    [InlineData(4, 'a', 10)]
    [InlineData(4, 'c', 12)]
    [InlineData(4, '@', 0)]
    [InlineData(4, 'D', 0)]
    [InlineData(4, '`', 0)]
    [InlineData(4, 'd', 0)]
    [InlineData(4, 0x10041, 0)]
    [InlineData(6, '0', 5)]
    [InlineData(6, '2', 7)]
    [InlineData(6, '/', 0)]
    [InlineData(6, '3', 0)]
    [InlineData(12, 0x4E00, 20)]
    [InlineData(12, 0x4E08, 28)]
    [InlineData(12, 0x1F602, 42)]
    [InlineData(12, 0x4E11, 0)]
    [InlineData(13, 0x4E00, 20)]
    [InlineData(13, 0x4E08, 20)]
    [InlineData(13, 0x4E10, 20)]
    [InlineData(13, 0x1F602, 40)]
    [InlineData(13, 0x1F603, 0)]
    public void EachFormatGivesTheGlyphOfEveryCharacterOfItsRangesToTheirLast(int format, int codepoint, int glyph)
    {
        var font = format switch { 4 => format4, 6 => format6, _ => groups(format) };
        Assert.Equal(glyph, FontCharacterMap.Of(font).GlyphOf(codepoint));
    }
}
