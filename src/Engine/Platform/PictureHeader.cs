/*
 * Tells a PNG, JPEG or BMP apart by its first bytes and reads the width and height it declares,
 * without decoding a pixel. TryRead picks the format and hands the stream to that format's reader,
 * which sets its own position, finds the size fields and passes them through sized, where zero and
 * oversized values are refused. PictureFiles.CheckHeader then holds the result against the size
 * limits, and PictureBody.Check chooses its test by Format.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The format and size a PNG, JPEG or BMP file declares, read from its first bytes, so that a
/// picture too large to hold is refused before anything is decoded. A BMP is also checked to
/// hold all the pixel rows it declares.
/// </summary>
public readonly record struct PictureHeader(string Format, int Width, int Height)
{
    /// <summary>
    /// The cast comes before the multiplication, so the product is 64-bit: 65535 x 65535 gives
    /// 4,294,836,225, more than an int holds.
    /// </summary>
    public long Pixels => (long)Width * Height;

    /// <summary>Reads the header from the start of a seekable stream; false with a reason when it is not one of the three formats, or is cut short.</summary>
    public static bool TryRead(Stream stream, out PictureHeader header, out string error)
    {
        header = default;
        var start = new byte[8];
        // Reads from where the stream stands, so the caller passes it at its start. The tests on n
        // keep bytes that a short file never filled from counting as a match.
        int n = readUpTo(stream, start);
        if (n >= 8 && start.AsSpan(0, 8).SequenceEqual(PngCodec.Signature)) return tryReadPng(stream, out header, out error);
        if (n >= 3 && start[0] == 0xFF && start[1] == 0xD8 && start[2] == 0xFF) return tryReadJpeg(stream, out header, out error);
        if (n >= 2 && start[0] == (byte)'B' && start[1] == (byte)'M') return tryReadBmp(stream, out header, out error);
        error = "the file is not a PNG, JPEG or BMP picture";
        return false;
    }

    private static bool tryReadPng(Stream s, out PictureHeader header, out string error)
    {
        header = default;
        // Type at 12, width at 16, height at 20: the IHDR chunk must come first for these offsets
        // to hold.
        var b = new byte[25];
        s.Position = 0;
        if (readUpTo(s, b) < b.Length || !b.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            error = "the PNG file is cut short before its size";
            return false;
        }
        // Read unsigned, so a value with its top bit set is refused by sized as too large instead
        // of turning negative.
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(16)), h = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(20));
        return sized("PNG", w, h, out header, out error);
    }

    private static bool tryReadJpeg(Stream s, out PictureHeader header, out string error)
    {
        header = default;
        // Just past FF D8, which TryRead has already matched.
        s.Position = 2;
        var b = new byte[7];
        while (true)
        {
            int c = s.ReadByte();
            if (c < 0) break;
            if (c != 0xFF) { error = "the JPEG file is damaged before its size"; return false; }
            int marker;
            // A marker may be preceded by extra FF fill bytes; this stops at the first other byte,
            // or at -1 when the stream ends.
            do marker = s.ReadByte(); while (marker == 0xFF);
            if (marker < 0) break;
            // Markers without a length: the start, restart marks and the old TEM.
            if (marker == 0x01 || marker == 0xD8 || (marker >= 0xD0 && marker <= 0xD7)) continue;
            if (marker == 0xD9 || marker == 0xDA) { error = "the JPEG file declares no size before its image data"; return false; }
            if (readUpTo(s, b.AsSpan(0, 2)) < 2) break;
            int length = BinaryPrimitives.ReadUInt16BigEndian(b);
            if (length < 2) { error = "the JPEG file is damaged before its size"; return false; }
            // C0 to CF start a frame, except C4 (Huffman tables), C8 (reserved) and CC (arithmetic
            // coding conditioning).
            bool frame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (frame)
            {
                // The length counts its own two bytes, so 7 covers the five read here: sample
                // precision, then height, then width.
                if (length < 7 || readUpTo(s, b.AsSpan(0, 5)) < 5) break;
                uint h = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(1)), w = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(3));
                return sized("JPEG", w, h, out header, out error);
            }
            // Two bytes of the length are already read: a segment of length 16 has 14 left to
            // skip.
            if (s.Position + length - 2 > s.Length) break;
            s.Position += length - 2;
        }
        error = "the JPEG file is cut short before its size";
        return false;
    }

    private static bool tryReadBmp(Stream s, out PictureHeader header, out string error)
    {
        header = default;
        // 34 bytes reach the end of the compression field; 26 are enough for the 12-byte info
        // header.
        var b = new byte[34];
        s.Position = 0;
        int n = readUpTo(s, b);
        if (n < 26) { error = "the BMP file is cut short before its size"; return false; }
        uint offset = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(10));
        uint infoSize = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(14));
        long width, height;
        int bits;
        uint compression = 0;
        // This old header has unsigned 16-bit sizes and no compression field, so compression stays
        // 0.
        if (infoSize == 12)
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(18));
            height = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20));
            bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(24));
        }
        else if (infoSize >= 40 && n >= 34)
        {
            // Sizes are signed here. The height is widened to long before Abs, since Math.Abs
            // throws on int.MinValue.
            width = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(18));
            // A negative height is a picture stored from the top row down.
            height = Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(22)));
            bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(28));
            compression = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(30));
        }
        else
        {
            error = "the BMP file's header is not one this program reads";
            return false;
        }
        if (width <= 0 || height <= 0 || width > uint.MaxValue || height > uint.MaxValue)
        {
            error = "the BMP file declares no size";
            return false;
        }
        // The header is filled from here on, though the checks below can still return false; use
        // it only after true.
        if (!sized("BMP", (uint)width, (uint)height, out header, out error)) return false;
        // Run-length and embedded pictures are not read; plain rows and bit-field rows are.
        if (compression != 0 && compression != 3)
        {
            error = "the BMP file is compressed in a way this program does not read";
            return false;
        }
        if (bits is not (1 or 4 or 8 or 16 or 24 or 32))
        {
            error = $"the BMP file has {bits} bits a pixel, which this program does not read";
            return false;
        }
        // Rows are padded to four bytes: 3 pixels of 24 bits are 72 bits, (72 + 31) / 32 = 3
        // words, so 12 bytes for 9 of data.
        long rowBytes = (bits * width + 31) / 32 * 4;
        if (offset < 14 + infoSize || offset + rowBytes * height > s.Length)
        {
            error = "the BMP file is cut short: it holds fewer pixels than it declares";
            return false;
        }
        return true;
    }

    private static bool sized(string format, uint width, uint height, out PictureHeader header, out string error)
    {
        header = default;
        // The upper bound keeps the casts to int below from changing the value.
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue)
        {
            error = $"the {format} file declares no size";
            return false;
        }
        header = new PictureHeader(format, (int)width, (int)height);
        error = "";
        return true;
    }

    private static int readUpTo(Stream s, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            // A read may give fewer bytes than asked for, so only 0 means the end. Callers compare
            // the total to spot a cut file.
            int n = s.Read(buffer[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
