namespace Engine;

/// <summary>
/// The saved preferences of the running frame host (<see cref="FrameHost.Preferences"/>):
/// strings, ints and floats in "prefs.json" of the data folder, written at the end of the
/// frame they change in. Preferences belong to a host; with none running they cannot be used.
/// </summary>
public static class Preferences
{
    public const string FileName = PreferenceStore.FileName;

    private static PreferenceStore Store =>
        FrameHost.Current?.Preferences ?? throw new InvalidOperationException("No frame host is running; preferences belong to one.");

    /// <summary>Opens the preferences of a folder (the data folder by default).</summary>
    public static void Open(string? folder = null) => Store.Open(folder);

    public static string FilePath => Store.FilePath;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);

    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>Writes now if anything changed.</summary>
    public static void Save() => Store.Save();

    /// <summary>Writes what changed and forgets the open file (tests switch folders).</summary>
    public static void Close() => Store.Close();
}
