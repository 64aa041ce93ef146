using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using ZelUtil.ClassInitializer;
using ZelUtil.UI;

namespace Facetra.Scenes;

/// <summary>
/// Builds the scene "Game" around its home screen: the camera, the space background, the sound
/// manager, the dim layer and the initializer that opens the home screen, which then routes the
/// player through the two entries given.
/// </summary>
public static class GameScene
{
    public static HomeController Build(Action<NumberPlayEntity> openStage, Action enterArtList)
    {
        SplashScene.Camera();
        SpaceBuilder.Build();
        new SceneObject("SoundManager").AddComponent<SoundManager>();
        DimmedLayerBuilder.Build();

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
