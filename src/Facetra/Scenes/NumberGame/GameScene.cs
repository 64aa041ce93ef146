using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using ZelUtil.ClassInitializer;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Scenes.NumberGame;

/// <summary>
/// Builds the scene "Game" around its home screen: the camera, the space background, the sound
/// manager, the dim layer, the lists, the popups, the stage and the initializer that starts them
/// and opens the home screen, which then routes the player into the stage or the art list.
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
        SaveFailureNotice.Build();
        new SceneObject("SoundManager").AddComponent<SoundManager>();
        // The scene's initializer starts these in this order and stops them when the scene is left.
        var screens = new List<SceneObject>(pieces.Screens);
        var review = ReviewPopupBuilder.Build(pieces.PopupCanvas);
        review.SceneObject.SetActive(false);
        pieces.ArtList.reviewPopup = review;
        screens.Add(review.SceneObject);
        if (openStage == null)
        {
            var stage = NumberGameBuilder.Build(pieces.Space, initialize: false);
            screens.AddRange(new[] { stage.tutorialPopup.SceneObject, stage.settingPopup!.SceneObject, stage.SceneObject });
            openStage = entity => GameManager.Open(entity, null, true);
        }
        enterArtList ??= () => UIFlow.Instance.Enter<StaticArtListController>(OpenMode.Change);

        var homeParent = new SceneObject("Screens");
        var homeObject = new SceneObject("HomeController");
        homeObject.SetParent(homeParent, false);
        var home = homeObject.AddComponent<HomeController>();
        home.openStage = openStage;
        home.enterArtList = enterArtList;

        // The level list's rows take a third of its width on their first load: the lists start
        // once the canvases are fitted, and the home screen opens last, over everything.
        new SceneObject("Starter").AddComponent<SceneStarter>().Begin = () =>
        {
            var initObject = new SceneObject("ClassInitializer");
            initObject.SetActive(false);
            var initializer = initObject.AddComponent<ClassInitializer>();
            for (int i = 0; i < screens.Count; i++) initializer.initObjects.Add(new ClassInitializerObjectInfo(screens[i], i));
            initializer.initObjectParent = homeParent.Transform;
            initObject.SetActive(true);
        };
        return home;
    }
}
