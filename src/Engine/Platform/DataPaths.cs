namespace Engine;

/// <summary>
/// Where the program keeps its data: <c>--data-dir</c>, else <c>FACETRA_DATA_DIR</c>, else
/// <c>$XDG_DATA_HOME/Facetra</c> (<c>~/.local/share/Facetra</c>).
/// </summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "FACETRA_DATA_DIR";
    private static string? persistent;

    /// <summary>The persistent data folder, created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            persistent ??= Resolve(null);
            Directory.CreateDirectory(persistent);
            return persistent;
        }
    }

    /// <summary>Folder of packaged resources (copied next to the executable).</summary>
    public static string ResourcesPath => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static void SetPersistentDataPath(string path) => persistent = Path.GetFullPath(path);

    public static string Resolve(string? commandLine)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "Facetra");
    }
}
