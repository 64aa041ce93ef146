using Engine;
using Facetra.DioramaEditor;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Tests.Game;
using ZelUtil.ClassInitializer;
using ZelUtil.UIFlow;
using static Facetra.Tests.DioramaEditor.DioramaEditorFixture;

namespace Facetra.Tests.DioramaEditor;

public class DioramaListTests
{
    private static DioramaValue Saved(string id, string title, params string[] arts)
    {
        var dio = new DioramaValue();
        dio.DioramaId.AsString = id;
        dio.Title.AsString = title;
        dio.Size.AsVector = new System.Numerics.Vector2(400, 200);
        int x = -150;
        foreach (var a in arts)
        {
            dio.ArtList.Add(Placed(a, x, 0, 1));
            x += 150;
        }
        Assert.True(Store.AddToCustomDiorama(dio));
        return dio;
    }

    private static DioramaValueCellController Cell(DioramaEditorFixture f, int row) =>
        f.List.tableView!.GetRow(row)!.Cells[0].SceneObject.GetComponent<DioramaValueCellController>()!;

    private static DioramaEditorFixture WithTwoDioramas() => new(beforeScreens: _ =>
    {
        EditorService.Instance.Setup(null);
        LocalArt(Arts.Square("sq"));
        LocalArt(Arts.Diamond("dia"));
        Saved("d1", "Harbour", "sq", "dia", "sq");
        Saved("", "Draft", "dia");
    });

    [Fact]
    public void TheListShowsTheLocalDioramasWithPreviewsAndShowsEditsOnTheWayBack()
    {
        using var f = WithTwoDioramas();
        f.Kit.H.Step();
        Assert.Same(f.List, UIFlow.Instance.CurrentUI);
        Assert.Equal("", f.PopupText);
        Assert.Equal(2, f.List.tableView!.GetTableSize());
        Assert.Equal(("d1", "Harbour · 3 arts"), (Cell(f, 0).idText!.Value, Cell(f, 0).titleText!.Value));
        Assert.Equal(("not uploaded", "Draft · 1 art"), (Cell(f, 1).idText!.Value, Cell(f, 1).titleText!.Value));
        Assert.Equal(3, Cell(f, 0).diorama!.controllers.Count);
        // The 400 × 200 diorama fits the 290-wide box: half its size.
        Assert.Equal(290f / 400f, Cell(f, 0).diorama!.board!.LocalScale.X, 3);

        f.Kit.Click(f.List.tableView.GetRow(0)!.Cells[0].SceneObject.Find("Card/" + CustomDioramaListController.EDIT_BUTTON)!.RectTransform!);
        Assert.Same(f.Editor, UIFlow.Instance.CurrentUI);
        Assert.False(f.List.SceneObject.ActiveSelf);
        var dio = Store.CustomDioramaTable[0];
        Assert.Same(dio, f.Editor.Diorama);
        Assert.Equal("Harbour", f.Editor.titleField!.Text);
        Assert.Equal(3, f.Editor.diorama!.controllers.Count);

        f.Editor.titleField.Text = "Bay";
        f.Editor.SelectNextFacetra();
        f.Editor.RemoveSelectedFacetra();
        f.Editor.Save();
        f.Kit.H.StepSeconds(0.6f);
        f.Kit.Click(f.Editor.SceneObject.Find("TitleBar/Back")!.RectTransform!);
        Assert.Same(f.List, UIFlow.Instance.CurrentUI);
        Assert.Empty(f.Editor.diorama.controllers);
        Assert.Equal("Bay · 2 arts", Cell(f, 0).titleText!.Value);
        Assert.Equal(2, Cell(f, 0).diorama!.controllers.Count);
    }

    [Fact]
    public void ANewDioramaIsNumberedOpenedAndOnlyInMemoryUntilTheEditorSavesIt()
    {
        using var f = WithTwoDioramas();
        f.Kit.Click(f.List.SceneObject.Find("TitleBar/New")!.RectTransform!);
        Assert.Same(f.Editor, UIFlow.Instance.CurrentUI);
        var fresh = f.Editor.Diorama!;
        Assert.Same(fresh, Store.CustomDioramaTable[2]);
        Assert.Equal((3, "", "", 0), (fresh.No.AsInt, fresh.DioramaId.AsString, fresh.Title.AsString, fresh.ArtList.Count));
        f.Editor.MoveToList();
        Assert.Equal(3, f.List.tableView!.GetTableSize());

        // Left unsaved: gone from the file.
        f.Admin.NewRun();
        Store.Setup(null);
        Assert.Equal(new[] { "Harbour", "Draft" }, Store.CustomDioramaTable.Select(d => d.Title.AsString));
    }

    [Fact]
    public void TheArtListButtonSwitchesToTheArtListAndWithoutOneTheListStays()
    {
        using var f = WithTwoDioramas();
        using (var log = new LogCapture())
        {
            f.List.OpenCustomArtList();
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("art list"));
        }
        Assert.Same(f.List, UIFlow.Instance.CurrentUI);

        var arts = new SceneObject("CustomArtList").AddComponent<ArtList>();
        arts.Initialize();
        f.List.customArtList = arts;
        f.Kit.Click(f.List.SceneObject.Find("TitleBar/Arts")!.RectTransform!);
        Assert.Same(arts, UIFlow.Instance.CurrentUI);
        Assert.False(f.List.SceneObject.ActiveSelf);
        Assert.Single(UIFlow.Instance.Stack);
    }

    /// <summary>The editor's art list the diorama list switches to.</summary>
    private sealed class ArtList : Component, IUIFlowObject, IClassInitializerObject
    {
        public SceneObject gameObject => SceneObject;
        public void Initialize() => UIFlow.Instance.RegisterUI(this);
        public void Deinitialize() { }
        public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) { }
        public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;
    }
}
