namespace Engine;

/// <summary>
/// Recovers a transparent picture from two renders of the same frame, one over black and one
/// over white. What is drawn opaquely is the same in both (alpha 1, colour kept); what is not
/// drawn is black in one and white in the other (alpha 0); in between, the difference of the red
/// channels gives the coverage, and the render over black divided by it gives the colour.
/// </summary>
public static class TransparentCapture
{
    public static Picture Compose(Picture overBlack, Picture overWhite)
    {
        if (overBlack.Width != overWhite.Width || overBlack.Height != overWhite.Height)
            throw new ArgumentException($"the renders differ in size: {overBlack.Width}x{overBlack.Height} and {overWhite.Width}x{overWhite.Height}");
        var b = overBlack.Pixels;
        var w = overWhite.Pixels;
        var result = new byte[b.Length];
        for (int i = 0; i < b.Length; i += 4)
        {
            // Only red is compared; a render that came out lighter over black counts as opaque.
            int a = Math.Clamp(255 - (w[i] - b[i]), 0, 255);
            if (a == 0) continue;
            result[i] = unmultiply(b[i], a);
            result[i + 1] = unmultiply(b[i + 1], a);
            result[i + 2] = unmultiply(b[i + 2], a);
            result[i + 3] = (byte)a;
        }
        return new Picture(overBlack.Width, overBlack.Height, result);
    }

    /// <summary>Composes the two renders and writes the PNG atomically, replacing any file there.</summary>
    public static void Write(string path, Picture overBlack, Picture overWhite) => PngCodec.Export(path, Compose(overBlack, overWhite));

    /// <summary>
    /// Renders the host's main camera over black and over white and writes the transparent PNG.
    /// With <paramref name="layers"/>, the camera draws only those sorting layers for the two
    /// renders and gets its own back afterwards, also when the export fails. Without a window, or
    /// when the file cannot be written, nothing is written and the reason is given.
    /// </summary>
    public static bool Capture(FrameHost host, string path, out string error, IEnumerable<string>? layers = null)
    {
        error = "";
        if (host.Services.Get<IFrameRenderer>() is not { } renderer)
        {
            error = "there is no window to render the picture in";
            return false;
        }
        var cam = Camera.Main;
        var kept = cam?.Layers;
        try
        {
            if (cam != null && layers != null) cam.Layers = new HashSet<string>(layers);
            var overBlack = renderer.Render(Color.Black);
            var overWhite = renderer.Render(Color.White);
            if (cam != null) cam.Layers = kept;
            Write(path, overBlack, overWhite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            if (cam != null) cam.Layers = kept;
        }
    }

    private static byte unmultiply(byte c, int a) => (byte)Math.Min(255, (c * 255 + a / 2) / a);
}
