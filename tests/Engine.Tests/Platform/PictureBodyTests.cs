/*
 * Checks that a picture file's body has to match the size its header declares before the decoder
 * sees it. The table cases are written to a temporary file and loaded through a loader that counts
 * its calls, so a refusal is proved both by its reason and by a count of zero. Two further tests
 * call PictureHeader.TryRead and then PictureBody.Check on one counting stream, to bound how much
 * of a hostile file is read. The settings test changes process-wide values and resets them in a
 * finally block.
 */
using TestSupport;

namespace Engine.Tests.Platform;

// Replaces the process's picture loader.
[Collection(ProcessState.Collection)]
public class PictureBodyTests
{
    /// <summary>Counts the bytes read through it.</summary>
    private sealed class CountingStream(byte[] data) : MemoryStream(data, writable: false)
    {
        public long BytesRead;

        public override int Read(byte[] buffer, int offset, int count) => counted(base.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => counted(base.Read(buffer));

        public override int ReadByte()
        {
            int b = base.ReadByte();
            // ReadByte gives -1 at the end of the data, which is not a byte read.
            if (b >= 0) BytesRead++;
            return b;
        }

        /// <summary>
        /// Read returns 0 at the end of the data, so reads past the end leave the count as it is.
        /// </summary>
        private int counted(int n)
        {
            BytesRead += n;
            return n;
        }
    }

    // 16 x 16 RGBA: a filter byte and 64 bytes a row.
    private const long Rows16 = 16 * (1 + 16 * 4);

    /// <summary>
    /// Starts with the start mark and a one-component baseline frame, which stores height before
    /// width, high byte first: 8000 x 5000 becomes 0x13 0x88, 0x1F 0x40. No scan or end mark is
    /// added, so each case decides how the file goes on and whether it ends properly.
    /// </summary>
    private static byte[] jpeg(ushort width, ushort height, byte[] afterFrame) =>
    [
        0xFF, 0xD8,
        .. JpegFiles.Segment(0xC0, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0),
        .. afterFrame,
    ];

    /// <summary>
    /// The header of a scan without any image data; cases append the data, or leave it out to get a
    /// scan that is empty.
    /// </summary>
    private static readonly byte[] scan = JpegFiles.Segment(0xDA, 1, 1, 0, 0, 0x3F, 0);

    // A Huffman table between scans, and scan data with a stuffed byte and a restart mark.
    private static readonly byte[] table = JpegFiles.Segment(0xC4, [0, .. new byte[16]]);
    /// <summary>
    /// Neither 0xFF 0x00 nor 0xFF 0xD3 ends a scan, so a walk that took each 0xFF for the next
    /// segment would lose its place or miscount the scans.
    /// </summary>
    private static readonly byte[] markedData = [1, 0xFF, 0x00, 2, 0xFF, 0xD3, 3];
    /// <summary>
    /// The 71 agrees with 64 scans at the default limit of 40,000,000 pixels: 64 x 40,000,000 /
    /// 36,000,000 is 71.1, rounded down.
    /// </summary>
    private const string Past71 = "it is stored in more than 71 scans; a JPEG of 6000 x 6000 pixels opens with at most 71";

