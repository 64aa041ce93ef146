/*
 * Feeds picture files to RaylibPictureLoader and checks the size and RGBA bytes that come back.
 * Files come from two sources: the library's own exporter, and makePng, which assembles a PNG
 * chunk by chunk with checksums from crc. Both go through decode, which lets
 * PictureFiles.CheckHeader read the header first, as the loader takes that header as an argument.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;
using Engine.Raylib;
using TestSupport;
using R = Raylib_cs.Raylib;

namespace Facetra.Window.Tests;

/// <summary>The window library's decoder fed the checked bytes of a file; it needs no window.</summary>
public class PictureDecodeTests
{
    // The library writes each kind; a flat colour survives the JPEG's loss within a few levels.
    [Theory]
    [InlineData("png", 0)]
    [InlineData("jpg", 6)]
    [InlineData("bmp", 0)]
    public void EachKindDecodesToItsSizeInRgba(string kind, int tolerance)
    {
        using var t = new TempFolder("facetra-decode");
        var path = t.PathOf("picture." + kind);
        var image = R.GenImageColor(7, 5, new Raylib_cs.Color(200, 100, 50, 255));
        // The image's pixels are native memory that the garbage collector does not free, so they
        // are unloaded even when the export fails.
        try { Assert.True(R.ExportImage(image, path)); }
        finally { R.UnloadImage(image); }

        var picture = decode(File.ReadAllBytes(path), out var error);
        Assert.True(picture != null, error);
        Assert.Equal((7, 5), (picture.Width, picture.Height));
        // The last four bytes are the bottom right pixel: 7 x 5 x 4 makes 140 bytes, so these are
        // offsets 136 to 139.
        var (r, g, b, a) = (picture.Pixels[^4], picture.Pixels[^3], picture.Pixels[^2], picture.Pixels[^1]);
        Assert.InRange(r, 200 - tolerance, 200 + tolerance);
        Assert.InRange(g, 100 - tolerance, 100 + tolerance);
        Assert.InRange(b, 50 - tolerance, 50 + tolerance);
        Assert.Equal(255, a);
    }

    [Fact]
    public void AGreyPngWithATransparentShadeGoesToTheLibraryAndKeepsItsAlpha()
    {
        // 3 x 2 grey, every sample 0, and 0 marked transparent.
        var raw = new byte[2 * (1 + 3)];
        using var z = new MemoryStream();
        // Disposing the compressor writes the end of the stream and its checksum, so it must close
        // before ToArray; leaveOpen keeps the memory stream usable.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        // Width, height and a bit depth of 8 are filled in; the bytes left at zero mean greyscale,
        // standard compression and filtering, and no interlace.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 3);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 2);
        ihdr[8] = 8;
        var png = makePng(("IHDR", ihdr), ("tRNS", new byte[2]), ("IDAT", z.ToArray()), ("IEND", []));
        // Pins the precondition: this is a PNG that PngCodec declines.
        Assert.False(PngCodec.CanDecode(png));

        var picture = decode(png, out var error);
        Assert.True(picture != null, error);
        // Six pixels of four zero bytes: black with alpha 0.
        Assert.Equal(new byte[3 * 2 * 4], picture.Pixels);
    }

    /// <summary>
    /// Returns null when the header is refused, and error then holds the header check's message;
    /// otherwise it holds the loader's.
    /// </summary>
    private static Picture? decode(byte[] data, out string error) =>
        PictureFiles.CheckHeader(data, out var header, out error) ? new RaylibPictureLoader().Decode(data, header, out error) : null;

    /// <summary>
    /// Writes chunks in the order given and checks nothing, so the caller must put IHDR first, tRNS
    /// before IDAT and IEND last.
    /// </summary>
    private static byte[] makePng(params (string Type, byte[] Body)[] chunks)
    {
        using var s = new MemoryStream();
        s.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, body) in chunks)
        {
            // The 12 extra bytes are length, type and checksum, four each: a 13-byte IHDR body
            // takes 25.
            var b = new byte[12 + body.Length];
            BinaryPrimitives.WriteInt32BigEndian(b, body.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
            body.CopyTo(b, 8);
            // The checksum covers type and body but not the length field, hence the slice from 4.
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8 + body.Length), crc(b.AsSpan(4, 4 + body.Length)));
            s.Write(b);
        }
        return s.ToArray();
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires, low bit first, with the register inverted at start and end.
    /// </summary>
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
}
