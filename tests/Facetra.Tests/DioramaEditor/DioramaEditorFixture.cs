using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.DioramaEditor;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Scenes.CustomEditor.DioramaEditor;
using Facetra.Tests.Admin;
using TestSupport;
using ZelUtil.TouchSystem;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Tests.DioramaEditor;

/// <summary>
/// The editor scene's diorama screens as the scene builds them, over the development server
/// and a data folder of their own: the list as the base screen, the editor and its picker, the
/// common popup and the dim layer, and the local store read from its files.
/// </summary>
public sealed class DioramaEditorFixture : IDisposable
{
    public DioramaEditorFixture(string? baseUrl = null, Action<AdminFixture>? beforeScreens = null)
    {
        Admin = new AdminFixture(baseUrl, ui: true);
        beforeScreens?.Invoke(Admin);
        Touch = new SceneObject("TouchNotifier").AddComponent<TouchNotifier>();
        Popup = CommonPopupBuilder.Build(UiBuilder.Canvas("PopupCanvas", DrawOrders.ToolPopups).SceneObject);
        Dim = DimmedLayerBuilder.Build();
        Editor = DioramaEditorBuilder.BuildEditor(Touch, Popup);
        List = DioramaEditorBuilder.BuildList(UiBuilder.Canvas("ListCanvas", DrawOrders.Tools).SceneObject, Popup);
        Store.Setup(null);
        List.Initialize();
        Editor.Initialize();
        UIFlow.Instance.SetBase(List, OpenMode.Change);
        Kit.H.Step();
    }

    public AdminFixture Admin { get; }
    public UiTestKit Kit => Admin.Kit!;
    public TouchNotifier Touch { get; }
    public CommonPopup Popup { get; }
    public DimmedManager Dim { get; }
    public DioramaEditorManager Editor { get; }
    public CustomDioramaListController List { get; }
    public TransformEditorController Panel => Editor.transformEditor!;
    public FacetraAddController Picker => Editor.addController!;
    public static EditorService Store => EditorService.Instance;

    public string PopupText => Popup.SceneObject.ActiveSelf ? Popup.mainMessageText!.Value : "";

    /// <summary>A local art, added and saved as the level editor's upload leaves it.</summary>
    public static FacetraValue LocalArt(FacetraValue art)
    {
        Assert.True(Store.AddToCustomFacetra(art));
        return art;
    }

    public static FacetraInDioramaValue Placed(string id, int x = 0, int y = 0, int z = 0, float scale = 1f)
    {
        var p = new FacetraInDioramaValue();
        p.ArtId.AsString = id;
        p.Position.AsVector = new Vector2Int(x, y);
        p.ZOrder.AsInt = z;
        p.Scale.AsFloat = scale;
        return p;
    }

    /// <summary>A diorama of the local table, opened in the editor as the list's "edit" does.</summary>
    public DioramaValue Open(params FacetraInDioramaValue[] placed)
    {
        var dio = new DioramaValue();
        foreach (var p in placed) dio.ArtList.Add(p);
        Store.CustomDioramaTable.Add(dio);
        UIFlow.Instance.Enter<DioramaEditorManager>(OpenMode.Change);
        Editor.Bind(dio);
        Kit.H.Step();
        return dio;
    }

    /// <summary>The world position of a point of the diorama.</summary>
    public Vector2 World(float x, float y)
    {
        var o = Editor.dioramaRect!.Transform.Position;
        return new Vector2(o.X + x, o.Y + y);
    }

    public void Down(float x, float y) => Touch.OnTouchDown.Invoke(World(x, y), 0);

    public void Move(float x, float y) => Touch.OnTouchMove.Invoke(Vector2.Zero, World(x, y), 0);

    public void Dispose() => Admin.Dispose();
}
