namespace Engine;

/// <summary>Read-only data packaged with the program, by path relative to the resources folder.</summary>
public static class PackagedResources
{
    // Empty: the folder next to the executable. Set in a run, it holds for that run.
    private static readonly RunValue<string> root = new("");

    /// <summary>The resources folder; tests may point it elsewhere.</summary>
    public static string Root
    {
        get => root.Value is { Length: > 0 } set ? set : DataPaths.ResourcesPath;
        set => root.Value = value;
    }

    /// <summary>Full path of a resource, or null when the path leaves the folder.</summary>
    public static string? PathOf(string relative)
    {
        if (string.IsNullOrEmpty(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var baseDir = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
        return full.StartsWith(baseDir, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The most one packaged file may hold; the largest shipped is a few tens of KB.</summary>
    public const long MaxFileBytes = 64 * BoundedFile.MiB;

    public static bool Exists(string relative) => PathOf(relative) is { } p && File.Exists(p);

    /// <summary>The text of a resource, or null when it is missing.</summary>
    public static string? LoadText(string relative)
    {
        var p = PathOf(relative);
        if (p == null || !File.Exists(p)) return null;
        return BoundedFile.ReadAllText(p, MaxFileBytes);
    }

    public static byte[]? LoadBytes(string relative)
    {
        var p = PathOf(relative);
        if (p == null || !File.Exists(p)) return null;
        return BoundedFile.ReadAllBytes(p, MaxFileBytes);
    }

    /// <summary>Files of a resource folder, as relative paths.</summary>
    public static IEnumerable<string> List(string folder, string pattern = "*")
    {
        var p = PathOf(folder);
        if (p == null || !Directory.Exists(p)) return Array.Empty<string>();
        var r = Path.GetFullPath(Root);
        return Directory.GetFiles(p, pattern).Select(f => Path.GetRelativePath(r, f).Replace('\\', '/')).OrderBy(s => s, StringComparer.Ordinal);
    }
}
