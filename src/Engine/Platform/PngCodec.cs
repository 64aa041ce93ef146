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
        header[8] = 8;
        header[9] = 6;
        WriteChunk(ms, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = picture.Width * 4;
                for (int y = 0; y < picture.Height; y++)
                {
                    z.WriteByte(0);
                    z.Write(picture.Pixels, y * stride, stride);
                }
            }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>Writes the picture as a PNG file atomically: a crash mid-write leaves the old file.</summary>
    public static void Write(string path, Picture picture) => AtomicFile.WriteAllBytes(path, Encode(picture));

    /// <summary>Decodes a PNG; throws InvalidDataException naming what is wrong.</summary>
    public static Picture Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = -1;
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            int len = pos + 12 <= data.Length ? BinaryPrimitives.ReadInt32BigEndian(data[pos..]) : -1;
            if (len < 0 || pos + 12 + len > data.Length) throw new InvalidDataException("the PNG file is cut short");
            string type = Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, len);
            if (type == "IHDR")
            {
                if (len < 13) throw new InvalidDataException("the PNG header is too short");
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new InvalidDataException($"{body[8]}-bit PNGs are not read");
                if (body[12] != 0) throw new InvalidDataException("interlaced PNGs are not read");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        int bpp = colorType switch { 0 => 1, 4 => 2, 2 => 3, 6 => 4, -1 => throw new InvalidDataException("the PNG file has no header"), _ => throw new InvalidDataException($"PNG colour type {colorType} is not read") };
        if (width <= 0 || height <= 0 || (long)width * height > 1L << 28) throw new InvalidDataException($"a {width}x{height} picture is not read");
        int stride = width * bpp;
        var bytes = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0, n;
            while (got < bytes.Length && (n = z.Read(bytes, got, bytes.Length - got)) > 0) got += n;
            if (got < bytes.Length) throw new InvalidDataException("the PNG pixel data is cut short");
        }
        var prev = new byte[stride];
        var cur = new byte[stride];
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            Unfilter(bytes[row], bytes.AsSpan(row + 1, stride), prev, cur, bpp);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, i = x * bpp;
                if (bpp <= 2) { pixels[o] = pixels[o + 1] = pixels[o + 2] = cur[i]; pixels[o + 3] = bpp == 2 ? cur[i + 1] : (byte)255; }
                else { pixels[o] = cur[i]; pixels[o + 1] = cur[i + 1]; pixels[o + 2] = cur[i + 2]; pixels[o + 3] = bpp == 4 ? cur[i + 3] : (byte)255; }
            }
            (prev, cur) = (cur, prev);
        }
        return new Picture(width, height, pixels);
    }

    private static void Unfilter(byte filter, ReadOnlySpan<byte> src, byte[] prev, byte[] cur, int bpp)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            cur[i] = filter switch
            {
                0 => src[i],
                1 => (byte)(src[i] + a),
                2 => (byte)(src[i] + b),
                3 => (byte)(src[i] + (a + b) / 2),
                4 => (byte)(src[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"bad PNG row filter {filter}"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] crcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
