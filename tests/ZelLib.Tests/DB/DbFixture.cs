using Engine;
using TestSupport;
using ZelDB.Core;

namespace ZelLib.Tests.DB;

/// <summary>
/// A fresh data folder, preferences and table service per test, as a new run of the program
/// would see them. <see cref="NextRun"/> keeps the folder and forgets everything in memory.
/// </summary>
public sealed class DbFixture : IDisposable
{
    private readonly TestDataFolder data;

    public DbFixture(bool beginLoading = true)
    {
        data = new TestDataFolder("zeldb-tests", settings: new Dictionary<string, string>
        {
            [TableService.SYSTEM_KEY_SETTING] = "qwertyuiop",
            [TableService.VERSION_SETTING] = "1.0.0",
        }, resetMemory: RunState.StartNext);
        if (beginLoading) BeginLoading();
    }

    public string Folder => data.Folder;

    /// <summary>A new run over the same folder: memory state is forgotten, files and preferences stay.</summary>
    public void NextRun(bool beginLoading = true)
    {
        data.NextRun();
        if (beginLoading) BeginLoading();
    }

    /// <summary>Starts the table service's loading so tables can be made.</summary>
    public static void BeginLoading()
    {
        // Off the test thread: file reads may resume on the pool, never on a blocked context.
        Blocking.Run(TableService.LoadAsync);
    }

    public string PathOf(string table) => data.PathOf("zdb_" + table);

    public void Dispose() => data.Dispose();
}