    /// <summary>
    /// A null reason means the file must load; otherwise the reason is a part of the expected
    /// error. Rows16 is 1,040 bytes, so taking 65 away leaves 15 whole rows. In the PNG without
    /// image data, the first 33 bytes are the signature and header chunk, and the last 12 of
    /// another PNG are its end chunk. The interlaced case adds a filter byte to each row of each
    /// pass: 2 + 2 + 3 + 4 + 4 = 15 bytes. The BMP needs two rows of 12 bytes and has one.
    /// </summary>
    public static TheoryData<string, byte[], string?> Pictures => new()
    {
        { "a PNG whose data fits its size", PngFiles.Make(16, 16, Rows16), null },
        { "a PNG whose data inflates past its size", PngFiles.Make(16, 16, 64L << 20), "runs past the picture its header declares" },
        { "a PNG whose data inflates one byte past its size", PngFiles.Make(16, 16, Rows16 + 1), "runs past" },
        { "a PNG whose data ends a row early", PngFiles.Make(16, 16, Rows16 - 65), "ends before the picture its header declares" },
        { "a PNG cut in the middle of its data", PngFiles.Make(64, 64, 64 * 257)[..60], "cut short" },
        { "a PNG without its end", PngFiles.Make(16, 16, Rows16, end: false), "cut short" },
        { "a PNG without image data", PngFiles.Make(16, 16, 0)[..33].Concat(PngFiles.Make(1, 1, 0)[^12..]).ToArray(), "no image data" },
        { "a PNG of 16-bit grey and alpha", PngFiles.Make(5, 3, 3 * (1 + 5 * 4), bitDepth: 16, colorType: 4), null },
        { "a PNG of 1-bit grey", PngFiles.Make(9, 2, 2 * (1 + 2), bitDepth: 1, colorType: 0), null },
        // Seven passes of a 3 x 3 picture: 1x1, none, none, 1x1, 2x1, 1x2, 3x1 (palette, a byte a sample).
        { "an interlaced PNG", PngFiles.Make(3, 3, 2 + 2 + 3 + 4 + 4, colorType: 3, interlace: 1), null },
        { "a PNG of a bit depth no PNG has", PngFiles.Make(4, 4, 4 * 17, bitDepth: 3), "no PNG has" },
        { "a JPEG declaring 8000 x 5000 without image data", jpeg(8000, 5000, [0xFF, 0xD9]), "no image data" },
        { "a JPEG whose scan ends at once", jpeg(8, 8, [.. scan, 0xFF, 0xD9]), "no image data" },
        { "a JPEG cut short in its scan", jpeg(8, 8, [.. scan, 1, 2, 3, 0xFF, 0x00, 4]), "cut short" },
        { "a JPEG with a scan and its end", jpeg(8, 8, [.. scan, 1, 2, 0xFF, 0x00, 3, 0xFF, 0xD9]), null },
        // Each scan is a pass over the whole picture: the largest picture may have 64, one of 6000 a side 71, a small one 1,000.
        { "a JPEG of 6000 a side in 71 scans", JpegFiles.Progressive(6000, 71), null },
        { "a JPEG of 6000 a side in 72 scans", JpegFiles.Progressive(6000, 72), Past71 },
        { "a JPEG of 72 scans with tables between them, stuffed bytes and restart marks", JpegFiles.Progressive(6000, 72, table, markedData), Past71 },
        { "a JPEG of 71 scans with tables between them, stuffed bytes and restart marks", JpegFiles.Progressive(6000, 71, table, markedData), null },
        { "a JPEG of 8 a side in 1,000 scans", JpegFiles.Progressive(8, 1000), null },
        { "a JPEG of 8 a side in 1,001 scans", JpegFiles.Progressive(8, 1001), "it is stored in more than 1,000 scans; a JPEG of 8 x 8 pixels opens with at most 1,000" },
        { "a JPEG whose scans hold no data", JpegFiles.Progressive(8, 3, data: []), "no image data" },
        { "a JPEG cut short in its second scan", JpegFiles.Progressive(8, 2)[..^3], "cut short" },
        { "a BMP one row short", PictureHeaderTests.Bmp(3, 2, pixelBytes: 12), "cut short" },
    };

    /// <summary>
    /// The loader returns a fixed picture whatever it is given, so a success here shows that the
    /// checks let the file through, not that its pixels decode. The first argument serves to name
    /// the failing case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void OnlyAPictureWhoseDataFitsTheSizeItDeclaresReachesTheDecoder(string what, byte[] file, string? reason)
    {
        using var t = new TempFolder();
        var path = t.PathOf("picture");
        File.WriteAllBytes(path, file);
        // A new loader for each case starts its count at zero, so the counts of 1 and 0 below
        // belong to this file alone.
        var loader = new PictureFilesTests.CountingLoader();
        var picture = PictureFilesTests.LoadWith(loader, path, out var error);
        if (reason == null)
        {
            Assert.True(picture != null, what + ": " + error);
            Assert.Equal(1, loader.Calls);
            return;
        }
        Assert.Null(picture);
        Assert.Contains(reason, error);
        Assert.Equal(0, loader.Calls);
    }

