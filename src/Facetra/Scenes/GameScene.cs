using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using ZelUtil.ClassInitializer;
using ZelUtil.UIFlow;

namespace Facetra.Scenes;

/// <summary>
/// Builds the scene "Game" around its home screen: the camera, the space background, the sound
/// manager, the dim layer, the stage and the initializer that opens the home screen, which then
/// routes the player into the stage or through the art list's entry.
/// </summary>
public static class GameScene
{
    /// <param name="enterArtList">Enters the art list; none enters the scene's own list.</param>
    /// <param name="openStage">Opens the stage; none builds the stage and enters it through its own entry.</param>
    public static HomeController Build(Action? enterArtList = null, Action<NumberPlayEntity>? openStage = null)
    {
        SplashScene.Camera();
        // The space background, the list and popup canvases, the dim layer and both lists.
        var pieces = new ListScenePieces();
        new SceneObject("SoundManager").AddComponent<SoundManager>();
        if (openStage == null)
        {
            var stage = StageBuilder.Build(pieces.Space);
            var settings = SettingPopupBuilder.Build(pieces.PopupCanvas, stage.tutorialPopup);
            settings.Initialize();
            stage.settingPopup = settings;
            openStage = entity => GameManager.Open(entity, null, true);
        }
        // A scene loads in one batch: its camera and canvases start with it, so the lists measure
        // their width once the objects made so far have woken.
        WakeAction.Add("ListScreensStarter", pieces.Initialize);
        enterArtList ??= () => UIFlow.Instance.Enter<StaticArtListController>(OpenMode.Change);

        var screens = new SceneObject("Screens");
        var homeObject = new SceneObject("HomeController");
        homeObject.SetParent(screens, false);
        var home = homeObject.AddComponent<HomeController>();
        home.openStage = openStage;
        home.enterArtList = enterArtList;

        // Last, so that the home screen opens over everything the scene has made.
        var initObject = new SceneObject("ClassInitializer");
        initObject.SetActive(false);
        initObject.AddComponent<ClassInitializer>().initObjectParent = screens.Transform;
        initObject.SetActive(true);
        return home;
    }
}
