/*
 * Drives the diorama list and the editor together by clicking the screens' own buttons, then reads
 * back the current screen, the cell texts, the popup and the local store. Each test starts from
 * withTwoDioramas, which fills the store before the screens exist, so row 0 of the list and entry
 * 0 of Store.CustomDioramaTable are both "Harbour", and row 1 and entry 1 are "Draft". Where a
 * test must prove what was kept and not just held in memory, it calls f.Admin.NewRun() and then
 * Store.Setup(null), in that order, and looks at the table again.
 */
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
    /// <summary>
    /// Builds a diorama and adds it to the local store. The arts go in at x = -150, 0, 150 in turn,
    /// so three of them sit evenly about the centre. An empty id is allowed and makes the list show
    /// "not uploaded".
    /// </summary>
    private static DioramaValue saved(string id, string title, params string[] arts)
    {
        var dio = new DioramaValue();
        dio.DioramaId.AsString = id;
        dio.Title.AsString = title;
        // The width matters to the preview check: in the 290-wide box the board's scale must be
        // 290 / 400 = 0.725.
        dio.Size.AsVector = new System.Numerics.Vector2(400, 200);
        int x = -150;
        foreach (var a in arts)
        {
            dio.ArtList.Add(Placed(a, x, 0, 1));
            x += 150;
        }
        // A refused add stops the test here, in its setup, and not later as a wrong row count.
        Assert.True(Store.AddToCustomDiorama(dio));
        return dio;
    }

    /// <summary>
    /// Asks the table for the row at every call and keeps no cell, so an assertion after a reload
    /// or a change of screen reads what the table holds at that moment.
    /// </summary>
    private static DioramaValueCellController cell(DioramaEditorFixture f, int row) =>
        f.List.tableView!.GetRow(row)!.Cells[0].SceneObject.GetComponent<DioramaValueCellController>()!;

    /// <summary>
    /// The order counts: the service is set up first, then the arts are stored, then the dioramas
    /// that name those arts by id. "Harbour" uses "sq" twice, so its count of 3 is of placed arts,
    /// not of different ones.
    /// </summary>
    private static DioramaEditorFixture withTwoDioramas() => new(beforeScreens: _ =>
    {
        EditorService.Instance.Setup(null);
        LocalArt(Arts.Square("sq"));
        LocalArt(Arts.Diamond("dia"));
        saved("d1", "Harbour", "sq", "dia", "sq");
        saved("", "Draft", "dia");
    });

    /// <summary>
    /// Follows one diorama from its row into the editor and back, to show that the row's title, art
    /// count and preview are all renewed on return.
    /// </summary>
    [Fact]
    public void TheListShowsTheLocalDioramasWithPreviewsAndShowsEditsOnTheWayBack()
    {
        using var f = withTwoDioramas();
        f.Kit.H.Step();
        Assert.Same(f.List, UIFlow.Instance.CurrentUI);
        Assert.Equal("", f.PopupText);
        Assert.Equal(2, f.List.tableView!.GetTableSize());
        Assert.Equal(("d1", "Harbour · 3 arts"), (cell(f, 0).idText!.Value, cell(f, 0).titleText!.Value));
        Assert.Equal(("not uploaded", "Draft · 1 art"), (cell(f, 1).idText!.Value, cell(f, 1).titleText!.Value));
        Assert.Equal(3, cell(f, 0).diorama!.controllers.Count);
        // The 400 × 200 diorama fits the 290-wide box: half its size.
        Assert.Equal(290f / 400f, cell(f, 0).diorama!.board!.LocalScale.X, 3);

        // The button is looked up by its path below the cell, so renaming "Card" or moving the
        // button in the cell's tree breaks this lookup.
        f.Kit.Click(f.List.tableView.GetRow(0)!.Cells[0].SceneObject.Find("Card/" + CustomDioramaListController.EDIT_BUTTON)!.RectTransform!);
        Assert.Same(f.Editor, UIFlow.Instance.CurrentUI);
        Assert.False(f.List.SceneObject.ActiveSelf);
        var dio = Store.CustomDioramaTable[0];
        // The editor holds the very object in the store's table, not a copy, so list, store and
        // editor all speak of one record.
        Assert.Same(dio, f.Editor.Diorama);
        Assert.Equal("Harbour", f.Editor.titleField!.Text);
        Assert.Equal(3, f.Editor.diorama!.controllers.Count);

        f.Editor.titleField.Text = "Bay";
        // Selecting and removing one of the three arts is what turns "3 arts" into "2 arts". Save
        // has to come before Back, or Back would open the unsaved-changes question and the list
        // would not be current.
        f.Editor.SelectNextFacetra();
        f.Editor.RemoveSelectedFacetra();
        f.Editor.Save();
        f.Kit.H.StepSeconds(0.6f);
        f.Kit.Click(f.Editor.SceneObject.Find("TitleBar/Back")!.RectTransform!);
        Assert.Same(f.List, UIFlow.Instance.CurrentUI);
        // The editor's view is emptied on leaving, so the two previews counted below belong to the
        // list's cell alone.
        Assert.Empty(f.Editor.diorama.controllers);
        Assert.Equal("Bay · 2 arts", cell(f, 0).titleText!.Value);
        Assert.Equal(2, cell(f, 0).diorama!.controllers.Count);
    }

    // A title of only spaces is no title: saved empty, listed as one never typed, and nothing is
    // left unsaved once it is. One stored so by an older run is listed the same way.
    [Theory]
    // the title typed → as saved, as listed
    [InlineData("   ", "", "(untitled) · 3 arts")]
    [InlineData(" \t ", "", "(untitled) · 3 arts")]
    [InlineData("", "", "(untitled) · 3 arts")]
    [InlineData(" Bay ", " Bay ", " Bay  · 3 arts")]
    public void ATitleOfOnlySpacesIsSavedAndListedAsNoTitle(string typed, string saved, string listed)
    {
        using var f = withTwoDioramas();
        // Written straight into the record, past the editor's Save, so the spaces really are
        // stored; the reload then makes the table read them.
        Store.CustomDioramaTable[1].Title.AsString = "   ";
        f.List.tableView!.ReloadData();
        f.Kit.H.Step();
        Assert.Equal("(untitled) · 1 art", cell(f, 1).titleText!.Value);

        f.Kit.Click(f.List.tableView.GetRow(0)!.Cells[0].SceneObject.Find("Card/" + CustomDioramaListController.EDIT_BUTTON)!.RectTransform!);
        f.Editor.titleField!.Text = typed;
        f.Editor.Save();
        f.Kit.H.StepSeconds(0.6f);
        // Only a blank title is emptied; others are not trimmed. " Bay " keeps both outer spaces,
        // which is why its listed text has two spaces before the dot.
        Assert.Equal(saved, Store.CustomDioramaTable[0].Title.AsString);
        // Must hold even where the typed text and the stored title differ, such as three spaces
        // against an empty title. Otherwise the Back click below would raise the question and not
        // reach the list.
        Assert.False(f.Editor.HasUnsavedChanges);
        f.Kit.Click(f.Editor.SceneObject.Find("TitleBar/Back")!.RectTransform!);
        Assert.Same(f.List, UIFlow.Instance.CurrentUI);
        Assert.Equal(listed, cell(f, 0).titleText!.Value);

        f.Admin.NewRun();
        Store.Setup(null);
        Assert.Equal(saved, Store.CustomDioramaTable[0].Title.AsString);
    }

    /// <summary>
    /// New puts its record in the store's table at once, as the third entry, but the record lasts
    /// only if the editor saves it.
    /// </summary>
    [Fact]
    public void ANewDioramaIsNumberedOpenedAndOnlyInMemoryUntilTheEditorSavesIt()
    {
        using var f = withTwoDioramas();
        f.Kit.Click(f.List.SceneObject.Find("TitleBar/New")!.RectTransform!);
        Assert.Same(f.Editor, UIFlow.Instance.CurrentUI);
        var fresh = f.Editor.Diorama!;
        Assert.Same(fresh, Store.CustomDioramaTable[2]);
        // The number is 3 because two dioramas are there already; id and title are empty and no
        // art is placed.
        Assert.Equal((3, "", "", 0), (fresh.No.AsInt, fresh.DioramaId.AsString, fresh.Title.AsString, fresh.ArtList.Count));
        // Left untouched: not listed as if kept, and gone from the file.
        f.Editor.MoveToList();
        // The store's table had three entries while the editor was open; leaving the new one
        // untouched brings the list back to two.
        Assert.Equal(2, f.List.tableView!.GetTableSize());

        f.Admin.NewRun();
        Store.Setup(null);
        Assert.Equal(new[] { "Harbour", "Draft" }, Store.CustomDioramaTable.Select(d => d.Title.AsString));
    }

    // Back with unsaved changes asks; the list then shows only what is saved, and the file agrees.
    [Theory]
    // which diorama, the answer → the titles listed after it (and in the file after a restart)
    [InlineData("new", DioramaEditorManager.SAVE, "Harbour · 3 arts|Draft · 1 art|Reef · 1 art")]
    [InlineData("new", DioramaEditorManager.DISCARD, "Harbour · 3 arts|Draft · 1 art")]
    [InlineData("Harbour", DioramaEditorManager.SAVE, "Reef · 4 arts|Draft · 1 art")]
    [InlineData("Harbour", DioramaEditorManager.DISCARD, "Harbour · 3 arts|Draft · 1 art")]
    public void LeavingWithUnsavedChangesAsksSaveDiscardOrCancel(string which, string answer, string listed)
    {
        using var f = withTwoDioramas();
        if (which == "new") f.Kit.Click(f.List.SceneObject.Find("TitleBar/New")!.RectTransform!);
        else f.Kit.Click(f.List.tableView!.GetRow(0)!.Cells[0].SceneObject.Find("Card/" + CustomDioramaListController.EDIT_BUTTON)!.RectTransform!);
        // One more art and a new title are the unsaved changes. A new diorama goes from 0 arts to
        // 1 and "Harbour" from 3 to 4, the counts expected after SAVE.
        f.Editor.addFacetra(Store.GetFacetraValue("sq")!);
        f.Editor.titleField!.Text = "Reef";

        f.Kit.Click(f.Editor.SceneObject.Find("TitleBar/Back")!.RectTransform!);
        Assert.Equal(DioramaEditorManager.UNSAVED_QUESTION, f.PopupText);
        // Left saves, right discards and the bottom one cancels. The button calls below rely on
        // these places, so the labels are checked before any is pressed.
        Assert.Equal((DioramaEditorManager.SAVE, DioramaEditorManager.DISCARD, DioramaEditorManager.CANCEL),
            (f.Popup.leftButtonText!.Value, f.Popup.rightButtonText!.Value, f.Popup.bottomButtonText!.Value));
        // Cancel stays with the edits.
        f.Popup.OnClickBottomButton();
        Assert.Same(f.Editor, UIFlow.Instance.CurrentUI);
        Assert.Equal("Reef", f.Editor.titleField.Text);

        // Cancel closed the first question without leaving the editor, so Back is clicked again to
        // raise a new one for the real answer.
        f.Kit.Click(f.Editor.SceneObject.Find("TitleBar/Back")!.RectTransform!);
        if (answer == DioramaEditorManager.SAVE) f.Popup.OnClickLeftButton();
        else f.Popup.OnClickRightButton();
        Assert.Same(f.List, UIFlow.Instance.CurrentUI);
        Assert.False(f.Popup.SceneObject.ActiveSelf);
        f.Kit.H.Step();
        var shown = Enumerable.Range(0, f.List.tableView!.GetTableSize()).Select(i => cell(f, i).titleText!.Value);
        Assert.Equal(listed, string.Join("|", shown));

        f.Admin.NewRun();
        Store.Setup(null);
        // Rebuilds the cells' wording from the stored records, with "art" only for a count of 1,
        // so one expected string checks both the list and the store.
        Assert.Equal(listed, string.Join("|", Store.CustomDioramaTable.Select(d => d.Title.AsString + " · " + d.ArtList.Count + (d.ArtList.Count == 1 ? " art" : " arts"))));
    }

    // Closing the window with unsaved changes is held for the same question; the answer quits.
    [Theory]
    [InlineData(DioramaEditorManager.SAVE, "Reef")]
    [InlineData(DioramaEditorManager.DISCARD, "Harbour")]
    public void ClosingTheWindowWithUnsavedChangesAsksFirst(string answer, string kept)
    {
        using var f = withTwoDioramas();
        f.Kit.Click(f.List.tableView!.GetRow(0)!.Cells[0].SceneObject.Find("Card/" + CustomDioramaListController.EDIT_BUTTON)!.RectTransform!);
        var host = f.Editor.SceneObject.Host;
        // Asking is not a plain query: with nothing changed it returns true, but after the title
        // is edited the same call returns false and opens the question.
        Assert.True(host.AllowsClose());
        f.Editor.titleField!.Text = "Reef";
        Assert.False(host.AllowsClose());
        Assert.Equal(DioramaEditorManager.UNSAVED_QUESTION, f.PopupText);
        // Asked again while the question is up, it does not ask twice.
        Assert.False(host.AllowsClose());
        Assert.False(host.QuitRequested);
        // Both answers end in a quit request; they differ only in the title found in the next run.
        if (answer == DioramaEditorManager.SAVE) f.Popup.OnClickLeftButton();
        else f.Popup.OnClickRightButton();
        Assert.True(host.QuitRequested);
        f.Admin.NewRun();
        Store.Setup(null);
        Assert.Equal(kept, Store.CustomDioramaTable[0].Title.AsString);
    }

    // A save says so in a line that goes by itself; an upload says it happened.
    [Fact]
    public void ASaveAndAnUploadSaySoInALineThatGoesByItself()
    {
        using var f = withTwoDioramas();
        // Row 1 is "Draft", which has no id yet, so the upload further down has to give it one.
        f.Kit.Click(f.List.tableView!.GetRow(1)!.Cells[0].SceneObject.Find("Card/" + CustomDioramaListController.EDIT_BUTTON)!.RectTransform!);
        f.Kit.Click(f.Editor.SceneObject.Find("TitleBar/Save")!.RectTransform!);
        Assert.Equal(DioramaEditorManager.SAVED, f.Editor.messageText!.Value);
        Assert.False(f.Popup.SceneObject.ActiveSelf);
        // Steps 0.2 seconds past the message's time to stay clear of the boundary. No click is
        // made, so time alone clears the line.
        f.Kit.H.StepSeconds(DioramaEditorManager.MESSAGE_SECONDS + 0.2f);
        Assert.Equal("", f.Editor.messageText.Value);

        f.Kit.Click(f.Editor.SceneObject.Find("TitleBar/Upload")!.RectTransform!);
        var dio = f.Editor.Diorama!;
        // The upload ends some time after the click. A null from the callback means "not yet": the
        // wait goes on until the diorama has its id and the dim layer is off, and only then is the
        // message read.
        f.Admin.Await(() => dio.DioramaId.AsString.Length > 0 && !f.Dim.IsEnabled ? "sent" : null);
        Assert.Equal(DioramaEditorManager.UPLOADED + dio.DioramaId.AsString, f.Editor.messageText.Value);
        // Nothing unsaved is left: Back goes straight to the list.
        f.Kit.Click(f.Editor.SceneObject.Find("TitleBar/Back")!.RectTransform!);
        Assert.Same(f.List, UIFlow.Instance.CurrentUI);
    }

    /// <summary>
    /// With customArtList unset, the call only logs a warning and the list stays current; once it
    /// is set, the button opens that screen.
    /// </summary>
    [Fact]
    public void TheArtListButtonSwitchesToTheArtListAndWithoutOneTheListStays()
    {
        using var f = withTwoDioramas();
        // The capture ends before the second half, so its entries come from the refused switch
        // only.
        using (var log = new LogCapture())
        {
            f.List.OpenCustomArtList();
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("art list"));
        }
        Assert.Same(f.List, UIFlow.Instance.CurrentUI);

        var arts = new SceneObject("CustomArtList").AddComponent<ArtList>();
        // Called by hand because this is where the screen registers itself with UIFlow, which must
        // happen before the button asks for it.
        arts.Initialize();
        f.List.customArtList = arts;
        f.Kit.Click(f.List.SceneObject.Find("TitleBar/Arts")!.RectTransform!);
        Assert.Same(arts, UIFlow.Instance.CurrentUI);
        Assert.False(f.List.SceneObject.ActiveSelf);
        // A single entry shows that the art list took the diorama list's place and was not stacked
        // on top of it.
        Assert.Single(UIFlow.Instance.Stack);
    }

    /// <summary>The editor's art list the diorama list switches to.</summary>
    private sealed class ArtList : Component, IUIFlowObject, IClassInitializerObject
    {
        /// <summary>
        /// The least a screen needs for UIFlow to switch to it. OnClosedUI returns DoNotWait and
        /// never calls the finish callback, so returning a waiting result here would leave the
        /// switch hanging.
        /// </summary>
        public SceneObject gameObject => SceneObject;
        public void Initialize() => UIFlow.Instance.RegisterUI(this);
        public void Deinitialize() { }
        public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) { }
        public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;
    }
}
