using Engine;
using Facetra.Shared.Data;
using ZelDB.Core;
using ZelDB.Storage;

namespace Facetra.Scenes;

/// <summary>
/// The game's tables loaded in one call, for a scene built in one call (and the developer
/// screens, benchmarks and tests that build one) where the splash has not loaded them: the table
/// service, then the game's tables, then the game's set-up over them.
/// </summary>
public static class GameTables
{
    /// <summary>
    /// Loads them up to <paramref name="upTo"/> and gives the first failing result, else the last
    /// step's own; the set-up runs only once both loaded.
    /// </summary>
    public static Result LoadNow(GameTablesStep upTo = GameTablesStep.Setup)
    {
        var system = Blocking.Run(TableService.LoadAsync);
        if (!system.IsSuccess || upTo == GameTablesStep.SystemTable) return system;
        var tables = Blocking.Run(() => GameService.Instance.LoadTablesAsync());
        if (tables.IsSuccess && upTo == GameTablesStep.Setup) GameService.Instance.Setup();
        return tables;
    }
}
