using Engine;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Tests.Game;
using ZelUtil.UIFlow;
using static Facetra.Tests.LevelEditor.EditorSceneRig;

namespace Facetra.Tests.LevelEditor;

/// <summary>
/// Leaving an art with unsaved changes asks "Save / Discard / Cancel"; what was not saved is never
/// written by a later save of another art; a new art left unsaved leaves no row behind.
/// </summary>
public class UnsavedWorkTests
{
    private static readonly Vector2Int moved = new(333, 111);

    // What the writer was handed is written (or failed), and the scene has heard of it.
    private static void written(EditorSceneRig r)
    {
        BackgroundFileWriter.Flush();
        r.H.Step(2);
    }

    private static EditorSceneRig twoArts() => new(seed: _ =>
    {
        Stored(LevelEditorRig.Pair(), "Pair");
        Stored(Arts.Square("other"), "Other");
    });

    // Edits the first art as a designer would: a corner moved (an undo step) and a title typed.
    private static string editPair(EditorSceneRig r)
    {
        var e = r.Edit(0);
        string saved = e.StaticArtValue.ToString();
        Assert.Equal("", r.Editor.unsavedText!.Value);
        e.StaticArtValue.SetAnswerPointAll(e.StaticArtValue.AnswerTriangleList[2][0].AsVector, moved);
        e.Snapshot.SaveSnapshot();
        Assert.Equal(LevelEditorManager.UNSAVED, r.Editor.unsavedText.Value);
        r.Save.titleField!.Text = "Renamed";
        return saved;
    }

    // Another art opened and saved: the table file is written with every row held.
    private static void saveOther(EditorSceneRig r)
    {
        var e = r.Edit(1);
        e.StaticArtValue.SetAnswerPointAll(e.StaticArtValue.AnswerTriangleList[0][0].AsVector, new Vector2Int(-7, -7));
        e.Snapshot.SaveSnapshot();
        r.Save.Save();
        Assert.Equal(SaveEditorController.SAVED, r.Editor.messageText!.Value);
        Assert.True(r.Editor.messageBar!.ActiveSelf);
        Assert.Equal("", r.Editor.unsavedText!.Value);
        // A short line that goes by itself.
        r.H.StepSeconds(LevelEditorManager.MESSAGE_SECONDS + 0.2f);
        Assert.Equal("", r.Editor.messageText.Value);
        Assert.False(r.Editor.messageBar.ActiveSelf);
        r.Editor.OpenStageList();
        r.H.Step();
        Assert.Same(r.List, UIFlow.Instance.CurrentUI);
    }