    [Fact]
    public void ABombIsRefusedAfterInflatingLittleMoreThanThePictureItDeclares()
    {
        // 256 MB of zeros in some 256 KB: inflating all of it would read the whole file.
        var bomb = PngFiles.Make(16, 16, 256L << 20);
        var stream = new CountingStream(bomb);
        // The header is sound and must pass; the fault lies in the data after it.
        Assert.True(PictureHeader.TryRead(stream, out var header, out _));
        // Leaves the header's bytes out, so the bound below measures the body check alone.
        stream.BytesRead = 0;
        Assert.False(PictureBody.Check(stream, header, out var error));
        Assert.Contains("runs past", error);
        // A 16 x 16 picture needs 1,040 inflated bytes, a tiny part of the file. An eighth of some
        // 256 KB is about 32 KB, which leaves room for buffered reading but not for inflating the
        // whole.
        Assert.True(stream.BytesRead < bomb.Length / 8, $"read {stream.BytesRead} of {bomb.Length} bytes");
    }

    [Fact]
    public void AJpegOfTwentyThousandScansIsRefusedAfterReadingNoMoreThanTheScansItMayHave()
    {
        var crafted = JpegFiles.Progressive(6000, 20_000, data: new byte[60]);
        var stream = new CountingStream(crafted);
        Assert.True(PictureHeader.TryRead(stream, out var header, out _));
        // The caller supplies the scan limit, worked out from the pixels in the header just read:
        // 36,000,000 pixels allow 71 scans.
        Assert.False(PictureBody.Check(stream, header, PictureFiles.JpegScansAllowed(header.Pixels), out var error));
        Assert.Equal(Past71, error);
        // The bound is 80 x 74 + 65,536 = 71,456 bytes, header reads included, while 20,000 scans
        // of 60 data bytes hold 1,200,000 bytes of data alone. A check that walked to the end
        // before counting would break it.
        Assert.True(stream.BytesRead < 80 * (14 + 60) + ReadBuffer, $"read {stream.BytesRead} of {crafted.Length} bytes");
    }

    // The walk reads a buffer at a time: at most one buffer past the scan it stops at.
    private const int ReadBuffer = 64 * 1024;

    [Fact]
    public void TheMostScansAreASetting()
    {
        try
        {
            Settings.Set(PictureFiles.MaxScansKey, "5");
            // An 8 x 8 picture has so few pixels that the setting, not the pixel count, decides
            // its limit.
            Assert.Equal(5, PictureFiles.JpegScansAllowed(64));
            // Five scans are still allowed and six are not: the limit itself is included.
            Assert.True(PictureFiles.CheckHeader(JpegFiles.Progressive(8, 5), out _, out var error), error);
            Assert.False(PictureFiles.CheckHeader(JpegFiles.Progressive(8, 6), out _, out error));
            Assert.Equal("it is stored in more than 5 scans; a JPEG of 8 x 8 pixels opens with at most 5", error);
            // Fewer pixels allowed: the largest picture still gets its 64 scans.
            Settings.Set(PictureFiles.MaxScansKey, "1000");
            // The scan cap is back at 1,000 so that it does not hide the rule by pixels: at the
            // limit of 1,000 pixels a picture gets 64 scans, and one of half the pixels gets twice
            // as many.
            Settings.Set(PictureFiles.MaxPixelsKey, "1000");
            Assert.Equal(64, PictureFiles.JpegScansAllowed(1000));
            Assert.Equal(128, PictureFiles.JpegScansAllowed(500));
        }
        finally { Settings.Reset(); }
    }

    [Fact]
    public void AGoodPngStillDecodes()
    {
        using var t = new TempFolder();
        // The 96 bytes all differ, because 7 is odd and the values wrap at 256 (index 37 gives
        // 259, stored as 3). Swapped channels, shifted rows or changed alpha would therefore show
        // in the comparison.
        var pixels = Enumerable.Range(0, 6 * 4 * 4).Select(i => (byte)(i * 7)).ToArray();
        var path = t.PathOf("good.png");
        PngCodec.Write(path, new Picture(6, 4, pixels));
        var picture = PictureFiles.Load(path, out var error);
        Assert.True(picture != null, error);
        Assert.Equal(pixels, picture.Pixels);
    }
}
