namespace Engine;

/// <summary>
/// The desktop's stand-in for a phone's share sheet: the shared file and the text go side by side
/// into a folder of their own under "Shared" in the data folder, and the log names that folder,
/// from where the user sends them on as they like.
/// </summary>
public static class ShareSheet
{
    public const string FOLDER = "Shared";

    /// <summary>
    /// Shares the file with a subject and a text; the folder they went to, or null when they could
    /// not be written (logged with why; nothing else changes).
    /// </summary>
    public static string? Open(string file, string subject, string text)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var folder = Path.Combine(DataPaths.PersistentDataPath, FOLDER, name);
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(Path.Combine(folder, Path.GetFileName(file)), File.ReadAllBytes(file));
            AtomicFile.WriteAllBytes(Path.Combine(folder, name + ".json"), System.Text.Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Share] \"" + subject + "\" could not be written to " + folder + ": " + e.Message);
            return null;
        }
        Log.Info("[Share] \"" + subject + "\" is in " + folder);
        return folder;
    }
}