    [Fact]
    public void BackFromAnEditedArtAsksAndCancelStaysWithTheEdits()
    {
        using var r = twoArts();
        editPair(r);
        r.Editor.OpenStageList();
        r.H.Step();
        Assert.Equal(LevelEditorManager.LEAVE_QUESTION, r.PopupText);
        Assert.Equal(("Save", "Discard", "Cancel"), (r.Popup.leftButtonText!.Value, r.Popup.rightButtonText!.Value, r.Popup.bottomButtonText!.Value));
        Assert.True(r.Popup.bottomButton!.SceneObject.ActiveSelf);
        r.Popup.OnClickBottomButton();
        Assert.False(r.Popup.SceneObject.ActiveSelf);
        Assert.Same(r.Editor, UIFlow.Instance.CurrentUI);
        Assert.Equal(moved, r.Editor.playEntity!.StaticArtValue.AnswerTriangleList[2][0].AsVector);
        Assert.Equal("Renamed", r.Save.titleField!.Text);
        Assert.Equal(LevelEditorManager.UNSAVED, r.Editor.unsavedText!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DiscardPutsTheArtBackAsSavedAndSaveKeepsItWhateverIsSavedLater(bool save)
    {
        using var r = twoArts();
        string saved = editPair(r);
        var art = r.Editor.playEntity!.StaticArtValue;
        r.Editor.OpenStageList();
        if (save) r.Popup.OnClickLeftButton();
        else r.Popup.OnClickRightButton();
        r.H.Step();
        Assert.Same(r.List, UIFlow.Instance.CurrentUI);
        Assert.Equal(save ? "Renamed" : "Pair", r.Cell(0).titleText.Value);
        if (!save) Assert.Equal(saved, art.ToString());

        saveOther(r);
        r.Reenter();
        var pair = Store.CustomArtTable[0];
        Assert.Equal(save ? "Renamed" : "Pair", pair.Title.AsString);
        Assert.Equal(save ? moved : new Vector2Int(300, 100), pair.AnswerTriangleList[2][0].AsVector);
        Assert.Equal(new Vector2Int(-7, -7), Store.CustomArtTable[1].AnswerTriangleList[0][0].AsVector);
    }

    // A new art is a row only once saved: left as it was made, or with its changes discarded, it
    // is gone at once and no later save writes it. An art without triangles is not saved.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewArtLeftUnsavedLeavesNoRowAndOneWithoutTrianglesIsNotSaved(bool drawn)
    {
        using var r = twoArts();
        r.List.CreateNewStage();
        r.H.Step();
        var art = r.Editor.playEntity!.StaticArtValue;
        Assert.Equal(3, Store.CustomArtTable.Count);
        r.Save.titleField!.Text = "Empty";
        r.Save.Open();
        r.Save.Save();
        Assert.Equal(SaveEditorController.NO_TRIANGLES, r.Editor.messageText!.Value);
        Assert.Equal(SaveEditorController.NO_TRIANGLES, r.Save.messageText!.Value);
        Assert.Equal(EditLayerType.Save, r.Editor.editMode);
        r.Save.SaveAs();
        Assert.Equal(3, Store.CustomArtTable.Count);
        if (drawn)
        {
            art.AddTriangle(new TriangleAnswerData(new Vector2Int(0, 0), new Vector2Int(90, 0), new Vector2Int(0, 90), Color.White));
            r.Editor.playEntity.Snapshot.SaveSnapshot();
        }
        else r.Save.titleField.Text = "";
        r.Editor.OpenStageList();
        if (drawn)
        {
            Assert.Equal(LevelEditorManager.LEAVE_QUESTION, r.PopupText);
            r.Popup.OnClickRightButton();
        }
        else Assert.Equal("", r.PopupText);
        r.H.Step();
        Assert.Same(r.List, UIFlow.Instance.CurrentUI);
        Assert.Equal(2, Store.CustomArtTable.Count);
        Assert.DoesNotContain(art, Store.CustomArtTable);

        saveOther(r);
        r.Reenter();
        Assert.Equal(new[] { "Pair", "Other" }, Store.CustomArtTable.Select(a => a.Title.AsString));
    }

    // The question's Save is the layer's save: an art without triangles is refused and stays open.
    [Fact]
    public void SaveInTheQuestionSavesANewArtAndRefusesOneWithoutTriangles()
    {
        using var r = twoArts();
        r.List.CreateNewStage();
        r.H.Step();
        r.Save.titleField!.Text = "Sail";
        r.Editor.OpenStageList();
        r.Popup.OnClickLeftButton();
        Assert.Same(r.Editor, UIFlow.Instance.CurrentUI);
        Assert.Equal(SaveEditorController.NO_TRIANGLES, r.Editor.messageText!.Value);

        var e = r.Editor.playEntity!;
        e.StaticArtValue.AddTriangle(new TriangleAnswerData(new Vector2Int(0, 0), new Vector2Int(90, 0), new Vector2Int(0, 90), Color.White));
        e.Snapshot.SaveSnapshot();
        r.Editor.OpenStageList();
        r.Popup.OnClickLeftButton();
        r.H.Step();
        Assert.Same(r.List, UIFlow.Instance.CurrentUI);
        r.Reenter();
        Assert.Equal(new[] { "Pair", "Other", "Sail" }, Store.CustomArtTable.Select(a => a.Title.AsString));
    }

    // Closing the window asks the same while the editor shows unsaved changes; anywhere else it quits.
    [Fact]
    public void ClosingTheWindowOnAnUnchangedArtQuitsAtOnce()
    {
        using var r = twoArts();
        var host = r.H.Host;
        r.Edit(0);
        host.RequestClose();
        Assert.True(host.QuitRequested);
    }

    [Theory]
    [InlineData("Cancel")]
    [InlineData("Discard")]
    [InlineData("Save")]
    public void ClosingTheWindowWithUnsavedChangesAsksFirst(string answer)
    {
        using var r = twoArts();
        var host = r.H.Host;
        editPair(r);
        host.RequestClose();
        Assert.False(host.QuitRequested);
        Assert.Equal(LevelEditorManager.LEAVE_QUESTION, r.PopupText);
        if (answer == "Cancel") r.Popup.OnClickBottomButton();
        else if (answer == "Discard") r.Popup.OnClickRightButton();
        else r.Popup.OnClickLeftButton();
        Assert.Equal(answer != "Cancel", host.QuitRequested);
        Assert.False(r.Popup.SceneObject.ActiveSelf);
        if (answer != "Save") return;
        r.Reenter();
        Assert.Equal("Renamed", Store.CustomArtTable[0].Title.AsString);
    }

    [Fact]
    public void ClosingTheWindowFromTheListQuitsAtOnce()
    {
        using var r = twoArts();
        editPair(r);
        r.Editor.OpenStageList();
        r.Popup.OnClickRightButton();
        r.H.Step();
        r.H.Host.RequestClose();
        Assert.True(r.H.Host.QuitRequested);
    }

    // An art whose save the writer could not land is unsaved: the line says so, and the window's
    // close from the editor or the list, and Back, ask until a save lands.
    [Fact]
    public void AnArtWhoseSaveDidNotLandIsUnsavedForBackAndTheWindowsCloseUntilASaveLands()
    {
        using var r = twoArts();
        var host = r.H.Host;
        var file = Path.Combine(r.F.Folder, "zdb_" + EditorService.ART_TABLE);
        var before = File.ReadAllBytes(file);
        BackgroundFileWriter.Enabled = true;
        try
        {
            editPair(r);
            Facetra.Tests.DioramaEditor.DioramaEditorTests.FullDisk(file);
            r.Save.Save();
            written(r);
            Assert.Equal(LevelEditorManager.WRITE_FAILED, r.Editor.messageText!.Value);
            Assert.True(r.Editor.HasUnsavedChanges);
            Assert.Equal(LevelEditorManager.UNSAVED, r.Editor.unsavedText!.Value);
            Assert.Equal(before, File.ReadAllBytes(file));

            host.RequestClose();
            Assert.False(host.QuitRequested);
            Assert.Equal(LevelEditorManager.LEAVE_QUESTION, r.PopupText);
            // Its Save on a disk still full does not quit: the line says why.
            Facetra.Tests.DioramaEditor.DioramaEditorTests.FullDisk(file);
            r.Popup.OnClickLeftButton();
            written(r);
            Assert.False(host.QuitRequested);
            Assert.Same(r.Editor, UIFlow.Instance.CurrentUI);
            Assert.Equal(LevelEditorManager.WRITE_FAILED, r.Editor.messageText.Value);

            // Back asks as well; Discard leaves, and the list still names the art not saved.
            r.Editor.OpenStageList();
            Assert.Equal(LevelEditorManager.LEAVE_QUESTION, r.PopupText);
            r.Popup.OnClickRightButton();
            r.H.Step();
            Assert.Same(r.List, UIFlow.Instance.CurrentUI);
            Assert.StartsWith(StageValueCellController.NOT_SAVED, r.Cell(0).titleText.Value);

            host.RequestClose();
            Assert.False(host.QuitRequested);
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, CustomArtListController.NOT_SAVED_QUESTION, "Renamed"), r.PopupText);
            Assert.Equal((CustomArtListController.SAVE_AGAIN, CustomArtListController.QUIT, CustomArtListController.CANCEL),
                (r.Popup.leftButtonText!.Value, r.Popup.rightButtonText!.Value, r.Popup.bottomButtonText!.Value));
            // Saved again with room on the disk: it lands, and the window closes.
            r.Popup.OnClickLeftButton();
            Assert.False(host.QuitRequested);
            written(r);
            Assert.True(host.QuitRequested);
            Assert.Equal("Renamed", r.Cell(0).titleText.Value);
        }
        finally { BackgroundFileWriter.Enabled = false; }
        r.Reenter();
        Assert.Equal("Renamed", Store.CustomArtTable[0].Title.AsString);
        Assert.Equal(moved, Store.CustomArtTable[0].AnswerTriangleList[2][0].AsVector);
    }
    // A delete is a write: one the writer could not land leaves the art listed, in its place and with
    // its number, marked not deleted; the scene's notice says why, and once it is read the window's
    // close asks, and its "Save again" deletes it.
    [Fact]
    public void ADeleteWhoseWriteDidNotLandLeavesTheArtListedAsNotDeletedAndTheCloseAsks()
    {
        using var r = twoArts();
        var host = r.H.Host;
        var file = Path.Combine(r.F.Folder, "zdb_" + EditorService.ART_TABLE);
        var before = File.ReadAllBytes(file);
        BackgroundFileWriter.Enabled = true;
        try
        {
            var pair = r.Edit(0).StaticArtValue;
            int number = pair.No.AsInt;
            Facetra.Tests.DioramaEditor.DioramaEditorTests.FullDisk(file);
            r.Save.Delete();
            r.Popup.OnClickLeftButton();
            written(r);
            Assert.Same(r.List, UIFlow.Instance.CurrentUI);
            Assert.Equal(new[] { "Pair", "Other" }, Store.CustomArtTable.Select(a => a.Title.AsString));
            Assert.Equal(number, pair.No.AsInt);
            Assert.True(Store.IsNotDeleted(pair));
            Assert.Equal(2, r.List.stageTable.GetTableSize());
            Assert.StartsWith(StageValueCellController.NOT_DELETED, r.Cell(0).titleText.Value);
            Assert.Equal(before, File.ReadAllBytes(file));
            // A local delete says nothing itself: the scene's notice says why the write failed, and its OK frees the popup.
            Assert.Equal(Facetra.Shared.ToolSaveFailureNotice.HEAD, r.PopupText);
            Assert.Equal("Your arts: the disk is full.", r.Popup.subMessageText!.Value);
            r.Popup.OnClickLeftButton();
            Assert.Equal("", r.PopupText);

            host.RequestClose();
            Assert.False(host.QuitRequested);
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, CustomArtListController.NOT_SAVED_QUESTION,
                "Pair" + CustomArtListController.NOT_DELETED_MARK), r.PopupText);
            r.Popup.OnClickBottomButton();
            Assert.False(host.QuitRequested);

