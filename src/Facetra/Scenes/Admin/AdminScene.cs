using Engine;
using Engine.UI;
using Facetra.Scenes.Game.Play;
using Facetra.Scenes.NumberGame;
using Facetra.Scenes.OutGame;
using Facetra.Shared;
using ZelUtil.ClassInitializer;
using ZelUtil.TouchSystem;
using ZelUtil.UI;

namespace Facetra.Scenes.Admin;

/// <summary>
/// The "Admin" scene: the art order list as its base screen with its edit panel, the diorama
/// order list with its panel, the two server pickers, the common popup and the dim layer, and the
/// stage and drag-points screens an art opens in. The game's own tables are loaded first, as the
/// order rows link to the progress table and the stage saves into it.
/// </summary>
public static class AdminScene
{
    public const string Name = GameScenes.Admin;

    public static void Build() => Build(true);

    /// <summary>Builds the scene, over game tables already loaded when told not to load them.</summary>
    public static void Build(bool loadTables)
    {
        if (loadTables) StageListScene.LoadGameTables("[Admin]");
        var cam = SceneCamera.Build(ToolPalette.Background);
        var touch = new SceneObject("TouchNotifier").AddComponent<TouchNotifier>();

        var canvas = UiBuilder.Canvas("AdminCanvas").SceneObject;
        var popupCanvas = UiBuilder.Canvas("AdminPopupCanvas", DrawOrders.AdminPopups).SceneObject;
        var popup = CommonPopupBuilder.Build(popupCanvas);
        var artPicker = ServerListBuilder.BuildArtPicker(canvas);
        var dioramaPicker = ServerListBuilder.BuildDioramaPicker(canvas);
        var artList = StaticArtOrderListBuilder.Build(canvas, popup, artPicker);
        var dioramaList = StaticDioramaOrderListBuilder.Build(canvas, popup, dioramaPicker);
        // Typed order values are not dropped without a question: on leaving a screen, the back key and the window's close.
        var guard = new SceneObject("UnsavedOrderGuard").AddComponent<Facetra.Admin.UnsavedOrderGuard>();
        guard.artPanel = artList.editor;
        guard.dioramaPanel = dioramaList.editor;
        guard.commonPopup = popup;
        artList.leaveGuard = dioramaList.leaveGuard = guard;
        var drag = DragPointsGameBuilder.Build(touch);
        DimmedLayerBuilder.Build();
        // A save that fails is told here too, once a run, with why, in the console's own popup.
        ToolSaveFailureNotice.Build(popup);
        // The stage starts itself: its builder initialises and registers it. Its settings lead
        // back to the art order list, which tries arts on it.
        var settings = NumberGameBuilder.Build().settingPopup!;
        settings.moveToList = artList.ReturnFromStage;
        settings.restartGame = artList.playStageEasy;

        var initializer = new SceneObject("ClassInitializer").AddComponent<ClassInitializer>();
        initializer.initObjects.Add(new ClassInitializerObjectInfo(drag.SceneObject, 0));
        initializer.initObjects.Add(new ClassInitializerObjectInfo(artPicker.SceneObject, 1));
        initializer.initObjects.Add(new ClassInitializerObjectInfo(dioramaPicker.SceneObject, 2));
        initializer.initObjects.Add(new ClassInitializerObjectInfo(dioramaList.SceneObject, 3));
        initializer.initObjects.Add(new ClassInitializerObjectInfo(artList.SceneObject, 10));
    }
}
