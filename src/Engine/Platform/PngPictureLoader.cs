namespace Engine;

/// <summary>The loader without a window: PNG files only; other formats are refused with a reason.</summary>
public sealed class PngPictureLoader : IPictureLoader
{
    public Picture? Decode(byte[] data, PictureHeader header, out string error)
    {
        try
        {
            var p = PngCodec.Decode(data);
            error = "";
            return p;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }
}