            // Still no room: "Save again" stays, the art still listed as not deleted.
            host.RequestClose();
            Facetra.Tests.DioramaEditor.DioramaEditorTests.FullDisk(file);
            r.Popup.OnClickLeftButton();
            written(r);
            Assert.False(host.QuitRequested);
            Assert.StartsWith(StageValueCellController.NOT_DELETED, r.Cell(0).titleText.Value);

            // Room again: the delete lands and the window closes.
            host.RequestClose();
            r.Popup.OnClickLeftButton();
            written(r);
            Assert.True(host.QuitRequested);
            Assert.Equal("Other", Assert.Single(Store.CustomArtTable).Title.AsString);
        }
        finally { BackgroundFileWriter.Enabled = false; }
        r.Reenter();
        Assert.Equal("Other", Assert.Single(Store.CustomArtTable).Title.AsString);
    }

    // However long the titles and however many arts did not land, the close question names a few,
    // each cut as a quoted value is, counts the rest, and its last words and buttons are on screen.
    [Theory]
    // how many arts, the length of each title → the arts the question names
    [InlineData(1, 10_003, "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW…")]
    [InlineData(3, 41, "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW…, WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW…, WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW…")]
    [InlineData(7, 10_003, "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW…, WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW…, WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW…, and 4 more")]
    [InlineData(2, 40, "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW, WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW")]
    [InlineData(1, 0, "(untitled)")]
    public void TheCloseQuestionNamesAFewArtsEachCutShortAndIsSeenWhole(int arts, int titleLength, string named)
    {
        using var r = new EditorSceneRig(seed: _ =>
        {
            for (int i = 0; i < arts; i++) Stored(Arts.Strip("a" + i, 1), new string('W', titleLength));
        });
        var file = Path.Combine(r.F.Folder, "zdb_" + EditorService.ART_TABLE);
        BackgroundFileWriter.Enabled = true;
        try
        {
            foreach (var art in Store.CustomArtTable.ToList())
            {
                Facetra.Tests.DioramaEditor.DioramaEditorTests.FullDisk(file);
                Store.SaveArts(art);
                written(r);
            }
            Assert.Equal(arts, Store.CustomArtTable.Count(Store.IsNotSaved));
            // The scene's notice says why first.
            Assert.Equal(Facetra.Shared.ToolSaveFailureNotice.HEAD, r.PopupText);
            r.Popup.OnClickLeftButton();

            r.H.Host.RequestClose();
            Assert.False(r.H.Host.QuitRequested);
            Assert.Equal("Not saved: " + named + "\nThe file could not be written.\nQuit anyway?", r.PopupText);
            r.H.Step(2);
            var panel = r.Popup.RectTransform!.WorldRect;
            var text = r.Popup.mainMessageText!;
            float below = text.RectTransform.WorldRect.Y;
            Assert.True(text.PreferredHeight <= text.RectTransform.WorldRect.Height + 1, $"the question needs {text.PreferredHeight} but has {text.RectTransform.WorldRect.Height}");
            foreach (var b in new[] { r.Popup.leftButton!, r.Popup.rightButton!, r.Popup.bottomButton! })
            {
                var at = b.RectTransform!.WorldRect;
                Assert.True(at.Y >= panel.Y && at.YMax <= panel.YMax, b.SceneObject.Name + " at " + at + " is off " + panel);
                Assert.True(at.YMax <= below + 1, b.SceneObject.Name + " at " + at + " is over the question at " + text.RectTransform.WorldRect);
            }
        }
        finally { BackgroundFileWriter.Enabled = false; }
    }
}
