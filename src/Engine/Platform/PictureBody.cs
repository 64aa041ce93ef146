using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Checks that a picture's data matches the size its header declares before a decoder sees it:
/// a PNG's image data must inflate to exactly the rows it declares (inflating stops one buffer
/// past that, so a small file that inflates to gigabytes costs no more than the picture), and a
/// JPEG must hold scan data and its end marker, in no more scans than its caller allows. BMP rows
/// are checked with the header.
/// </summary>
public static class PictureBody
{
    private const int BufferSize = 64 * 1024;

    /// <summary>True when the data agrees with the header; otherwise false with a reason.</summary>
    public static bool Check(Stream stream, PictureHeader header, out string error) => Check(stream, header, int.MaxValue, out error);

    /// <summary>As <see cref="Check(Stream, PictureHeader, out string)"/>, and a JPEG of more than <paramref name="maxScans"/> scans is refused.</summary>
    public static bool Check(Stream stream, PictureHeader header, int maxScans, out string error)
    {
        error = "";
        return header.Format switch
        {
            "PNG" => checkPng(stream, out error),
            "JPEG" => checkJpeg(stream, header, maxScans, out error),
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

    // Walks the JPEG's segments and scans to its end marker, counting the scans: a progressive
    // decoder passes over every block of the picture once a scan, however little data the scan
    // holds, so a file of many small scans keeps it busy for minutes. The bytes are read once,
    // in order, so the walk costs the file's length whatever its scans.
    private static bool checkJpeg(Stream s, PictureHeader header, int maxScans, out string error)
    {
        // The header check found the frame; walk on from the start.
        s.Position = 2;
        var r = new ByteReader(s, new byte[BufferSize]);
        int scans = 0, marker = -1;
        long data = 0;
        while (true)
        {
            // The marker that ended a scan's data is already read.
            if (marker < 0)
            {
                int c = r.Read();
                if (c < 0) break;
                // Bytes where a marker belongs (padding some writers leave between scans): on to the next marker.
                if (c != 0xFF) marker = r.NextMarker(out _);
                else do marker = r.Read(); while (marker == 0xFF);
                if (marker < 0) break;
            }
            int m = marker;
            marker = -1;
            if (m == 0xD9)
            {
                error = data > 0 ? "" : "the JPEG file has no image data";
                return data > 0;
            }
            if (m == 0x00 || m == 0x01 || m == 0xD8 || (m >= 0xD0 && m <= 0xD7)) continue;
            int high = r.Read(), low = r.Read();
            if (low < 0) break;
            int length = high << 8 | low;
            if (length < 2 || r.Position + length - 2 > s.Length) break;
            r.Skip(length - 2);
            if (m != 0xDA) continue;
            if (++scans > maxScans)
            {
                error = $"it is stored in more than {maxScans.ToString("N0", CultureInfo.InvariantCulture)} scans; a JPEG of {header.Width} x {header.Height} pixels opens with at most {maxScans.ToString("N0", CultureInfo.InvariantCulture)}";
                return false;
            }
            marker = r.NextMarker(out long n);
            if (marker < 0)
            {
                error = "the JPEG file is cut short: its image data has no end";
                return false;
            }
            data += n;
        }
        error = scans == 0 ? "the JPEG file has no image data" : "the JPEG file is cut short: its image data has no end";
        return false;
    }

    /// <summary>A stream's bytes one by one through a buffer, skipping forward without reading what is skipped.</summary>
    private sealed class ByteReader(Stream s, byte[] buffer)
    {
        private int at, count;

        public long Position => s.Position - count + at;

        public int Read()
        {
            if (at == count)
            {
                count = Math.Max(0, s.Read(buffer, 0, buffer.Length));
                at = 0;
                if (count == 0) return -1;
            }
            return buffer[at++];
        }

        public void Skip(int n)
        {
            if (n <= count - at)
            {
                at += n;
                return;
            }
            s.Position = Position + n;
            at = count = 0;
        }

        /// <summary>
        /// Reads entropy-coded data up to the next marker and gives the marker's code, or -1 at the
        /// end of the stream; stuffed bytes and restart marks are data. <paramref name="data"/> is the bytes passed before it.
        /// </summary>
        public int NextMarker(out long data)
        {
            long start = Position;
            bool lastWasMark = false;
            int x;
            while ((x = Read()) >= 0)
            {
                if (lastWasMark && x != 0x00 && x != 0xFF && (x < 0xD0 || x > 0xD7))
                {
                    data = Position - 2 - start;
                    return x;
                }
                lastWasMark = x == 0xFF;
            }
            data = 0;
            return -1;
        }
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
