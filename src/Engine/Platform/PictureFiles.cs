namespace Engine;

/// <summary>
/// Where the program's picture loader is kept, and the checks every picture path passes: only
/// an existing regular file is opened, never a folder.
/// </summary>
public static class PictureFiles
{
    /// <summary>Extensions the open dialogs list, lower case, without the dot.</summary>
    public static readonly IReadOnlyList<string> OpenExtensions = new[] { "png", "jpg", "jpeg", "bmp" };

    /// <summary>The loader in use; the window host puts its backend's here.</summary>
    public static IPictureLoader Loader { get; set; } = new PngPictureLoader();

    /// <summary>Loads through <see cref="Loader"/>; a missing file, a folder or a file that does not decode gives null and a reason.</summary>
    public static Picture? Load(string path, out string error)
    {
        if (!IsRegularFile(path, out error)) return null;
        try
        {
            var p = Loader.Load(path, out error);
            if (p == null && string.IsNullOrEmpty(error)) error = "the file is not a picture this program can read";
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>True for an existing file that is not a folder.</summary>
    public static bool IsRegularFile(string path, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(path)) { error = "no file was chosen"; return false; }
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) { error = "it is a folder, not a file"; return false; }
            if (!info.Exists) { error = "the file does not exist"; return false; }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
