/*
 * Produces broken font files in memory: Make reads a fresh copy of an installed TrueType font,
 * then cuts it short or overwrites the bytes its damage name calls for. Positions come from the
 * font's own table directory: Record finds a table's entry, Offset and Length read it, and the map
 * and glyph searches start from there. Numbers are read and written big-endian, as the format
 * stores them, and table checksums are left as they were.
 */
using System.Buffers.Binary;
using System.Text;

namespace TestSupport;

/// <summary>A real font on the machine and damaged copies of it, each named by its damage.</summary>
public static class DamagedFonts
{
    public const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static byte[] Font()
    {
        if (!File.Exists(DejaVu)) throw new FileNotFoundException("the font " + DejaVu + " is missing: install fonts-dejavu-core");
        return File.ReadAllBytes(DejaVu);
    }

    public static int TableCount(byte[] f) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));

    /// <summary>
    /// Gives the position of the table's directory entry, not of the table. Entries are 16 bytes
    /// after a 12-byte header, so the third is at 44; offset sits at +8, length at +12.
    /// </summary>
    public static int Record(byte[] f, string tag)
    {
        for (int i = 0; i < TableCount(f); i++)
            if (Encoding.ASCII.GetString(f, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException("no table " + tag);
    }

    public static int Offset(byte[] f, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(Record(f, tag) + 8));
    public static int Length(byte[] f, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(Record(f, tag) + 12));
    public static void Put32(byte[] f, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), v);
    public static void Put16(byte[] f, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), (ushort)v);

    // The first Unicode format-4 map of the cmap table.
    public static int Format4(byte[] f)
    {
        int cmap = Offset(f, "cmap");
        for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2)); i++)
        {
            // A map's offset counts from the start of cmap, not of the file.
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap + 8 + 8 * i));
            if (BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub)) == 4) return sub;
        }
        throw new InvalidOperationException("no format 4 map");
    }

    // The first glyph made of components, and where its first component's glyph number is.
    public static (int Glyph, int ComponentAt) FirstComposite(byte[] f)
    {
        int glyf = Offset(f, "glyf"), loca = Offset(f, "loca");
        bool longLoca = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(Offset(f, "head") + 50)) == 1;
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(Offset(f, "maxp") + 4));
        for (int g = 0; g < glyphs; g++)
        {
            // Short entries store half the offset, so 100 means byte 200. The following entry is
            // the glyph's end.
            int start = longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * g)) : 2 * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g));
            int end = longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * g + 4)) : 2 * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g + 2));
            // Equal offsets mean an empty glyph with no header to read. A negative contour count
            // marks a composite; its component number follows the 10-byte header and 2 bytes of
            // flags.
            if (end > start && BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(glyf + start)) < 0) return (g, glyf + start + 12);
        }
        throw new InvalidOperationException("no composite glyph");
    }

    public static byte[] Make(string damage)
    {
        var f = Font();
        switch (damage)
        {
            case "cut to half": return f[..(f.Length / 2)];
            case "cut to 100 bytes": return f[..100];
            // Five bytes short: the last entry loses its length and one byte of its offset.
            case "cut within the directory": return f[..(12 + 16 * TableCount(f) - 5)];
            case "cut to 8 bytes": return f[..8];
            case "glyf offset past the end": Put32(f, Record(f, "glyf") + 8, (uint)f.Length); break;
            // Still positive as a signed int, but adding any offset of 16 or more overflows it.
            case "loca length past the end": Put32(f, Record(f, "loca") + 12, 0x7FFFFFF0); break;
            case "top bit of every offset flipped":
                // Byte 8 is the offset's highest, so the offset turns negative when read as a
                // signed int.
                for (int i = 0; i < TableCount(f); i++) f[12 + 16 * i + 8] ^= 0x80;
                break;
            case "no head table": f[Record(f, "head") + 1] = (byte)'x'; break;
            case "cmap filled": Array.Fill(f, (byte)0xFF, Offset(f, "cmap"), Length(f, "cmap")); break;
            case "cmap map past the table": Put32(f, Offset(f, "cmap") + 8, (uint)Length(f, "cmap")); break;
            case "cmap format 4 search fields filled":
                int sub = Format4(f);
                Array.Fill(f, (byte)0xFF, sub + 8, 6);
                break;
            case "cmap format 4 segment points past its end":
                int map = Format4(f);
                int segX2 = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(map + 6));
                // The first segment's range offset follows 16 fixed bytes and three arrays of
                // segX2 bytes: with segX2 100, at 316.
                Put16(f, map + 16 + 3 * segX2, 0x7FFE);
                break;
            case "more glyphs than loca holds": Put16(f, Offset(f, "maxp") + 4, 0xFFFF); break;
            case "a glyph past the glyf table":
                int glyphs = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(Offset(f, "maxp") + 4));
                bool longLoca = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(Offset(f, "head") + 50)) == 1;
                // loca has one entry more than there are glyphs, so this index is the last glyph's
                // end.
                if (longLoca) Put32(f, Offset(f, "loca") + 4 * glyphs, 0x7FFFFFF0);
                else Put16(f, Offset(f, "loca") + 2 * glyphs, 0xFFFF);
                break;
            case "a composite glyph made of itself":
                var (g, at) = FirstComposite(f);
                // Following components without a depth limit would never finish.
                Put16(f, at, g);
                break;
            case "no horizontal metrics": Put16(f, Offset(f, "hhea") + 34, 0); break;
            case "units per em zero": Put16(f, Offset(f, "head") + 18, 0); break;
            case "glyph location format 7": Put16(f, Offset(f, "head") + 50, 7); break;
            case "not a font": Array.Fill(f, (byte)'x', 0, 4); break;
            case "a collection past the end":
                // A complete collection header announcing one font, whose offset lies far beyond
                // these 16 bytes.
                var ttc = new byte[16];
                Encoding.ASCII.GetBytes("ttcf").CopyTo(ttc, 0);
                Put32(ttc, 4, 0x00010000);
                Put32(ttc, 8, 1);
                Put32(ttc, 12, 0xFFFFFF00);
                return ttc;
            default: throw new ArgumentException(damage);
        }
        return f;
    }
}
