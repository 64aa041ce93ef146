using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Which characters a font file holds, read from its character map the way the window's
/// rasteriser reads it: the last Unicode map listed (Windows Unicode, full or basic plane, or a
/// Unicode platform map), in the formats the rasteriser knows (0, 4, 6, 12, 13). A character the
/// map sends to glyph 0 is one the font lacks. Reads only a file <see cref="FontFile"/> passed;
/// a field that points outside the file reads as no glyph.
/// </summary>
public sealed class FontCharacterMap
{
    private readonly byte[] data;
    private readonly int map = -1;
    private readonly int format = -1;

    private FontCharacterMap(byte[] data)
    {
        this.data = data;
        try
        {
            int cmap = tableOffset("cmap");
            if (cmap < 0) return;
            int count = u16(cmap + 2);
            for (int i = 0; i < count; i++)
            {
                int record = cmap + 4 + 8 * i;
                int platform = u16(record), encoding = u16(record + 2);
                if (platform == 0 || (platform == 3 && encoding is 1 or 10)) map = cmap + (int)u32(record + 4);
            }
            if (map >= 0) format = u16(map);
        }
        catch (ArgumentOutOfRangeException)
        {
            map = format = -1;
        }
    }

    /// <summary>The map of a font file's bytes (one font, not a collection).</summary>
    public static FontCharacterMap Of(byte[] fontFile) => new(fontFile);

    /// <summary>Whether the font has a glyph of its own for the character.</summary>
    public bool Holds(int codepoint) => GlyphOf(codepoint) > 0;

    /// <summary>The glyph the font draws the character with; 0 (the font's "missing" glyph) when it has none.</summary>
    public int GlyphOf(int codepoint)
    {
        if (map < 0 || codepoint < 0) return 0;
        try
        {
            return format switch
            {
                0 => codepoint < 256 ? data[map + 6 + codepoint] : 0,
                4 => format4(codepoint),
                6 => format6(codepoint),
                12 or 13 => format12(codepoint, format == 13),
                _ => 0,
            };
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    private int format4(int c)
    {
        if (c > 0xFFFF) return 0;
        int segments = u16(map + 6) / 2;
        int ends = map + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, rangeOffsets = deltas + 2 * segments;
        // The segments are in order of their last character: the first that ends at or after c.
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (u16(ends + 2 * mid) < c) lo = mid + 1;
            else hi = mid;
        }
        if (segments == 0 || u16(ends + 2 * lo) < c) return 0;
        int first = u16(starts + 2 * lo);
        if (c < first) return 0;
        int offset = u16(rangeOffsets + 2 * lo);
        if (offset == 0) return (c + u16(deltas + 2 * lo)) & 0xFFFF;
        // Read as the rasteriser reads it: the glyph array's entry as it stands, without the delta.
        return u16(rangeOffsets + 2 * lo + offset + 2 * (c - first));
    }

    private int format6(int c)
    {
        int first = u16(map + 6), entries = u16(map + 8);
        return c >= first && c < first + entries ? u16(map + 10 + 2 * (c - first)) : 0;
    }

    private int format12(int c, bool sameGlyph)
    {
        long groups = u32(map + 12);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int group = map + 16 + (int)(12 * mid);
            uint start = u32(group), end = u32(group + 4);
            if (c < start) hi = mid - 1;
            else if (c > end) lo = mid + 1;
            else
            {
                uint glyph = u32(group + 8);
                return (int)(sameGlyph ? glyph : glyph + (uint)(c - start));
            }
        }
        return 0;
    }

    private int tableOffset(string tag)
    {
        int tables = u16(4);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3])
                return (int)u32(record + 8);
        }
        return -1;
    }

    private uint u32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
    private int u16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
}
