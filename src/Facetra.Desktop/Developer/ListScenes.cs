using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Scenes;
using Facetra.Shared.Data;
using ZelDB.Core;
using ZelUtil.CameraScaler;
using ZelUtil.UIFlow;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the list screens over the built-in content: the level list with the
/// first fourteen arts completed (in memory only, nothing is saved), scrolled to the next art.
/// </summary>
internal static class ListScenes
{
    public const string ArtList = "dev-art-list";
    public const int CompletedArts = 14;

    public static readonly string[] All = { ArtList };

    public static void Register(SceneManager scenes) => scenes.Register(ArtList, BuildArtList);

    private static void BuildArtList()
    {
        Camera();
        LoadTables();
        var table = GameService.Instance.StaticArtOrderTable;
        for (int i = 0; i < CompletedArts && i < table.Count; i++)
        {
            var progress = StaticArtService.GetOrCrateStaticArtEntity(table[i].ArtId.AsString);
            progress.Grade.AsInt = 1 + i % 3;
            progress.IsPerfact.AsBool = i % 3 == 2;
        }
        StaticArtService.UpdateClearedLevelCount();
        ((ZelDB.Variable.IVariable)GameService.Goods[GoodsType.StarPoint]).AsInt = 120;
        var pieces = new ListScenePieces();
        // The screens start once the camera has fitted the canvases, so the list measures its real width.
        new SceneObject("Starter").AddComponent<DeveloperScenes.ShowcaseStarter>().Begin = () =>
        {
            pieces.Initialize();
            UIFlow.Instance.SetBase(pieces.ArtList, OpenMode.Change);
        };
    }

    internal static void Camera()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.03f, 0.04f, 0.1f);
        var scaler = new SceneObject("CameraScaler").AddComponent<CameraScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
    }

    internal static void LoadTables()
    {
        Task.Run(TableService.LoadAsync).GetAwaiter().GetResult();
        var result = Task.Run(() => GameService.Instance.LoadTablesAsync()).GetAwaiter().GetResult();
        if (result.Code != 0) Log.Error("[ListScenes] the game's tables did not load: " + result);
        GameService.Instance.Setup();
    }
}
