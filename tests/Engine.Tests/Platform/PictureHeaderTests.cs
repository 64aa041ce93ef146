/*
 * Checks how PictureHeader.TryRead finds a picture's format and size, and the reason it gives when
 * it cannot. The helpers build files byte by byte in memory, so a case can declare one size and
 * hold the data of another, or be cut at a chosen byte. PNG and JPEG numbers are written high byte
 * first, BMP numbers low byte first. PngHeader and Bmp also supply files to the other picture
 * tests, so a change to them reaches those too.
 */
using System.Buffers.Binary;
using TestSupport;

namespace Engine.Tests.Platform;

public class PictureHeaderTests
{
    /// <summary>A PNG's signature and header chunk (no image data), declaring the given size.</summary>
    internal static byte[] PngHeader(uint width, uint height)
    {
        // 33 bytes: the signature 8, the chunk length 4, its type 4, its data 13 and its checksum
        // 4. The checksum stays zero, and the readable cases below pass with it.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), height);
        // Bit depth 8 and colour type 6, RGBA. The compression, filter and interlace bytes after
        // them stay 0.
        b[24] = 8;
        b[25] = 6;
        return b;
    }

    /// <summary>A 24-bit BMP with its 54-byte header; <paramref name="pixelBytes"/> null holds every row it declares.</summary>
    internal static byte[] Bmp(int width, int height, int? pixelBytes = null, ushort bits = 24, uint compression = 0)
    {
        // Rows are padded to whole 4-byte words. Three pixels of 24 bits are 72 bits, 3 words, 12
        // bytes; 33 pixels of 1 bit take 2 words, 8 bytes. A negative height means rows stored
        // from the top down, so its absolute value counts. The 20000 x 20000 case comes to
        // 1,200,000,000, which still fits an int.
        int rows = (bits * width + 31) / 32 * 4 * Math.Abs(height);
        // A given pixelBytes changes only how much data follows; the header goes on declaring the
        // full size, which is how a short file is made.
        var b = new byte[54 + (pixelBytes ?? rows)];
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(2), (uint)b.Length);
        // Pixels start after the 14-byte file header and the 40-byte information header, whose own
        // length goes in at offset 14.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), height);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(28), bits);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(30), compression);
        return b;
    }

    /// <summary>
    /// The old header is 12 bytes long, so pixels start at 14 + 12 = 26, and width and height are
    /// unsigned 16-bit numbers where Bmp writes signed 32-bit ones. A reader has to look at the
    /// header length before it knows where the size is.
    /// </summary>
    private static byte[] coreBmp(ushort width, ushort height)
    {
        int rows = (24 * width + 31) / 32 * 4 * height;
        var b = new byte[26 + rows];
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(10), 26);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(14), 12);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), width);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), height);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(24), 24);
        return b;
    }

    /// <summary>
    /// The marker picks the kind of frame, 0xC0 baseline or 0xC2 progressive. Height comes before
    /// width, so a reader that mixes them up fails the 400 x 300 case.
    /// </summary>
    private static byte[] frame(byte marker, ushort width, ushort height) =>
        JpegFiles.Segment(marker, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1);

    /// <summary>
    /// Adds the start mark but no end mark: the size is known once the frame is read, and the
    /// progressive case stops right there.
    /// </summary>
    private static byte[] jpeg(params byte[][] parts) => [0xFF, 0xD8, .. parts.SelectMany(p => p)];

    private static readonly byte[] app0 = JpegFiles.Segment(0xE0, [.. "JFIF\0"u8, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
    /// <summary>
    /// One table number and 64 entries. It stands before the frame, so the reader must step over it
    /// by its length.
    /// </summary>
    private static readonly byte[] tables = JpegFiles.Segment(0xDB, new byte[65]);
    private static readonly byte[] scanStart = JpegFiles.Segment(0xDA, 1, 1, 0, 0, 0x3F, 0);

    /// <summary>
    /// The last two values are the expected width and height; a BMP of height -4 must give 4. The
    /// PNG of 16384 a side is readable here although PictureFiles refuses it, because the limits
    /// are not part of reading a header.
    /// </summary>
    public static TheoryData<string, byte[], string, int, int> Readable => new()
    {
        { "a PNG of 16384 on a side", PngHeader(16384, 16384), "PNG", 16384, 16384 },
        { "a PNG of 3 by 2", PngHeader(3, 2), "PNG", 3, 2 },
        { "a baseline JPEG after its tables", jpeg(app0, tables, frame(0xC0, 400, 300), scanStart), "JPEG", 400, 300 },
        { "a progressive JPEG with fill bytes before its frame", jpeg(app0, [0xFF, 0xFF], frame(0xC2, 65535, 7)), "JPEG", 65535, 7 },
        { "a complete BMP of 3 by 2", Bmp(3, 2), "BMP", 3, 2 },
        { "a complete BMP stored from the top down", Bmp(5, -4), "BMP", 5, 4 },
        { "a complete 1-bit BMP", Bmp(33, 3, bits: 1), "BMP", 33, 3 },
        { "a complete BMP with the old short header", coreBmp(4, 3), "BMP", 4, 3 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void TheDeclaredSizeIsReadFromTheHeader(string what, byte[] file, string format, int width, int height)
    {
        Assert.True(PictureHeader.TryRead(new MemoryStream(file), out var header, out var error), what + ": " + error);
        Assert.Equal(new PictureHeader(format, width, height), header);
    }

    /// <summary>
    /// The last value is a part of the expected error. The PNG cut at 18 bytes ends inside its
    /// width, which starts at 16, and the BMP cut at 20 ends inside its width, which starts at 18.
    /// A side of 0x80000000 is 2^31, one more than an int can hold, and is refused like a size of
    /// zero.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "a 54-byte BMP declaring 20000 by 20000", Bmp(20000, 20000, pixelBytes: 0), "cut short" },
        { "a BMP one byte short of its last row", Bmp(3, 2, pixelBytes: 15), "cut short" },
        { "a BMP of no width", Bmp(0, 2), "declares no size" },
        { "a run-length BMP", Bmp(4, 4, bits: 8, compression: 1), "compressed" },
        { "a BMP of 7 bits a pixel", Bmp(4, 4, bits: 7), "7 bits" },
        { "a BMP header cut in the middle", Bmp(4, 4)[..20], "cut short" },
        { "a PNG of no height", PngHeader(4, 0), "declares no size" },
        { "a PNG cut before its size", PngHeader(4, 4)[..18], "cut short" },
        { "a PNG of more than 2^31 on a side", PngHeader(0x80000000, 1), "declares no size" },
        { "a JPEG whose image data comes before any size", jpeg(app0, scanStart), "no size" },
        { "a JPEG cut in its tables", jpeg(app0, tables[..30]), "cut short" },
        { "a JPEG with junk between its segments", jpeg(app0, [0x12], frame(0xC0, 4, 4)), "damaged" },
        { "a JPEG frame of no height", jpeg(frame(0xC0, 4, 0)), "declares no size" },
        { "a text file", "just some words"u8.ToArray(), "not a PNG, JPEG or BMP" },
        { "an empty stream", [], "not a PNG, JPEG or BMP" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AHeaderWithoutAUsableSizeOrACutShortBmpIsRefusedWithAReason(string what, byte[] file, string reason)
    {
        Assert.False(PictureHeader.TryRead(new MemoryStream(file), out _, out var error), what);
        Assert.Contains(reason, error);
    }
}
