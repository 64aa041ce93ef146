namespace Engine.UI;

/// <summary>
/// What a file dialog shows of a folder: its sub-folders first, then the files whose extension
/// is one of the filter's, each group sorted by name; hidden entries (a leading dot) are left out.
/// </summary>
public static class FolderListing
{
    /// <summary>The entries, or null with a reason when the folder cannot be read.</summary>
    public static List<FolderEntry>? Read(string folder, IReadOnlyCollection<string> extensions, out string error)
    {
        error = "";
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists)
            {
                error = $"The folder {folder} does not exist";
                return null;
            }
            var folders = new List<FolderEntry>();
            var files = new List<FolderEntry>();
            foreach (var info in dir.EnumerateFileSystemInfos())
            {
                if (info.Name.StartsWith('.')) continue;
                if (info is DirectoryInfo) folders.Add(new FolderEntry(info.Name, info.FullName, true));
                else if (HasExtension(info.Name, extensions)) files.Add(new FolderEntry(info.Name, info.FullName, false));
            }
            folders.Sort(byName);
            files.Sort(byName);
            folders.AddRange(files);
            return folders;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            error = $"Can't open the folder {folder}: {e.Message}";
            return null;
        }
    }

    /// <summary>True when the name ends in a dot and one of the extensions (any case).</summary>
    public static bool HasExtension(string name, IReadOnlyCollection<string> extensions)
    {
        var ext = Path.GetExtension(name);
        return ext.Length > 1 && extensions.Any(e => string.Equals(ext[1..], e, StringComparison.OrdinalIgnoreCase));
    }

    private static int byName(FolderEntry a, FolderEntry b)
    {
        int c = string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase);
        return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
    }
}
