using System.Buffers.Binary;

namespace TestSupport;

/// <summary>JPEG files made byte by byte: segments, and progressive ones of as many scans as asked.</summary>
public static class JpegFiles
{
    /// <summary>A marker segment: the marker, its length and its body.</summary>
    public static byte[] Segment(byte marker, params byte[] body)
    {
        var b = new byte[4 + body.Length];
        b[0] = 0xFF;
        b[1] = marker;
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2), (ushort)(body.Length + 2));
        body.CopyTo(b, 4);
        return b;
    }

    /// <summary>
    /// A progressive JPEG of one component, a side square, whose first DC scan is repeated: each
    /// scan after the segments given (none unless told) and followed by its data (one byte unless told).
    /// </summary>
    public static byte[] Progressive(ushort side, int scans, byte[]? between = null, byte[]? data = null)
    {
        var b = new List<byte> { 0xFF, 0xD8 };
        b.AddRange(Segment(0xC2, 8, (byte)(side >> 8), (byte)side, (byte)(side >> 8), (byte)side, 1, 1, 0x11, 0));
        var dc = Segment(0xDA, 1, 1, 0, 0, 0, 0);
        for (int i = 0; i < scans; i++)
        {
            b.AddRange(between ?? []);
            b.AddRange(dc);
            b.AddRange(data ?? [0x2A]);
        }
        b.AddRange([0xFF, 0xD9]);
        return b.ToArray();
    }
}
