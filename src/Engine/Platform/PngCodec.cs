/*
 * Turns a Picture into PNG bytes and back, in memory. Encode puts the signature and three chunks
 * together through writeChunk, which adds each length and CRC; Write and Export pass the result to
 * AtomicFile. Decode first walks the chunks to note where the image data lies, then inflates it
 * through PictureBody.ChunkStream and undoes each row's filter with the help of the row above.
 * CanDecode inspects only what precedes the image data; Decode does not call it, but throws on a
 * kind it does not read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>
/// PNG in and out without a window: encodes RGBA pictures (8-bit, unfiltered rows, zlib), and
/// decodes the 8-bit grey, grey-alpha, RGB and RGBA non-interlaced files such programs write.
/// </summary>
public static class PngCodec
{
    internal static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    public static byte[] Encode(Picture picture)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        // Eight bits a sample and colour type 6, RGBA. The last three bytes stay 0: deflate,
        // standard filtering, no interlace.
        header[8] = 8;
        header[9] = 6;
        writeChunk(ms, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Must be disposed before raw is copied: closing it writes the last compressed bytes
            // and the checksum, and leaveOpen keeps raw usable.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = picture.Width * 4;
                for (int y = 0; y < picture.Height; y++)
                {
                    // Each row starts with its filter type; 0 means the bytes are stored as they
                    // are, so a row 2 pixels wide takes 1 + 8 bytes.
                    z.WriteByte(0);
                    z.Write(picture.Pixels, y * stride, stride);
                }
            }
            writeChunk(ms, "IDAT", raw.ToArray());
        }
        writeChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>Writes the picture as a PNG file atomically: a crash mid-write leaves the old file.</summary>
    public static void Write(string path, Picture picture) => AtomicFile.WriteAllBytes(path, Encode(picture));

    /// <summary>As <see cref="Write"/>, where the user chose to put it (see <see cref="AtomicFile.WriteExport"/>).</summary>
    public static void Export(string path, Picture picture) => AtomicFile.WriteExport(path, Encode(picture));

    /// <summary>
    /// Whether <see cref="Decode"/> reads this PNG as a full decoder would: 8-bit grey, grey-alpha,
    /// RGB or RGBA, not interlaced, without a transparent colour (which such a decoder turns into alpha).
    /// </summary>
    public static bool CanDecode(ReadOnlySpan<byte> data)
    {
        // The signature (8) and a whole IHDR chunk (12 + 13) make 33 bytes, so the fixed offsets
        // below are in range.
        if (data.Length < 33 || !data[..8].SequenceEqual(Signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        if (data[24] != 8 || data[28] != 0 || data[25] is not (0 or 2 or 4 or 6)) return false;
        // A long position cannot overflow when a huge declared length is added; such a chunk ends
        // the loop and the answer is false.
        for (long pos = 8; pos + 12 <= data.Length;)
        {
            long len = BinaryPrimitives.ReadUInt32BigEndian(data[(int)pos..]);
            var type = data.Slice((int)pos + 4, 4);
            if (type.SequenceEqual("tRNS"u8)) return false;
            // A tRNS chunk has to precede the image data, so none can follow once IDAT is reached.
            if (type.SequenceEqual("IDAT"u8) || type.SequenceEqual("IEND"u8)) return true;
            pos += 12 + len;
        }
        return false;
    }

    /// <summary>
    /// Decodes a PNG; throws InvalidDataException naming what is wrong. The image data is inflated
    /// a row at a time into the picture's own pixels, so decoding holds the file and the picture only.
    /// </summary>
    public static Picture Decode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        // A colorType of -1 means no IHDR was seen; the switch after the loop turns it into an
        // error.
        int pos = 8, width = 0, height = 0, colorType = -1;
        var idat = new List<(long Offset, int Length)>();
        while (pos < data.Length)
        {
            // Too few bytes for a chunk and a length with its top bit set both end up negative,
            // and so give the same error.
            int len = pos + 12 <= data.Length ? BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos)) : -1;
            if (len < 0 || pos + 12L + len > data.Length) throw new InvalidDataException("the PNG file is cut short");
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) throw new InvalidDataException("the PNG header is too short");
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new InvalidDataException($"{body[8]}-bit PNGs are not read");
                if (body[12] != 0) throw new InvalidDataException("interlaced PNGs are not read");
                colorType = body[9];
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Add((pos + 8, len));
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + len;
        }
        // Bytes per pixel, which is also how far back the row filters look for the left neighbour.
        int bpp = colorType switch { 0 => 1, 4 => 2, 2 => 3, 6 => 4, -1 => throw new InvalidDataException("the PNG file has no header"), _ => throw new InvalidDataException($"PNG colour type {colorType} is not read") };
        // At most 2^28 pixels, so the RGBA array is at most 2^30 bytes and the int products below
        // cannot overflow.
        if (width <= 0 || height <= 0 || (long)width * height > 1L << 28) throw new InvalidDataException($"a {width}x{height} picture is not read");
        int stride = width * bpp;
        // One filter byte and the packed samples. The all-zero prev stands for the row above the
        // first; prev and cur swap after each row, so nothing is copied.
        var row = new byte[stride + 1];
        var prev = new byte[stride];
        var cur = new byte[stride];
        var pixels = new byte[width * height * 4];
        // The IDAT bodies form one zlib stream that may be split anywhere, so they are inflated
        // joined, not one by one.
        using var z = new ZLibStream(new PictureBody.ChunkStream(new MemoryStream(data, writable: false), idat), CompressionMode.Decompress);
        for (int y = 0; y < height; y++)
        {
            int got = 0, n;
            while (got < row.Length && (n = z.Read(row, got, row.Length - got)) > 0) got += n;
            if (got < row.Length) throw new InvalidDataException("the PNG pixel data is cut short");
            unfilter(row[0], row.AsSpan(1), prev, cur, bpp);
            var o = pixels.AsSpan(y * width * 4, width * 4);
            for (int x = 0, i = 0; x < width; x++, i += bpp)
            {
                // Grey fills all three colours: 100 becomes 100, 100, 100, with alpha 255 unless
                // the file stores its own.
                if (bpp <= 2) { o[x * 4] = o[x * 4 + 1] = o[x * 4 + 2] = cur[i]; o[x * 4 + 3] = bpp == 2 ? cur[i + 1] : (byte)255; }
                else { o[x * 4] = cur[i]; o[x * 4 + 1] = cur[i + 1]; o[x * 4 + 2] = cur[i + 2]; o[x * 4 + 3] = bpp == 4 ? cur[i + 3] : (byte)255; }
            }
            (prev, cur) = (cur, prev);
        }
        return new Picture(width, height, pixels);
    }

    private static void unfilter(byte filter, ReadOnlySpan<byte> src, byte[] prev, byte[] cur, int bpp)
    {
        for (int i = 0; i < src.Length; i++)
        {
            // Left, above and upper left, as decoded bytes; 0 left of the first pixel. The loop
            // must run left to right because a is read from cur.
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            // The sum keeps its low eight bits: 200 + 100 gives 44. The average is taken on ints,
            // so a + b loses no carry.
            cur[i] = filter switch
            {
                0 => src[i],
                1 => (byte)(src[i] + a),
                2 => (byte)(src[i] + b),
                3 => (byte)(src[i] + (a + b) / 2),
                4 => (byte)(src[i] + paeth(a, b, c)),
                _ => throw new InvalidDataException($"bad PNG row filter {filter}"),
            };
        }
    }

    private static int paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is chosen.
        // Ties go to a, then b; another order would decode wrong bytes.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void writeChunk(Stream s, string type, byte[] body)
    {
        // Used twice, for the length and then the CRC. The length counts the body alone, while the
        // CRC covers type and body.
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        uint crc = crcOf(crcOf(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] crcTable = makeCrcTable();

    private static uint[] makeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight steps of the reflected CRC-32 polynomial: 128 shifts down to 1 in seven, and
            // the eighth makes entry 128 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint crcOf(uint crc, byte[] bytes)
    {
        // Takes and returns the running value without the final inversion, so writeChunk can chain
        // the type and the body.
        foreach (var b in bytes) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
