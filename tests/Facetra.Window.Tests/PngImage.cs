using System.Buffers.Binary;
using System.IO.Compression;

namespace Facetra.Window.Tests;

/// <summary>Reads 8-bit RGB or RGBA PNG files into pixels, enough to check screenshots; writes RGBA pictures made without a window.</summary>
public sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; private init; } = Array.Empty<byte>();

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get { int i = (y * Width + x) * 4; return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]); }
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new InvalidDataException("only 8-bit PNGs are read");
                colorType = body[9];
                if (body[12] != 0) throw new InvalidDataException("interlaced PNGs are not read");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        int bpp = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not read") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * bpp;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = bytes[row];
            for (int i = 0; i < stride; i++)
            {
                byte x = bytes[row + 1 + i];
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = filter switch
                {
                    0 => x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + (a + b) / 2),
                    4 => (byte)(x + paeth(a, b, c)),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                };
            }
            for (int xPix = 0; xPix < width; xPix++)
            {
                int o = (y * width + xPix) * 4;
                pixels[o] = cur[xPix * bpp];
                pixels[o + 1] = cur[xPix * bpp + 1];
                pixels[o + 2] = cur[xPix * bpp + 2];
                pixels[o + 3] = bpp == 4 ? cur[xPix * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage { Width = width, Height = height, Pixels = pixels, Drawn = (width, height) };
    }

    /// <summary>The game's view in the window at the display the tests were written on: its layout in window pixels.</summary>
    public const int ReferenceWidth = 540, ReferenceHeight = 960;

    /// <summary>The size the picture was drawn at, before <see cref="InReferenceWindow"/>.</summary>
    public (int Width, int Height) Drawn { get; private init; }

    /// <summary>
    /// The picture as the reference window (<see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>)
    /// shows it. The window takes its size from the screen and the view in it is a uniform scale of
    /// that layout, so checks keep their places at any screen size. Each pixel is the one under its
    /// middle, so colours stay as drawn; a picture of the reference size is itself.
    /// </summary>
    public PngImage InReferenceWindow()
    {
        if ((Width, Height) == (ReferenceWidth, ReferenceHeight)) return this;
        var pixels = new byte[ReferenceWidth * ReferenceHeight * 4];
        for (int y = 0; y < ReferenceHeight; y++)
        {
            int from = Math.Min(Height - 1, (int)((y + 0.5) * Height / ReferenceHeight));
            for (int x = 0; x < ReferenceWidth; x++)
            {
                int fromX = Math.Min(Width - 1, (int)((x + 0.5) * Width / ReferenceWidth));
                Array.Copy(Pixels, (from * Width + fromX) * 4, pixels, (y * ReferenceWidth + x) * 4, 4);
            }
        }
        return new PngImage { Width = ReferenceWidth, Height = ReferenceHeight, Pixels = pixels, Drawn = Drawn };
    }

    public static PngImage FromRgba(int width, int height, byte[] rgba) => new() { Width = width, Height = height, Pixels = rgba, Drawn = (width, height) };

    /// <summary>Writes the pixels as an 8-bit RGBA PNG, rows unfiltered.</summary>
    public void Write(string path)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < Height; y++)
            {
                z.WriteByte(0);
                z.Write(Pixels, y * Width * 4, Width * 4);
            }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;
        header[9] = 6;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        file.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        writeChunk(file, "IHDR", header);
        writeChunk(file, "IDAT", raw.ToArray());
        writeChunk(file, "IEND", Array.Empty<byte>());
    }

    private static void writeChunk(Stream to, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        to.Write(head);
        to.Write(body);
        uint crc = 0xFFFFFFFF;
        foreach (var b in head.AsSpan(4).ToArray().Concat(body))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        to.Write(tail);
    }

    private static int paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many pixels of a region (top-left origin, width and height) match.</summary>
    public int Count(int x0, int y0, int w, int h, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h && y < Height; y++)
            for (int x = x0; x < x0 + w && x < Width; x++)
                if (match(this[x, y])) n++;
        return n;
    }

    /// <summary>The four corner pixels: top left, top right, bottom left, bottom right.</summary>
    public (byte R, byte G, byte B, byte A)[] Corners() =>
        [this[0, 0], this[Width - 1, 0], this[0, Height - 1], this[Width - 1, Height - 1]];

    /// <summary>Number of distinct colours (capped), a cheap measure of "something was drawn".</summary>
    public int DistinctColors(int cap = 10000) => DistinctColors(0, 0, Width, Height, cap);

    /// <summary>Distinct colours inside a region (top-left origin).</summary>
    public int DistinctColors(int x0, int y0, int w, int h, int cap = 10000)
    {
        var set = new HashSet<int>();
        for (int y = y0; y < y0 + h && y < Height; y++)
            for (int x = x0; x < x0 + w && x < Width && set.Count < cap; x++)
            {
                var (r, g, b, _) = this[x, y];
                set.Add(r << 16 | g << 8 | b);
            }
        return set.Count;
    }
}
