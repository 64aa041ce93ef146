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
