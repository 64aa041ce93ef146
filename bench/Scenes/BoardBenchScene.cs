using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes;
using Facetra.Scenes.NumberGame;
using Facetra.Shared.Data;
using ZelDB.Core;

namespace Facetra.BenchScenes;

/// <summary>
/// The number board on the largest built-in art with every answer line drawn and its triangles
/// shown: art, lines, point discs and numbers. The game's tables are loaded once per process
/// from a data folder of its own.
/// </summary>
internal static class BoardBenchScene
{
    private static FacetraValue? largest;
    private static string? folder;
    private static bool tablesLoaded;


    public static BoardController Build()
    {
        var art = Largest();
        BoardScene.Camera().BackgroundColor = EngineScenes.Background;
        var board = NumberBoardBuilder.Build(new SceneObject("BoardRoot"), BoardScene.BoardSize);
        var entity = new NumberPlayEntity(art);
        board.Bind(entity);
        foreach (var line in new AnswerLineModel(entity).List) entity.AddLine(line.LowPointIndex, line.HighPointIndex);
        foreach (var t in entity.FacetraEntity.TriangleList) t.IsHide.AsBool = false;
        board.MarkVerticesDirty();
        return board;
    }

    /// <summary>A data folder of the process's own, opened once.</summary>
    public static void OpenDataFolder()
    {
        if (folder != null) return;
        folder = Path.Combine(Path.GetTempPath(), "facetra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.SetPersistentDataPath(folder);
        Preferences.Open(folder);
        Settings.Set(TableService.SYSTEM_KEY_SETTING, "benchkey12");
    }

    /// <summary>The data folder opened and the game's tables loaded, once per process.</summary>
    public static void LoadTables()
    {
        if (tablesLoaded) return;
        OpenDataFolder();
        var loaded = GameTables.LoadNow();
        if (!loaded.IsSuccess) throw new InvalidOperationException("the game's tables did not load: " + loaded);
        tablesLoaded = true;
    }

    /// <summary>The built-in art of the most triangles.</summary>
    public static FacetraValue Largest()
    {
        if (largest != null) return largest;
        LoadTables();
        foreach (var row in GameService.Instance.StaticArtOrderTable)
        {
            var value = StaticArtService.LoadFacetraValueOnResource(row.ArtId.AsString);
            if (largest == null || value.AnswerTriangleList.Count > largest.AnswerTriangleList.Count) largest = value;
        }
        return largest ?? throw new InvalidOperationException("no built-in art");
    }
}
