using Engine;
using Facetra.Scenes;
using Facetra.Shared.Data;
using ZelDB.Core;
using ZelDB.Storage;

namespace Facetra.Content.Check;

/// <summary>
/// A throw-away data folder with the table service and the game service's tables loaded over a
/// resource folder, so the game's own loaders and rules can run on the packaged content. Without
/// a running frame host (the tool's own run) it makes one for the preferences, never stepped.
/// </summary>
public sealed class GameEnvironment : IDisposable
{
    private readonly string folder;
    private readonly string? rootBefore;
    private readonly bool logWasOn;
    private readonly HeadlessHost? own;

    public GameEnvironment(string resourceRoot)
    {
        folder = Path.Combine(Path.GetTempPath(), "facetra-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        logWasOn = Log.ConsoleEnabled;
        // The host first: the settings and folders below then belong to its run, not to the whole process.
        if (FrameHost.Current == null)
        {
            var context = SynchronizationContext.Current;
            own = new HeadlessHost();
            SynchronizationContext.SetSynchronizationContext(context);
        }
        rootBefore = PackagedResources.Root;
        PackagedResources.Root = resourceRoot;
        Settings.Reset();
        Settings.Load(Path.Combine(folder, "none.json"), Path.Combine(folder, "none-override.json"));
        Settings.Set(TableService.SYSTEM_KEY_SETTING, "contenttoolkey");
        Settings.Set(TableService.VERSION_SETTING, "1.0.0");
        Settings.Set("zeldb.key.keyvalue", "contenttoolkv");
        Preferences.Close();
        DataPaths.SetPersistentDataPath(folder);
        Preferences.Open(folder);
        RunState.StartNext();
        GameTables.LoadNow(GameTablesStep.SystemTable);
        GameService.Instance.GetTableLoader();
    }

    /// <summary>Loads the packaged order tables and the (empty) saved tables as a start-up does.</summary>
    public Result LoadGameTables() => Blocking.Run(() => GameService.Instance.LoadTablesAsync());

    public void Dispose()
    {
        Preferences.Close();
        own?.Dispose();
        RunState.StartNext();
        Settings.Reset();
        PackagedResources.Root = rootBefore!;
        Log.ConsoleEnabled = logWasOn;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
