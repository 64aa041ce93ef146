/*
 * Turns font bytes into null when they pass, or a short phrase naming the first problem found.
 * ProblemOfFile reads the bytes and hands them to Problem, which checks one font, or each font a
 * collection lists. Inside a font the order matters: the table directory comes first because later
 * steps slice tables by its bounds, and the head and maxp tables supply the location format, units
 * per em and glyph count that the outline checks need. A problem found deep down travels up
 * through the callers, which prefix the glyph, character map or font it belongs to. No state is
 * kept between calls.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Checks a TrueType/OpenType font file before the window library reads it: that library trusts
/// the file's table directory, character map, glyph locations and outlines, and reads past its
/// end (or recurses without end) on a damaged one, taking the process down. A font passes when
/// every table lies within the file and the tables the rasteriser reads are whole and consistent.
/// </summary>
public static class FontFile
{
    /// <summary>The most a font file may hold; large fonts with many scripts are a few tens of MB.</summary>
    public const long MaxFileBytes = 128 * BoundedFile.MiB;

    /// <summary>
    /// Levels are counted with the glyph itself, so a simple glyph has depth 1 and a composite of
    /// simple ones depth 2. The limit also bounds the recursion of outlineProblem.
    /// </summary>
    private const int MaxComponentDepth = 16;

    /// <summary>Why the file at the path is not a font to load, or null when it is one.</summary>
    public static string? ProblemOfFile(string path)
    {
        byte[] data;
        // A file that cannot be read is reported as a problem like a damaged one, with the
        // exception's own message; other kinds of exception pass through to the caller.
        try { data = BoundedFile.ReadAllBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        return Problem(data);
    }

    /// <summary>Whether the bytes hold a collection of fonts (a .ttc file) rather than one font.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 4 && tagAt(data, 0) == "ttcf";

    /// <summary>Why the bytes are not a font the rasteriser can read safely, or null when they are.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        // The readers below slice the span, and a slice outside it throws
        // ArgumentOutOfRangeException. Catching it here lets the checks leave out some bounds
        // tests and still answer with a message.
        try { return checkedProblem(data); }
        catch (ArgumentOutOfRangeException) { return "it is damaged (a field points outside its table)"; }
    }

    private static string? checkedProblem(ReadOnlySpan<byte> data)
    {
        // Twelve bytes cover the header of a single font as well as the collection's font count,
        // which is read at bytes 8 to 11.
        if (data.Length < 12) return "it is too short to be a font";
        if (!IsCollection(data)) return fontProblem(data, 0);
        // A collection: its header, then every font it lists.
        uint count = u32(data, 8);
        if (count == 0 || count > 4096) return $"the collection lists {count} fonts";
        if (12 + 4L * count > data.Length) return "the collection's list of fonts runs past the end of the file";
        for (int i = 0; i < count; i++)
        {
            uint offset = u32(data, 12 + 4 * i);
            // The 12 bytes kept free hold the font's own header, which fontProblem reads before
            // any check of its own.
            if (offset > data.Length - 12L) return $"font {i} of the collection starts past the end of the file";
            // The whole file is passed with a start position, not a slice, because table offsets
            // inside a collection count from the start of the file.
            if (fontProblem(data, (int)offset) is { } p) return $"font {i} of the collection: {p}";
        }
        return null;
    }

    private readonly record struct Table(int Offset, int Length);

    private static string? fontProblem(ReadOnlySpan<byte> data, int start)
    {
        uint version = u32(data, start);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return "it is not a TrueType or OpenType font (its first bytes are not a font's)";
        int numTables = u16(data, start + 4);
        if (numTables == 0) return "its table directory is empty";
        // The directory is 12 header bytes and 16 per table: 10 tables need 172 bytes from the
        // font's start.
        if (start + 12L + 16L * numTables > data.Length) return "its table directory runs past the end of the file";
        var tables = new Dictionary<string, Table>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int record = start + 12 + 16 * i;
            var tag = tagAt(data, record);
            // Both fields are unsigned 32-bit numbers; adding them as long keeps a huge pair from
            // wrapping round to a small sum. Once the check below passes, both fit in an int.
            long offset = u32(data, record + 8), length = u32(data, record + 12);
            if (offset + length > data.Length) return $"its table '{printable(tag)}' lies past the end of the file ({offset} + {length} > {data.Length} bytes)";
            // When a tag is listed twice the first record wins, as in FontCharacterMap, which also
            // takes the first match.
            tables.TryAdd(tag, new Table((int)offset, (int)length));
        }
        foreach (var needed in new[] { "head", "hhea", "hmtx", "maxp", "cmap" })
            if (!tables.ContainsKey(needed)) return $"it has no '{needed}' table";

        var head = tables["head"];
        if (head.Length < 54) return "its 'head' table is cut short";
        int unitsPerEm = u16(data, head.Offset + 18);
        // Besides being a check of its own, this bounds the bounding box test in outlineProblem,
        // which allows 16 times this number.
        if (unitsPerEm is < 16 or > 16384) return $"its units per em ({unitsPerEm}) are out of range";
        int locaFormat = s16(data, head.Offset + 50);
        if (locaFormat is not (0 or 1)) return $"its glyph location format ({locaFormat}) is neither 0 nor 1";

        var maxp = tables["maxp"];
        if (maxp.Length < 6) return "its 'maxp' table is cut short";
        int numGlyphs = u16(data, maxp.Offset + 4);
        if (numGlyphs == 0) return "it has no glyphs";

        var hhea = tables["hhea"];
        if (hhea.Length < 36) return "its 'hhea' table is cut short";
        int longMetrics = u16(data, hhea.Offset + 34);
        if (longMetrics == 0 || longMetrics > numGlyphs) return $"its number of horizontal metrics ({longMetrics}) does not fit its {numGlyphs} glyphs";
        // Each long metric takes 4 bytes and each remaining glyph 2: 100 glyphs with 40 long
        // metrics need 160 + 120 = 280 bytes. The check above keeps the second count from going
        // negative.
        if (4L * longMetrics + 2L * (numGlyphs - longMetrics) > tables["hmtx"].Length) return "its 'hmtx' table is shorter than its glyphs need";

        if (cmapProblem(data, tables["cmap"]) is { } cmap) return cmap;

        if (tables.TryGetValue("glyf", out var glyf))
        {
            if (!tables.TryGetValue("loca", out var loca)) return "it has glyph outlines but no 'loca' table";
            return glyphProblem(data, glyf, loca, locaFormat, numGlyphs, unitsPerEm);
        }
        // Tags are four characters, so this one ends in a space. These outlines are looked for
        // only when the font has no 'glyf' table.
        if (!tables.TryGetValue("CFF ", out var cff) || cff.Length < 4) return "it has neither 'glyf' with 'loca' nor a 'CFF ' table";
        return null;
    }

    private static string? cmapProblem(ReadOnlySpan<byte> data, Table cmap)
    {
        if (cmap.Length < 4) return "its 'cmap' table is cut short";
        var table = data.Slice(cmap.Offset, cmap.Length);
        int count = u16(table, 2);
        if (4 + 8L * count > table.Length) return "its 'cmap' table's list of maps runs past the table";
        bool unicode = false;
        for (int i = 0; i < count; i++)
        {
            int platform = u16(table, 4 + 8 * i), encoding = u16(table, 6 + 8 * i);
            long offset = u32(table, 8 + 8 * i);
            if (offset + 4 > table.Length) return $"its character map {i} starts past the 'cmap' table";
            // The slice runs to the end of the 'cmap' table, since a map's own length is not known
            // yet. Every listed map is checked, Unicode or not, and one bad map fails the font.
            if (subtableProblem(table[(int)offset..]) is { } p) return $"its character map {i} ({platform}/{encoding}): {p}";
            // The same platform and encoding test by which FontCharacterMap picks its map; keep
            // the two alike.
            unicode |= platform == 0 || (platform == 3 && encoding is 1 or 10);
        }
        return unicode ? null : "it has no Unicode character map";
    }

    private static string? subtableProblem(ReadOnlySpan<byte> t)
    {
        int format = u16(t, 0);
        switch (format)
        {
            case 0:
                // A 6-byte header and one glyph byte for each of 256 characters make 262.
                return t.Length < 262 ? "it is cut short" : null;
            case 2:
                // High-byte maps are not read by the rasteriser: their content does not matter.
                return null;
            case 4:
            {
                if (t.Length < 14) return "it is cut short";
                int length = u16(t, 2);
                if (length > t.Length) return "it runs past the 'cmap' table";
                int segX2 = u16(t, 6);
                if (segX2 == 0 || segX2 % 2 != 0) return $"its segment count ({segX2 / 2.0}) is not a whole positive number";
                int segs = segX2 / 2;
                // There are 14 header bytes, four arrays of 2 bytes per segment, and 2 bytes of
                // padding between the ends and the starts.
                if (16 + 8L * segs > length) return "its segments run past its end";
                // The rasteriser's binary search follows these three fields as they stand.
                int power = 1, log = 0;
                // Finds the largest power of two not above the segment count. With 5 segments,
                // power is 4 and log is 2, so the three fields must read 8, 2 and 10 - 8 = 2.
                while (power * 2 <= segs) { power *= 2; log++; }
                if (u16(t, 8) != 2 * power || u16(t, 10) != log || u16(t, 12) != segX2 - 2 * power)
                    return "its search fields do not match its segment count";
                int ends = 14, starts = 16 + segX2, rangeOffsets = 16 + 3 * segX2;
                for (int i = 0; i < segs; i++)
                {
                    int end = u16(t, ends + 2 * i), first = u16(t, starts + 2 * i), rangeOffset = u16(t, rangeOffsets + 2 * i);
                    if (first > end) return $"its segment {i} starts after it ends";
                    // Ends must rise strictly, because a binary search over them finds the first
                    // segment ending at or after a character.
                    if (i > 0 && end <= u16(t, ends + 2 * (i - 1))) return "its segments are not in order";
                    if (rangeOffset == 0) continue;
                    // A range offset counts from its own place in the array. With 2 segments that
                    // array starts at 28; offset 4 in segment 0 points to 32, and a segment of 10
                    // characters has its last entry at 32 + 18 = 50, so the map must be at least
                    // 52 bytes long.
                    long last = rangeOffsets + 2L * i + rangeOffset + 2L * (end - first);
                    if (rangeOffset % 2 != 0 || last + 2 > length) return $"its segment {i} points past its end";
                }
                return null;
            }
            case 6:
            {
                if (t.Length < 10) return "it is cut short";
                int entries = u16(t, 8);
                return 10L + 2L * entries > t.Length ? "its entries run past the 'cmap' table" : null;
            }
            case 12 or 13:
            {
                if (t.Length < 16) return "it is cut short";
                // Held as long so that 12 times the largest 32-bit count cannot overflow.
                long groups = u32(t, 12);
                return 16 + 12 * groups > t.Length ? "its groups run past the 'cmap' table" : null;
            }
            default:
                // Other formats are not read by the rasteriser.
                return null;
        }
    }

    private static string? glyphProblem(ReadOnlySpan<byte> data, Table glyf, Table loca, int locaFormat, int numGlyphs, int unitsPerEm)
    {
        int entry = locaFormat == 0 ? 2 : 4;
        // The table holds one more entry than there are glyphs, because glyph g runs from entry g
        // to entry g + 1.
        if ((long)entry * (numGlyphs + 1) > loca.Length) return "its 'loca' table is shorter than its glyphs need";
        var places = new (int Start, int End)[numGlyphs];
        long previous = location(data, loca, locaFormat, 0);
        for (int g = 0; g < numGlyphs; g++)
        {
            long next = location(data, loca, locaFormat, g + 1);
            // Rising locations with each end inside the table also prove each start inside it, so
            // the very first location needs no test of its own.
            if (next < previous || next > glyf.Length) return $"its glyph {g} lies outside the 'glyf' table";
            places[g] = ((int)previous, (int)next);
            previous = next;
        }
        var outlines = data.Slice(glyf.Offset, glyf.Length);
        // Shared by all the calls below, so a component used by many glyphs is walked once.
        var depth = new int[numGlyphs];
        for (int g = 0; g < numGlyphs; g++)
            if (outlineProblem(outlines, places, g, unitsPerEm, depth, 1) is { } p) return $"its glyph {g}: {p}";
        return null;
    }

    /// <summary>
    /// The short format stores half the byte offset: a stored 50 means byte 100.
    /// </summary>
    private static long location(ReadOnlySpan<byte> data, Table loca, int format, int index) =>
        format == 0 ? 2L * u16(data, loca.Offset + 2 * index) : u32(data, loca.Offset + 4 * index);

    // depth[g]: 0 not looked at yet, -1 being looked at (a component leading back is a loop), else its depth + 1.
    private static string? outlineProblem(ReadOnlySpan<byte> glyf, (int Start, int End)[] places, int g, int unitsPerEm, int[] depth, int level)
    {
        if (level > MaxComponentDepth) return "its components nest too deep";
        // Already walked and passed; the first problem ends the whole check, so a glyph that
        // failed is not met here again.
        if (depth[g] > 0) return null;
        if (depth[g] < 0) return "its components lead back to it";
        var (start, end) = places[g];
        // An empty range is a glyph without an outline, such as a space, and is valid.
        if (start == end) { depth[g] = 1; return null; }
        if (end - start < 10) return "it is cut short";
        var glyph = glyf[start..end];
        int contours = s16(glyph, 0);
        int xMin = s16(glyph, 2), yMin = s16(glyph, 4), xMax = s16(glyph, 6), yMax = s16(glyph, 8);
        // The box sizes the glyph's bitmap: a wild one asks for gigabytes.
        if (xMin > xMax || yMin > yMax || xMax - xMin > 16 * unitsPerEm || yMax - yMin > 16 * unitsPerEm)
            return "its bounding box is out of range";
        // A negative contour count marks a glyph built from other glyphs.
        if (contours >= 0)
        {
            depth[g] = 1;
            return simpleProblem(glyph, contours);
        }
        depth[g] = -1;
        int at = 10, deepest = 0;
        while (true)
        {
            if (at + 4 > glyph.Length) return "its components run past its end";
            int flags = u16(glyph, at), component = u16(glyph, at + 2);
            // Steps over the flags, the component number and its two arguments, which are words or
            // bytes; the branches below add the scale, if any. Flags 0x29 give 4 + 4 + 2 = 10
            // bytes, with another component following.
            at += 4 + ((flags & 0x1) != 0 ? 4 : 2);
            if ((flags & 0x8) != 0) at += 2;
            else if ((flags & 0x40) != 0) at += 4;
            else if ((flags & 0x80) != 0) at += 8;
            if (at > glyph.Length) return "its components run past its end";
            // Only numbers below the glyph count can index places and depth.
            if (component < places.Length)
            {
                if (outlineProblem(glyf, places, component, unitsPerEm, depth, level + 1) is { } p)
                    return component == g || depth[component] < 0 ? "its components lead back to it" : $"its component {component}: {p}";
                deepest = Math.Max(deepest, depth[component]);
            }
            if ((flags & 0x20) == 0) break;
        }
        // The level test misses a chain that ends in a glyph walked earlier, as that one returns
        // at once. Its stored depth catches it: using a glyph of depth 16 makes 17.
        if (deepest + 1 > MaxComponentDepth) return "its components nest too deep";
        depth[g] = deepest + 1;
        return null;
    }

    private static string? simpleProblem(ReadOnlySpan<byte> glyph, int contours)
    {
        if (contours == 0) return null;
        long at = 10 + 2L * contours;
        if (at + 2 > glyph.Length) return "its contours run past its end";
        int points = 0;
        for (int c = 0; c < contours; c++)
        {
            // Each entry is the index of a contour's last point, so ends 3 and 7 make 4 and then 8
            // points. A contour must add at least one.
            int last = u16(glyph, 10 + 2 * c) + 1;
            if (last <= points) return "its contours' ends are not in order";
            points = last;
        }
        // Skips the instructions and their 2-byte length, leaving at on the first flag.
        at += 2 + u16(glyph, (int)at);
        long xBytes = 0, yBytes = 0;
        for (int p = 0; p < points;)
        {
            if (at >= glyph.Length) return "its points run past its end";
            int flags = glyph[(int)at++];
            int repeat = 1;
            if ((flags & 0x8) != 0)
            {
                if (at >= glyph.Length) return "its points run past its end";
                repeat += glyph[(int)at++];
            }
            // A repeat count beyond the last point is cut off, so that only real points add
            // coordinate bytes.
            repeat = Math.Min(repeat, points - p);
            // A coordinate takes 1 byte when short, none when it repeats the previous one, else 2.
            // Flag 0x0A with repeat byte 3 covers 4 points: 4 bytes of x and 8 of y.
            xBytes += repeat * ((flags & 0x2) != 0 ? 1 : (flags & 0x10) != 0 ? 0 : 2);
            yBytes += repeat * ((flags & 0x4) != 0 ? 1 : (flags & 0x20) != 0 ? 0 : 2);
            p += repeat;
        }
        // Here at stands just after the flags, where the x coordinates begin, followed by the y
        // coordinates.
        return at + xBytes + yBytes > glyph.Length ? "its points run past its end" : null;
    }

    /// <summary>
    /// Font files store numbers with the high byte first, whatever the machine's own order.
    /// </summary>
    private static uint u32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    private static int u16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static int s16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    private static string tagAt(ReadOnlySpan<byte> d, int at) => string.Create(4, d.Slice(at, 4).ToArray(), (s, b) => { for (int i = 0; i < 4; i++) s[i] = (char)b[i]; });
    /// <summary>
    /// Tags come from the file and may hold any bytes; those outside printable ASCII show as
    /// question marks in the message.
    /// </summary>
    private static string printable(string tag) => new(tag.Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());
}
