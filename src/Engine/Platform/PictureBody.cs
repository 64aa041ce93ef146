using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Checks that a picture's data matches the size its header declares before a decoder sees it:
/// a PNG's image data must inflate to exactly the rows it declares (inflating stops one buffer
/// past that, so a small file that inflates to gigabytes costs no more than the picture), and a
/// JPEG must hold scan data and its end marker. BMP rows are checked with the header.
/// </summary>
public static class PictureBody
{
    private const int BufferSize = 64 * 1024;

    /// <summary>True when the data agrees with the header; otherwise false with a reason.</summary>
    public static bool Check(Stream stream, PictureHeader header, out string error)
    {
        error = "";
        return header.Format switch
        {
            "PNG" => checkPng(stream, out error),
            "JPEG" => checkJpeg(stream, out error),
            _ => true,
        };
    }

    /// <summary>
    /// The bytes a PNG's image data inflates to: per row a filter byte and the row's packed
    /// samples, over the seven passes of an interlaced picture; -1 for a header no PNG has.
    /// </summary>
    public static long PngDataSize(int width, int height, int bitDepth, int colorType, int interlace)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (channels == 0 || !depthFits || width <= 0 || height <= 0 || interlace is not (0 or 1)) return -1;
        long bits = (long)channels * bitDepth;
        long rows(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + (w * bits + 7) / 8);
        if (interlace == 0) return rows(width, height);
        ReadOnlySpan<int> pass = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
        long total = 0;
        for (int p = 0; p < 28; p += 4)
            total += rows((width - pass[p] + pass[p + 2] - 1) / pass[p + 2], (height - pass[p + 1] + pass[p + 3] - 1) / pass[p + 3]);
        return total;
    }

    private static bool checkPng(Stream s, out string error)
    {
        var idat = new List<(long Offset, int Length)>();
        long expected = -1, pos = 8;
        bool ended = false;
        var head = new byte[8];
        var ihdr = new byte[13];
        while (!ended)
        {
            s.Position = pos;
            if (readUpTo(s, head) < 8) { error = "the PNG file is cut short: it ends before its last chunk"; return false; }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(head);
            if (length > int.MaxValue || pos + 12 + length > s.Length) { error = "the PNG file is cut short in the middle of a chunk"; return false; }
            var type = head.AsSpan(4, 4);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13 || readUpTo(s, ihdr) < 13) { error = "the PNG file's header is damaged"; return false; }
                expected = PngDataSize(BinaryPrimitives.ReadInt32BigEndian(ihdr), BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)), ihdr[8], ihdr[9], ihdr[12]);
                if (expected < 0) { error = "the PNG file's header declares a kind of picture no PNG has"; return false; }
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Add((pos + 8, (int)length));
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            pos += 12 + length;
        }
        if (expected < 0) { error = "the PNG file has no header"; return false; }
        if (idat.Count == 0) { error = "the PNG file has no image data"; return false; }
        long inflated;
        try
        {
            using var z = new ZLibStream(new ChunkStream(s, idat), CompressionMode.Decompress);
            inflated = countUpTo(z, expected + 1);
        }
        catch (InvalidDataException)
        {
            error = "the PNG file's image data is damaged";
            return false;
        }
        if (inflated > expected) { error = "the PNG file's image data runs past the picture its header declares"; return false; }
        if (inflated < expected) { error = "the PNG file's image data ends before the picture its header declares"; return false; }
        error = "";
        return true;
    }

    // Reads and drops the stream's bytes, stopping once the limit is reached.
    private static long countUpTo(Stream z, long limit)
    {
        var buffer = new byte[BufferSize];
        long total = 0;
        int n;
        while (total < limit && (n = z.Read(buffer, 0, (int)Math.Min(buffer.Length, limit - total))) > 0) total += n;
        return total;
    }

    private static bool checkJpeg(Stream s, out string error)
    {
        // The header check found the frame; walk on to the first scan.
        s.Position = 2;
        var b = new byte[2];
        while (true)
        {
            int c = s.ReadByte();
            int marker;
            do marker = s.ReadByte(); while (marker == 0xFF);
            if (c != 0xFF || marker < 0 || marker == 0xD9) break;
            if (marker == 0x01 || marker == 0xD8 || (marker >= 0xD0 && marker <= 0xD7)) continue;
            if (readUpTo(s, b) < 2) break;
            int length = BinaryPrimitives.ReadUInt16BigEndian(b);
            if (length < 2 || s.Position + length - 2 > s.Length) break;
            s.Position += length - 2;
            if (marker == 0xDA) return jpegScanEnds(s, out error);
        }
        error = "the JPEG file has no image data";
        return false;
    }

    // After a scan's header: some entropy-coded data, and the end marker somewhere after it.
    private static bool jpegScanEnds(Stream s, out string error)
    {
        long start = s.Position;
        var buffer = new byte[BufferSize];
        bool lastWasMark = false;
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                if (lastWasMark && buffer[i] == 0xD9)
                {
                    // The marker's own two bytes do not count as data.
                    if (s.Position - n + i - 1 > start) { error = ""; return true; }
                    error = "the JPEG file has no image data";
                    return false;
                }
                lastWasMark = buffer[i] == 0xFF;
            }
        }
        error = "the JPEG file is cut short: its image data has no end";
        return false;
    }

    private static int readUpTo(Stream s, Span<byte> buffer)
    {
        int total = 0, n;
        while (total < buffer.Length && (n = s.Read(buffer[total..])) > 0) total += n;
        return total;
    }

    /// <summary>The bodies of a PNG's image data chunks read one after the other.</summary>
    internal sealed class ChunkStream(Stream inner, List<(long Offset, int Length)> chunks) : Stream
    {
        private int chunk;
        private int used;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (chunk < chunks.Count && used == chunks[chunk].Length)
            {
                chunk++;
                used = 0;
            }
            if (chunk == chunks.Count || buffer.Length == 0) return 0;
            var (at, length) = chunks[chunk];
            inner.Position = at + used;
            int n = inner.Read(buffer[..Math.Min(buffer.Length, length - used)]);
            if (n == 0) throw new InvalidDataException("the file changed while it was read");
            used += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
