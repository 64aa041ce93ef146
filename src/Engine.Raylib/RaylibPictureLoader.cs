using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Decodes PNG, JPEG and BMP bytes into RGBA pixels. The PNGs the program's own decoder reads
/// go there (it inflates row by row into the picture); the rest go through the window library,
/// whose pixels are widened byte by byte into the picture, never through a wider format.
/// Pictures are decoded on a worker thread: the library's image decoding touches no window state.
/// </summary>
internal sealed class RaylibPictureLoader : IPictureLoader
{
    public unsafe Picture? Decode(byte[] data, PictureHeader header, out string error)
    {
        if (header.Format == "PNG" && PngCodec.CanDecode(data)) return new PngPictureLoader().Decode(data, header, out error);
        // The library picks its decoder by the name's ending: the one the bytes declare, whatever the file is called.
        ReadOnlySpan<byte> fileType = header.Format switch { "PNG" => ".png\0"u8, "JPEG" => ".jpg\0"u8, _ => ".bmp\0"u8 };
        Image image;
        fixed (byte* type = fileType)
        fixed (byte* bytes = data)
            image = R.LoadImageFromMemory((sbyte*)type, bytes, data.Length);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                error = "the file is not a picture this program can read";
                return null;
            }
            if (image.Width != header.Width || image.Height != header.Height)
            {
                error = $"the picture decodes to {image.Width} x {image.Height} pixels, not the {header.Width} x {header.Height} its header declares";
                return null;
            }
            int channels = image.Format switch
            {
                PixelFormat.UncompressedGrayscale => 1,
                PixelFormat.UncompressedGrayAlpha => 2,
                PixelFormat.UncompressedR8G8B8 => 3,
                PixelFormat.UncompressedR8G8B8A8 => 4,
                _ => 0,
            };
            if (channels == 0)
            {
                error = "the picture's pixels are of a kind this program does not read";
                return null;
            }
            long count = (long)image.Width * image.Height;
            var pixels = new byte[count * 4];
            Widen(new ReadOnlySpan<byte>(image.Data, checked((int)(count * channels))), channels, pixels);
            error = "";
            return new Picture(image.Width, image.Height, pixels);
        }
        finally
        {
            if (image.Data != null) R.UnloadImage(image);
        }
    }

    /// <summary>Grey, grey and alpha, RGB or RGBA samples to RGBA, opaque where there is no alpha.</summary>
    internal static void Widen(ReadOnlySpan<byte> source, int channels, Span<byte> rgba)
    {
        if (channels == 4)
        {
            source.CopyTo(rgba);
            return;
        }
        for (int i = 0, o = 0; o < rgba.Length; i += channels, o += 4)
        {
            if (channels <= 2)
            {
                rgba[o] = rgba[o + 1] = rgba[o + 2] = source[i];
                rgba[o + 3] = channels == 2 ? source[i + 1] : (byte)255;
            }
            else
            {
                rgba[o] = source[i];
                rgba[o + 1] = source[i + 1];
                rgba[o + 2] = source[i + 2];
                rgba[o + 3] = 255;
            }
        }
    }
}
