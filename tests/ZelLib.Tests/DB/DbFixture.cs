using Engine;
using ZelDB.Core;

namespace ZelLib.Tests.DB;

/// <summary>
/// A fresh data folder, preferences and table service per test, as a new run of the program
/// would see them. <see cref="NextRun"/> keeps the folder and forgets everything in memory.
/// </summary>
public sealed class DbFixture : IDisposable
{
    public string Folder { get; }
    private readonly bool logWasOn;

    public DbFixture(bool beginLoading = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "zeldb-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        logWasOn = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Settings.Reset();
        Settings.Load(Path.Combine(Folder, "none.json"), Path.Combine(Folder, "none-override.json"));
        Settings.Set(TableService.SYSTEM_KEY_SETTING, "qwertyuiop");
        Settings.Set(TableService.VERSION_SETTING, "1.0.0");
        NextRun(beginLoading);
    }

    /// <summary>A new run over the same folder: memory state is forgotten, files and preferences stay.</summary>
    public void NextRun(bool beginLoading = true)
    {
        Preferences.Close();
        DataPaths.SetPersistentDataPath(Folder);
        Preferences.Open(Folder);
        TableService.ResetForTests();
        if (beginLoading) BeginLoading();
    }

    /// <summary>Starts the table service's loading so tables can be made.</summary>
    public static void BeginLoading()
    {
        // Off the test thread: file reads may resume on the pool, never on a blocked context.
        Task.Run(TableService.LoadAsync).GetAwaiter().GetResult();
    }

    public string PathOf(string table) => Path.Combine(Folder, "zdb_" + table);

    public void Dispose()
    {
        Preferences.Close();
        TableService.ResetForTests();
        Settings.Reset();
        Log.ConsoleEnabled = logWasOn;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
