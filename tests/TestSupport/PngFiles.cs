using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TestSupport;

/// <summary>PNG files made byte by byte, with image data of any length: good ones, cut ones and ones that inflate too far.</summary>
public static class PngFiles
{
    /// <summary>A PNG declaring the size (RGBA, 8 bits, unless told), whose image data inflates to <paramref name="rawBytes"/> zero bytes, split in chunks of at most 8 KB.</summary>
    public static byte[] Make(int width, int height, long rawBytes, bool end = true, byte bitDepth = 8, byte colorType = 6, byte interlace = 0)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[64 * 1024];
            for (long left = rawBytes; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = bitDepth;
        ihdr[9] = colorType;
        ihdr[12] = interlace;
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        chunk(file, "IHDR", ihdr);
        var data = raw.ToArray();
        for (int at = 0; at < data.Length; at += 8192) chunk(file, "IDAT", data[at..Math.Min(data.Length, at + 8192)]);
        if (end) chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static uint crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static void chunk(Stream s, string type, byte[] body)
    {
        var b = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(b, body.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
        body.CopyTo(b, 8);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8 + body.Length), crc(b.AsSpan(4, 4 + body.Length)));
        s.Write(b);
    }
}
