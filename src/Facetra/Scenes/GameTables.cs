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
    /// Loads them and gives the first failing result, else the game tables' own; the set-up runs
    /// only once both loaded, and only when <paramref name="setup"/> asks for it.
    /// </summary>
    public static Result LoadNow(bool setup = true)
    {
        var system = Blocking.Run(TableService.LoadAsync);
        if (!system.IsSuccess) return system;
        var tables = Blocking.Run(() => GameService.Instance.LoadTablesAsync());
        if (tables.IsSuccess && setup) GameService.Instance.Setup();
        return tables;
    }
}
