using System.Globalization;

namespace Engine;

/// <summary>
/// Where the program's picture loader is kept, and the checks every picture path passes: only
/// an existing regular file is opened (never a folder, a pipe or a device), and only a picture
/// whose header declares a size within the limits, and whose data fits that size, is decoded.
/// </summary>
public static class PictureFiles
{
    /// <summary>Extensions the open dialogs list, lower case, without the dot.</summary>
    public static readonly IReadOnlyList<string> OpenExtensions = new[] { "png", "jpg", "jpeg", "bmp" };

    /// <summary>Settings: the largest side and the most pixels of a picture that is opened.</summary>
    public const string MaxSideKey = "picture.maxSide", MaxPixelsKey = "picture.maxPixels";
    public const int DefaultMaxSide = 8192, DefaultMaxPixels = 40_000_000;

    /// <summary>Setting: the most scans of a JPEG that is opened, whatever its size.</summary>
    public const string MaxScansKey = "picture.maxScans";
    public const int DefaultMaxScans = 1000;

    /// <summary>The scans the largest picture that opens may have; a smaller one may have more, up to the most scans.</summary>
    public const int ScansAtMaxPixels = 64;

    private static readonly RunValue<IPictureLoader> loader = new(new PngPictureLoader());

    /// <summary>The current host's loader (the window host puts its backend's here); set outside every host, the one of hosts that set none.</summary>
    public static IPictureLoader Loader
    {
        get => loader.Value;
        set => loader.Value = value;
    }

    /// <summary>
    /// The most bytes a picture file may have: its pixels at 16 bits a channel, uncompressed, with
    /// room for headers and metadata. Read whole, so the check and the decoder see the same bytes.
    /// </summary>
    public static long MaxFileBytes(int maxPixels) => 8L * Math.Max(0, maxPixels) + (16 << 20);

    /// <summary>
    /// Reads the file once, within <see cref="MaxFileBytes"/>, checks the size it declares and
    /// decodes those same bytes through <see cref="Loader"/>; a missing file, a folder, a file that
    /// is not a PNG, JPEG or BMP, one larger than the limits or one that does not decode gives null
    /// and a reason.
    /// </summary>
    public static Picture? Load(string path, out string error)
    {
        if (!IsRegularFile(path, out error)) return null;
        try
        {
            var data = readBounded(path, out error);
            if (data == null || !CheckHeader(data, out var header, out error)) return null;
            var p = Loader.Decode(data, header, out error);
            if (p == null && string.IsNullOrEmpty(error)) error = "the file is not a picture this program can read";
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Reads the size the bytes declare and refuses it above the limits or with data that does not fit it, before any decoding.</summary>
    public static bool CheckHeader(byte[] data, out PictureHeader header, out string error)
    {
        using var stream = new MemoryStream(data, writable: false);
        if (!PictureHeader.TryRead(stream, out header, out error)) return false;
        int maxSide = Settings.GetInt(MaxSideKey, DefaultMaxSide), maxPixels = Settings.GetInt(MaxPixelsKey, DefaultMaxPixels);
        if (header.Width > maxSide || header.Height > maxSide || header.Pixels > maxPixels)
        {
            error = $"it is {header.Width} x {header.Height} pixels; the largest picture that opens is {maxSide} a side, {maxPixels.ToString("N0", CultureInfo.InvariantCulture)} pixels in all";
            return false;
        }
        // The window's decoder trusts the data to fit the size; data that does not is refused here.
        return PictureBody.Check(stream, header, JpegScansAllowed(header.Pixels), out error);
    }

    /// <summary>
    /// The most scans a JPEG of this many pixels may have. Each scan costs a pass over the whole
    /// picture, so the bound is on scans times pixels: the largest picture gets
    /// <see cref="ScansAtMaxPixels"/> (a progressive JPEG has about ten), a small one up to the setting.
    /// </summary>
    public static int JpegScansAllowed(long pixels)
    {
        long budget = (long)ScansAtMaxPixels * Math.Max(1, Settings.GetInt(MaxPixelsKey, DefaultMaxPixels));
        return (int)Math.Clamp(budget / Math.Max(1, pixels), 1, Math.Max(1, Settings.GetInt(MaxScansKey, DefaultMaxScans)));
    }

    // The whole file in one array of its size, or null past the bound or when it shrank meanwhile.
    private static byte[]? readBounded(string path, out string error)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        long length = stream.Length, bound = MaxFileBytes(Settings.GetInt(MaxPixelsKey, DefaultMaxPixels));
        if (length > bound || length > Array.MaxLength)
        {
            error = $"the file is {length.ToString("N0", CultureInfo.InvariantCulture)} bytes; a picture file that opens is at most {bound.ToString("N0", CultureInfo.InvariantCulture)} bytes";
            return null;
        }
        var data = new byte[length];
        int read = 0, n;
        while (read < data.Length && (n = stream.Read(data, read, data.Length - read)) > 0) read += n;
        if (read < data.Length)
        {
            error = "the file changed while it was read";
            return null;
        }
        // Bytes written past the length read are not looked at: what was checked is what is decoded.
        error = "";
        return data;
    }

    /// <summary>True for an existing regular file: not a folder, a pipe, a device or a socket, and not empty.</summary>
    public static bool IsRegularFile(string path, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(path)) { error = "no file was chosen"; return false; }
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) { error = "it is a folder, not a file"; return false; }
            if (!info.Exists) { error = "the file does not exist"; return false; }
            if (UnixFileType.IsRegular(path) == false) { error = "it is not a regular file (a pipe, a device or a socket)"; return false; }
            // Pipes and devices also show as empty where the system cannot be asked.
            if (info.Length == 0) { error = "the file is empty"; return false; }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
