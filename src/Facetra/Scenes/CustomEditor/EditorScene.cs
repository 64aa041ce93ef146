using Engine;
using Engine.UI;
using Facetra.Scenes.CustomEditor.DioramaEditor;
using Facetra.Scenes.CustomEditor.LevelEditor;
using Facetra.Scenes.OutGame;
using Facetra.Shared;
using ZelUtil.ClassInitializer;
using ZelUtil.TouchSystem;
using ZelUtil.UI;

namespace Facetra.Scenes.CustomEditor;

/// <summary>
/// The "Editor" scene: the list of local arts as its first screen, the level editor with its
/// save layer, the list of local dioramas and the diorama editor, the common popup and the dim
/// layer. The game's tables are loaded first: the save layer keeps the game's levels from
/// being deleted.
/// </summary>
public static class EditorScene
{
    public const string Name = GameScenes.Editor;

    public static void Build() => Build(true);

    /// <summary>Builds the scene, over game tables already loaded when told not to load them.</summary>
    public static void Build(bool loadTables)
    {
        if (loadTables) StageListScene.LoadGameTables("[Editor]");
        var cam = SceneCamera.Build(ToolPalette.Lists.Preview);
        var touch = new SceneObject("TouchNotifier").AddComponent<TouchNotifier>();
        var popup = CommonPopupBuilder.Build(UiBuilder.Canvas("PopupCanvas", DrawOrders.ToolPopups).SceneObject);
        popup.Close();
        DimmedLayerBuilder.Build();
        // A save that fails is told here too, once a run, with why, in the tools' own popup.
        ToolSaveFailureNotice.Build(popup);

        var editor = LevelEditorBuilder.BuildWithSaveLayer(touch, popup);
        var dioramaEditor = DioramaEditorBuilder.BuildEditor(touch, popup);
        var listCanvas = UiBuilder.Canvas("ListCanvas", DrawOrders.Tools).SceneObject;
        var dioramaList = DioramaEditorBuilder.BuildList(listCanvas, popup);
        var artList = CustomArtListBuilder.Build(listCanvas, popup);
        dioramaList.customArtList = artList;

        var initializer = new SceneObject("ClassInitializer").AddComponent<ClassInitializer>();
        initializer.initObjects.Add(new ClassInitializerObjectInfo(editor.SceneObject, 0));
        initializer.initObjects.Add(new ClassInitializerObjectInfo(dioramaEditor.SceneObject, 1));
        initializer.initObjects.Add(new ClassInitializerObjectInfo(dioramaList.SceneObject, 2));
        initializer.initObjects.Add(new ClassInitializerObjectInfo(artList.SceneObject, 10));
    }
}
