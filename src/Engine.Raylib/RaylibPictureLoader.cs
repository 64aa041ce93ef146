using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Decodes PNG, JPEG and BMP files through the window library into RGBA pixels.</summary>
internal sealed class RaylibPictureLoader : IPictureLoader
{
    public unsafe Picture? Load(string path, out string error)
    {
        var image = R.LoadImage(path);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                error = "the file is not a picture this program can read";
                return null;
            }
            R.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            error = "";
            return new Picture(image.Width, image.Height, bytes);
        }
        finally
        {
            if (image.Data != null) R.UnloadImage(image);
        }
    }
}
