using Engine;
using Facetra.DioramaEditor;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Scenes.CustomEditor;
using Facetra.Tests.Admin;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Tests.LevelEditor;

/// <summary>
/// The "Editor" scene as the program builds it, over the game's small arts (their order table
/// holds the game's levels) and the development server in process, the local store read from
/// its files. <see cref="Reenter"/> starts the scene again as a new run would.
/// </summary>
internal sealed class EditorSceneRig : IDisposable
{
    public readonly AdminFixture F;

    public EditorSceneRig(string? baseUrl = null, Action<EditorSceneRig>? seed = null)
    {
        F = new AdminFixture(baseUrl, withGame: true);
        F.Host.Host.Scenes.Register(EditorScene.Name, () => EditorScene.Build(false));
        seed?.Invoke(this);
        Reenter();
    }

    public static EditorService Store => EditorService.Instance;
    public HeadlessHost H => F.Host;
    public CustomArtListController List => UIFlow.Instance.GetUI<CustomArtListController>();
    public LevelEditorManager Editor => UIFlow.Instance.GetUI<LevelEditorManager>();
    public SaveEditorController Save => Editor.saveLayer!;
    public CommonPopup Popup => Save.commonPopup!;
    public string PopupText => Popup.SceneObject.ActiveSelf ? Popup.mainMessageText!.Value : "";
    public bool Dimmed => DimmedManager.Instance?.IsEnabled ?? false;

    /// <summary>A fresh run's memory over the same files and server, and the scene entered.</summary>
    public void Reenter(object? parameter = null)
    {
        F.NewRun();
        if (parameter != null) UIFlow.Instance.LoadScene(EditorScene.Name, parameter);
        else H.Host.Scenes.LoadNow(EditorScene.Name);
        H.Step(3);
    }

    /// <summary>Adds and saves an art in the local store, as the admin console's download does.</summary>
    public static FacetraValue Stored(FacetraValue art, string title = "")
    {
        if (title.Length > 0) art.Title.AsString = title;
        Assert.True(Store.AddToCustomFacetra(art));
        return art;
    }

    public StageValueCellController Cell(int row) =>
        List.stageTable.GetRow(row)!.Cells[0].SceneObject.GetComponent<StageValueCellController>()!;

    /// <summary>Presses the "edit" button of a listed art; the editor opens on it.</summary>
    public PlayEntity Edit(int row)
    {
        List.OnOpenedUI(null, null);
        H.Step();
        List.stageTable.GetRow(row)!.Cells[0].SceneObject.Find("Card/" + CustomArtListController.EDIT_BUTTON)!.GetComponent<Engine.UI.PressButton>()!.OnClick.Invoke();
        H.Step();
        Assert.Same(Editor, UIFlow.Instance.CurrentUI);
        return Editor.playEntity!;
    }

    public bool IsDioramaList => UIFlow.Instance.CurrentUI is CustomDioramaListController;

    public void Dispose() => F.Dispose();
}
