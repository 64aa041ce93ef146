namespace Engine;

/// <summary>The loader without a window: PNG files only; other formats are refused with a reason.</summary>
public sealed class PngPictureLoader : IPictureLoader
{
    public Picture? Load(string path, out string error)
    {
        try
        {
            var p = PngCodec.Decode(File.ReadAllBytes(path));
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
