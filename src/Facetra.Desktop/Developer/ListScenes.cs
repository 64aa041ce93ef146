using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes;
using Facetra.Scenes.NumberGame;
using Facetra.Shared.Data;
using ZelUtil.CameraScaler;
using ZelUtil.Tween;
using ZelUtil.UIFlow;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the list screens over the built-in content: the level list with the
/// first fourteen arts completed (in memory only, nothing is saved), scrolled to the next art;
/// the diorama list; the first diorama opened with the grid of its arts; the stage entered from the
/// list; the bare stage with its settings popup opened over it.
/// </summary>
internal static class ListScenes
{
    public const string ArtList = "dev-art-list";
    public const string DioramaList = "dev-diorama-list";
    public const string DioramaSubLevels = "dev-diorama-sublevels";
    public const string Settings = "dev-settings";
    public const string Stage = "dev-list-stage";
    public const int CompletedArts = 14;

    [DeveloperScreen(ArtList, "the level list over the built-in content, the first arts completed, the balance at 120")]
    private static void artListScreen() => Build(null);

    [DeveloperScreen(DioramaList, "the diorama list with each diorama's progress")]
    private static void dioramaListScreen() => Build((p, _) => p.DioramaList.Open());

    // The first diorama opened as by a tap on its cell, once the list has drawn its rows.
    [DeveloperScreen(DioramaSubLevels, "an open diorama's grid of arts: completed, free, bought with star points, by an ad")]
    private static void dioramaSubLevelsScreen() => Build((p, _) =>
        {
            p.DioramaList.Open();
            ZelTween.Delay(0.1f).SubscribeComplete(() => p.DioramaList.table?.GetRow(0)?.Cells[0].OnClicked(StaticDioramaListController.SELECT));
        });

    // The bare stage bound at once, as the other stage screens show it, its settings opened in the first
    // frame: a developer screen has no list behind it, so the popup shows no list button.
    [DeveloperScreen(Settings, "the stage's settings popup over the dimmed stage")]
    private static void settingsScreen()
    {
        if (BoardScene.Build(null) is not { } stage) return;
        new SceneObject("Starter").AddComponent<SceneStarter>().Begin = stage.OpenSetting;
    }

    [DeveloperScreen(Stage, "the stage entered from the level list on the next art, its settings button at the bottom left")]
    private static void stageScreen() => Build((_, stage) => enterStage(stage));

    // The stage entered on the next art; false when every art is done.
    private static bool enterStage(GameManager stage)
    {
        var next = StaticArtService.GetNextPlayableArtOrder();
        if (next == null) return false;
        // The tips a first stage shows would cover the settings.
        Preferences.SetInt(GameManager.OPEN_TUTORIAL_POPUP_PREFERENCE, 1);
        GameManager.Open(new NumberPlayEntity(next.ValueCache), null, true);
        return true;
    }

    // The lists with the stage a level of theirs opens, as the game's scene has them.
    internal static void Build(Action<ListScenePieces, GameManager>? then)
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
        new SceneObject("Starter").AddComponent<SceneStarter>().Begin = () =>
        {
            pieces.Initialize();
            var stage = NumberGameBuilder.Build(pieces.Space);
            UIFlow.Instance.SetBase(pieces.ArtList, OpenMode.Change);
            then?.Invoke(pieces, stage);
        };
    }

    internal static void Camera()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.03f, 0.04f, 0.1f);
        var scaler = new SceneObject("CameraScaler").AddComponent<CameraScaler>();
        scaler.referenceResolution = ScreenInfo.ReferenceSize;
    }

    internal static void LoadTables()
    {
        var result = GameTables.LoadNow();
        if (!result.IsSuccess) Log.Error("[ListScenes] the game's tables did not load: " + result);
    }
}
