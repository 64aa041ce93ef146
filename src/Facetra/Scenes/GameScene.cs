using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using ZelUtil.ClassInitializer;
using ZelUtil.UI;

namespace Facetra.Scenes;

/// <summary>
/// Builds the scene "Game" around its home screen: the camera, the space background, the sound
/// manager, the dim layer, the stage and the initializer that opens the home screen, which then
/// routes the player into the stage or through the art list's entry.
/// </summary>
public static class GameScene
{
    /// <param name="enterArtList">Enters the art list.</param>
    /// <param name="openStage">Opens the stage; none builds the stage and enters it through its own entry.</param>
    public static HomeController Build(Action enterArtList, Action<NumberPlayEntity>? openStage = null)
    {
        SplashScene.Camera();
        var space = SpaceBuilder.Build();
        new SceneObject("SoundManager").AddComponent<SoundManager>();
        DimmedLayerBuilder.Build();
        if (openStage == null)
        {
            StageBuilder.Build(space);
            openStage = entity => GameManager.Open(entity, null, true);
        }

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
