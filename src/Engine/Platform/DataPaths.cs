namespace Engine;

/// <summary>
/// Where the program keeps its data. The executable names the application; its folder is the
/// command-line option, else the variable <c>APPNAME_DATA_DIR</c> (the name in capitals), else
/// <c>$XDG_DATA_HOME/AppName</c> (<c>~/.local/share/AppName</c>).
/// </summary>
public static class DataPaths
{
    // Set in a run, the folder is that run's (a test's own); the program sets it before its host, for all.
    private static readonly RunValue<string> persistent = new("");

    /// <summary>The persistent data folder, created on first use; the executable sets it at start-up.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var p = persistent.Value is { Length: > 0 } set ? set : throw new InvalidOperationException("No data folder is set; the program sets it at start-up.");
            Directory.CreateDirectory(p);
            return p;
        }
    }

    /// <summary>Whether the data folder has been set.</summary>
    public static bool IsSet => persistent.Value.Length > 0;

    /// <summary>Folder of packaged resources (copied next to the executable).</summary>
    public static string ResourcesPath => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static void SetPersistentDataPath(string path) => persistent.Value = Path.GetFullPath(path);

    /// <summary>
    /// Whether <paramref name="path"/> (made full against the working folder, ".." resolved) lies
    /// inside <paramref name="folder"/>: "/data/Facetra2/x" is not inside "/data/Facetra".
    /// </summary>
    public static bool IsInside(string folder, string path)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(path)) return false;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.Length > root.Length && full.StartsWith(root, comparison);
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be the data folder, in a few words ("it is a file"), or
    /// null when it is a folder or can be made one. Asks without making or changing anything.
    /// </summary>
    public static string? Problem(string path)
    {
        // Missing is a folder still to be made: everything before its missing part is a folder.
        return UnixFileType.Of(path) switch
        {
            UnixFileType.Kind.Folder or UnixFileType.Kind.Missing => null,
            UnixFileType.Kind.Unknown when !File.Exists(path) => null,
            UnixFileType.Kind.Regular or UnixFileType.Kind.Unknown => "it is a file, not a folder",
            UnixFileType.Kind.Pipe => "it is a named pipe, not a folder",
            UnixFileType.Kind.Device => "it is a device, not a folder",
            UnixFileType.Kind.Socket => "it is a socket, not a folder",
            UnixFileType.Kind.FileOnTheWay => "a part of its path is a file, not a folder",
            UnixFileType.Kind.LinkLoop => "its symbolic links lead round in a loop",
            UnixFileType.Kind.NameTooLong => $"its path is {path.Length} characters long, longer than the system takes",
            UnixFileType.Kind.NoPermission => "a folder on its path may not be entered (permission denied)",
            _ => null,
        };
    }

    /// <summary>A path as a message shows it: quoted, a very long one cut in the middle.</summary>
    public static string Shown(string path) => "'" + (path.Length <= 120 ? path : path[..60] + "…" + path[^40..]) + "'";

    /// <summary>The environment variable that names the data folder of an application.</summary>
    public static string EnvironmentVariableFor(string applicationName) =>
        applicationName.ToUpperInvariant() + "_DATA_DIR";

    /// <summary>The data folder of an application: the option, else its environment variable, else under XDG_DATA_HOME.</summary>
    public static string Resolve(string applicationName, string? commandLine)
    {
        if (string.IsNullOrWhiteSpace(applicationName)) throw new ArgumentException("An application name is needed.", nameof(applicationName));
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariableFor(applicationName));
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, applicationName);
    }
}
