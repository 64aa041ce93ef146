namespace Engine;

/// <summary>A decoded picture: 8-bit RGBA pixels, row by row from the top.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture has at least one pixel");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}x{height} needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>How often the picture was let go; a window drops its copy when this changes.</summary>
    public int Releases { get; private set; }

    /// <summary>
    /// Says the picture is no longer shown (a replaced tracing picture): the window lets go of its
    /// copy at the next frame instead of after a while unused. Drawing it again uploads it anew.
    /// </summary>
    public void Release() => Releases++;

    /// <summary>The pixel at a column and a row from the top; outside the picture, clear.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
