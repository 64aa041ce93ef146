/*
 * Drives the level editor's save layer through a whole editor scene and checks what the designer
 * is told, what stays in memory and what reaches the file or the server. A scene test seeds stored
 * arts, opens one by its row, acts on the save layer or the popup, and then often calls Reenter to
 * compare with what was really persisted. File writes end in BackgroundFileWriter, so tests flush
 * it and step frames before they read an outcome. Its Enabled switch is static, and the tests that
 * turn it on turn it off again in a finally block. Server work is awaited until the dimmed screen
 * clears or a popup speaks.
 */
using Engine;
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Shared.Data;
using Facetra.Tests.Admin;
using Facetra.Tests.Game;
using ZelUtil.UIFlow;
using static Facetra.Tests.LevelEditor.EditorSceneRig;

namespace Facetra.Tests.LevelEditor;

/// <summary>The level editor's save layer in the editor scene: the triangle check, save, save as, upload and deletion.</summary>
public class SaveLayerTests
{
    /// <summary>
    /// Each of a, b and c is the same right triangle moved 20 along both axes, so each pair
    /// overlaps: c's corner (40, 40) sums to 80, inside a's long side x + y = 100. Triangle d
    /// starts at x = 200, clear of them.
    /// </summary>
    private static readonly (int, int)[] a = { (0, 0), (100, 0), (0, 100) };
    private static readonly (int, int)[] b = { (20, 20), (120, 20), (20, 120) };
    private static readonly (int, int)[] c = { (40, 40), (140, 40), (40, 140) };
    private static readonly (int, int)[] d = { (200, 0), (300, 0), (200, 100) };
    // Areas 1, 60 and 50, apart from each other.
    private static readonly (int, int)[] tiny = { (300, 0), (302, 0), (300, 1) };
    private static readonly (int, int)[] sixty = { (400, 0), (412, 0), (400, 10) };
    private static readonly (int, int)[] fifty = { (500, 0), (510, 0), (500, 10) };

    /// <summary>
    /// Columns are a case name, the triangles, the expected message and the index of the small
    /// triangle to be selected, or -1 for none. The number in the message counts crossing pairs, so
    /// a, b and c give 3. The same tiny triangle is reported beside area 60 and not beside 50, so
    /// its own area alone does not decide.
    /// </summary>
    public static TheoryData<string, (int, int)[][], string, int> Checks => new()
    {
        { "good", new[] { a, d }, "No Problem", -1 },
        { "two crossing", new[] { a, b }, "Wrong Triangle 1", -1 },
        { "three crossing each other", new[] { a, b, c }, "Wrong Triangle 3", -1 },
        { "small beside 60", new[] { sixty, tiny }, "No Problem, Small Trinagle", 1 },
        { "small beside 50", new[] { tiny, fifty }, "No Problem", -1 },
        { "crossing and small", new[] { a, b, tiny, sixty }, "Wrong Triangle 1, Small Trinagle", 2 },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void TheCheckNamesCrossingAndSmallTrianglesKeepsTheViewAndClearsItsMessageFiveSecondsLater(string _, (int, int)[][] triangles, string message, int small)
    {
        // The lambda's discard is its own parameter; it does not clash with the unused case name.
        using var r = new EditorSceneRig(seed: _ => Stored(Arts.Make("", triangles)));
        var e = r.Edit(0);
        // The designer's zoom and pan, which the tracing picture and the corner handles follow.
        e.Scale.AsFloat = 2f;
        var pan = new System.Numerics.Vector2(30f, -40f);
        r.Editor.board.LocalPosition = pan;
        r.Save.Open();
        r.Save.CheckTriangle();
        Assert.Equal(message, r.Save.messageText!.Value);
        Assert.Equal(2f, e.Scale.AsFloat);
        Assert.Equal(pan, r.Editor.board.LocalPosition);
        // A small triangle moves the editor to the triangle layer with that triangle selected;
        // crossing ones alone leave the save layer open.
        Assert.Equal(small >= 0 ? EditLayerType.Triangle : EditLayerType.Save, r.Editor.editMode);
        // With no small triangle expected both sides are -1, so the selection is compared in the
        // other cases only.
        Assert.Equal(small, small >= 0 ? r.Editor.editTriangleLayer.selectedTriangleIndex.AsInt : -1);
        // The check refuses nothing and a new one restarts the five seconds.
        r.H.StepSeconds(3f);
        r.Save.CheckTriangle();
        // Now six seconds after the first check but three after the second, so the text must still
        // stand. Another 2.2 seconds make 5.2 since the second, and it clears.
        r.H.StepSeconds(3f);
        Assert.Equal(message, r.Save.messageText.Value);
        r.H.StepSeconds(2.2f);
        Assert.Equal("", r.Save.messageText.Value);
        // Saving checks again, and keeps the view too.
        r.Save.Save();
        Assert.Equal(2f, e.Scale.AsFloat);
        Assert.Equal(pan, r.Editor.board.LocalPosition);
    }

    [Theory]
    [InlineData(false, "Pair_copy")]
    [InlineData(true, "Renamed")]
    public void SaveAsKeepsTheEditsInANewUnsentCopyAndPutsTheArtBackAsItOpened(bool retitle, string copyTitle)
    {
        // The seed fills the store before the editor works on it. Fields set on an art after
        // Stored returns it need the table saved again to reach the file.
        using var r = new EditorSceneRig(seed: _ =>
        {
            var sent = Stored(LevelEditorRig.Pair(), "Pair");
            sent.ArtId.AsString = "u7";
            Store.CustomArtTable.Save();
            // Number 9 separates the two ways to number a copy: one past the highest gives the
            // expected 10, while one past the row count would give 3.
            Stored(Arts.Square("other"), "Other").No.AsInt = 9;
            Store.CustomArtTable.Save();
        });
        var e = r.Edit(0);
        var art = e.StaticArtValue;
        var before = art.AnswerTriangleList[2][0].AsVector;
        // The point is addressed by its present position, not by an index, so the old value is
        // read first and kept for the later comparison.
        art.SetAnswerPointAll(before, new Vector2Int(333, 111));
        // Puts the edit into the undo history as a step of its own.
        e.Snapshot.SaveSnapshot();
        if (retitle) r.Save.titleField!.Text = "Renamed";
        r.Save.SaveAs();

        Assert.Equal(3, Store.CustomArtTable.Count);
        var copy = Store.CustomArtTable[2];
        // With the title field untouched the copy gets the suffix, \"Pair_copy\"; a title the
        // designer typed is taken as it is.
        Assert.Equal((copyTitle, "", 10), (copy.Title.AsString, copy.ArtId.AsString, copy.No.AsInt));
        Assert.Equal(new Vector2Int(333, 111), copy.AnswerTriangleList[2][0].AsVector);
        Assert.Equal(("Pair", "u7", before), (art.Title.AsString, art.ArtId.AsString, art.AnswerTriangleList[2][0].AsVector));
        // The editor keeps the original object open. The copy is a further row in the table, not
        // the art being edited.
        Assert.Same(art, r.Editor.playEntity!.StaticArtValue);
        Assert.Equal(EditLayerType.Main, r.Editor.editMode);

        // Reentering loads the table again, so the titles below come from the file and show that
        // the original was not renamed there.
        r.Reenter();
        Assert.Equal(new[] { "Pair", "Other", copyTitle }, Store.CustomArtTable.Select(a => a.Title.AsString));
    }

    // Save, another edit, Save as: the original keeps what Save wrote, in memory and in the file,
    // also when an undo and a new edit took the saved state out of the history.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SaveAsPutsTheOriginalBackAsItWasLastSavedNeverAsItOpened(bool savedStateLeftTheHistory)
    {
        using var r = new EditorSceneRig(seed: _ => Stored(LevelEditorRig.Pair(), "Pair"));
        var e = r.Edit(0);
        var art = e.StaticArtValue;
        // Three states of this corner matter: as opened, as saved at (333, 111), and in the second
        // case (50, 60), an edit made after an undo.
        var opened = art.AnswerTriangleList[2][0].AsVector;
        var saved = new Vector2Int(333, 111);
        art.SetAnswerPointAll(opened, saved);
        e.Snapshot.SaveSnapshot();
        r.Save.Save();
        if (savedStateLeftTheHistory)
        {
            // Undo steps back to the opened state, and the new edit from there replaces the step
            // that could be redone. The saved state is then in no history step and must be
            // restored from elsewhere.
            e.Snapshot.Undo();
            art.SetAnswerPointAll(opened, new Vector2Int(50, 60));
            e.Snapshot.SaveSnapshot();
        }
        // A corner of another triangle is used for the unsaved edit, so the saved change and the
        // unsaved one can be told apart after SaveAs.
        var edited = art.AnswerTriangleList[0][0].AsVector;
        art.SetAnswerPointAll(edited, new Vector2Int(-250, -250));
        e.Snapshot.SaveSnapshot();
        r.Save.SaveAs();

        var copy = Store.CustomArtTable[1];
        Assert.Equal(new Vector2Int(-250, -250), copy.AnswerTriangleList[0][0].AsVector);
        // The first corner holds what Save wrote, and the second is back where it was before the
        // unsaved edit. Falling back to the opened art would fail on the first.
        Assert.Equal((saved, edited), (art.AnswerTriangleList[2][0].AsVector, art.AnswerTriangleList[0][0].AsVector));
        Assert.Equal("Pair", art.Title.AsString);
        Assert.False(r.Editor.HasUnsavedChanges);
        // The board shows the art it holds.
        Assert.Contains(e.FacetraEntity.PointList, p => p.AsVector == saved);
        // The edits are a step away, not lost.
        if (!savedStateLeftTheHistory)
        {
            // Putting the original back counts as a history move here, so one redo brings the
            // (-250, -250) edit in again.
            e.Snapshot.Redo();
            Assert.Equal(new Vector2Int(-250, -250), art.AnswerTriangleList[0][0].AsVector);
        }

        r.Reenter();
        Assert.Equal(new[] { "Pair", "Pair_copy" }, Store.CustomArtTable.Select(a => a.Title.AsString));
        // The same pair once more after reloading, this time for the file and not just for the
        // object in memory.
        Assert.Equal((saved, edited), (Store.CustomArtTable[0].AnswerTriangleList[2][0].AsVector, Store.CustomArtTable[0].AnswerTriangleList[0][0].AsVector));
    }

    // A title of only spaces is no title: saved empty, listed as one never typed, nothing left
    // unsaved; one stored so by an older run is listed the same way.
    [Theory]
    // the title typed → as saved, as listed
    [InlineData("   ", "", "(untitled)")]
    [InlineData("\t \n", "", "(untitled)")]
    [InlineData("", "", "(untitled)")]
    [InlineData(" Sail", " Sail", " Sail")]
    public void ATitleOfOnlySpacesIsSavedAndListedAsNoTitle(string typed, string saved, string listed)
    {
        using var r = new EditorSceneRig(seed: _ =>
        {
            Stored(LevelEditorRig.Pair(), "Pair");
            // Stored directly, without the save layer, so its two spaces reach the table untrimmed
            // and the list itself has to treat them as no title.
            Stored(Arts.Square("old"), "  ");
        });
        Assert.Equal("(untitled)", titleOf(r, 1));
        r.Edit(0);
        r.Save.titleField!.Text = typed;
        r.Save.Save();
        // Flush waits for the write, and the steps after it let the scene take up the outcome; the
        // unsaved state is read after both.
        BackgroundFileWriter.Flush();
        r.H.Step(2);
        Assert.Equal(saved, Store.CustomArtTable[0].Title.AsString);
        Assert.False(r.Editor.HasUnsavedChanges);

        r.Reenter();
        // \" Sail\" keeps its leading space: a title with something visible in it is stored
        // unchanged, not trimmed.
        Assert.Equal(saved, Store.CustomArtTable[0].Title.AsString);
        Assert.Equal(listed, titleOf(r, 0));
    }

    /// <summary>
    /// Reads the text the row's cell displays, not the stored title, which is how an empty title
    /// can be seen as \"(untitled)\".
    /// </summary>
    private static string titleOf(EditorSceneRig r, int row) => r.Cell(row).titleText.Value;

    [Fact]
    public void ANewArtSavedWithCtrlSIsListedAndOpensAgainAndAnUnsavedOneIsGone()
    {
        using var r = new EditorSceneRig();
        r.List.CreateNewStage();
        r.H.Step();
        Assert.Same(r.Editor, UIFlow.Instance.CurrentUI);
        var art = r.Editor.playEntity!.StaticArtValue;
        // The table was empty, so the new art takes number 1.
        Assert.Equal((1, "", ""), (art.No.AsInt, art.ArtId.AsString, art.Title.AsString));
        art.AnswerTriangleList.Add(new TriangleAnswerData(new Vector2Int(0, 0), new Vector2Int(200, 0), new Vector2Int(0, 200), Color.White));
        r.Save.titleField!.Text = "Sail";
        // Both keys are held across one step because the shortcut is read during a frame. They are
        // released before the next step so that it is not pressed again.
        r.H.Input.KeyDown(Key.LeftControl);
        r.H.Input.KeyDown(Key.S);
        r.H.Step();
        r.H.Input.KeyUp(Key.S);
        r.H.Input.KeyUp(Key.LeftControl);
        r.H.Step();
        Assert.Equal("No Problem", r.Save.messageText!.Value);
        // A second new art, left without saving.
        r.Editor.OpenStageList();
        r.H.Step();
        Assert.Same(r.List, UIFlow.Instance.CurrentUI);
        r.List.CreateNewStage();
        r.H.Step();
        // The unsaved second art does sit in the table in memory, next to the saved one. It
        // disappears on Reenter, where the list has one row.
        Assert.Equal(2, Store.CustomArtTable.Count);

        r.Reenter();
        Assert.Same(r.List, UIFlow.Instance.CurrentUI);
        Assert.Equal(1, r.List.stageTable.GetTableSize());
        // The number cell is blank although the art's own No was 1 when it was made.
        Assert.Equal(("", "Sail", "1"), (r.Cell(0).noText.Value, r.Cell(0).titleText.Value, r.Cell(0).triangleCountText.Value));
        var e = r.Edit(0);
        Assert.Equal("Sail", e.StaticArtValue.Title.AsString);
        Assert.Equal("Sail", r.Save.titleField.Text);
        Assert.Equal(new Vector2Int(200, 0), e.StaticArtValue.AnswerTriangleList[0][1].AsVector);
    }

    // The editor's arts are one file: a save the writer cannot land is told once a run with why,
    // the edits stay unsaved (leaving asks), and a later save that lands keeps them.
    [Fact]
    public void ASaveThatFailsIsToldWithWhyAndItsEditsStayUnsavedUntilASaveLands()
    {
        using var r = new EditorSceneRig(seed: _ => Stored(Arts.Square("kept"), "Kept"));
        var file = ZelDB.Storage.FileStorageUtil.GetPath(ZelDB.Storage.FileStorageUtil.GetFileName(EditorService.ART_TABLE));
        // The bytes are kept to prove later that a failed write left the existing file exactly as
        // it was.
        var stored = File.ReadAllBytes(file);
        // The temporary copy is refused, as on a full disk: the write fails.
        var blocker = AtomicFile.TempPathFor(file);
        // Writes to the temporary path fail until this object is disposed, which is what lets the
        // second save land.
        var refused = new TestSupport.FailingWrite(blocker);
        r.Edit(0);
        r.Save.titleField!.Text = "Renamed";
        r.Save.Save();
        // The failure is known once the writer has finished, and reaches the store and popup in
        // the frames stepped after it.
        BackgroundFileWriter.Flush();
        r.H.Step(3);
        Assert.NotEmpty(Store.SaveProblem);
        Assert.True(SaveFailures.Said(r.H.Host));
        // Told in the tools' own popup, in words a designer can act on; the path stays in the log.
        Assert.Null(r.H.Host.FindFirst<ZelUtil.UI.SaveFailureNotice>(true));
        Assert.True(r.Popup.SceneObject.ActiveInHierarchy);
        Assert.Equal(Facetra.Shared.ToolSaveFailureNotice.HEAD, r.Popup.mainMessageText!.Value);
        Assert.Contains("Your arts: the data folder cannot be written.", r.Popup.subMessageText!.Value);
        Assert.DoesNotContain(blocker, r.Popup.subMessageText.Value);
        // The edits did not land: leaving asks about them, and Cancel keeps them.
        r.Popup.Close();
        // Leaving with edits that did not land opens a question instead of the list. Closing that
        // popup is the cancel, so the editor stays the current screen.
        r.Editor.OpenStageList();
        Assert.Equal(LevelEditorManager.LEAVE_QUESTION, r.PopupText);
        r.Popup.Close();
        Assert.Same(r.Editor, UIFlow.Instance.CurrentUI);
        Assert.Equal(stored, File.ReadAllBytes(file));

        refused.Dispose();
        r.Save.Save();
        BackgroundFileWriter.Flush();
        r.H.Step(3);
        Assert.Empty(Store.SaveProblem);
        // The same call that asked before now goes straight to the list, since the save landed and
        // nothing is unsaved.
        r.Editor.OpenStageList();
        r.H.Step();
        Assert.Equal("Renamed", r.Cell(0).titleText.Value);
        r.Reenter();
        Assert.Equal("Renamed", r.Cell(0).titleText.Value);
    }

    // The writer on its own thread: "Saved" and the closed layer wait for the file, frame by frame.
    [Theory]
    [InlineData("Save", true)]
    [InlineData("Ctrl+S", true)]
    [InlineData("Save as", true)]
    [InlineData("Save", false)]
    [InlineData("Ctrl+S", false)]
    [InlineData("Save as", false)]
    public void SavedIsSaidAndTheLayerClosedOnlyOnceTheWriteLanded(string how, bool diskFull)
    {
        using var r = new EditorSceneRig(seed: _ => Stored(Arts.Square("kept"), "Kept"));
        // The table's file is the table name behind the prefix \"zdb_\" in the rig's folder.
        var file = Path.Combine(r.F.Folder, "zdb_" + EditorService.ART_TABLE);
        var stored = File.ReadAllBytes(file);
        r.Edit(0);
        r.Save.Open();
        r.Save.titleField!.Text = "Renamed";
        // "Saved" and "Saved a copy: …".
        bool saidSaved() => r.Editor.messageText!.Value.StartsWith(SaveEditorController.SAVED, StringComparison.Ordinal);
        // From here writes run on the writer's thread, so their outcome arrives some frames later.
        // The switch is static and would leak into other tests without the finally below.
        BackgroundFileWriter.Enabled = true;
        try
        {
            // Done after the original bytes were read and before any save starts, so the first
            // write already meets the full disk.
            if (diskFull) Facetra.Tests.DioramaEditor.DioramaEditorTests.FullDisk(file);
            if (how == "Save") r.Save.Save();
            else if (how == "Save as") r.Save.SaveAs();
            else
            {
                r.H.Input.KeyDown(Key.LeftControl);
                r.H.Input.KeyDown(Key.S);
                r.H.Step();
                r.H.Input.KeyUp(Key.S);
                r.H.Input.KeyUp(Key.LeftControl);
            }
            // Until the writer's outcome reached the main thread, nothing is said done.
            for (int frame = 0; frame < 3; frame++)
            {
                // The writer may finish during these frames, so the layer is checked only while
                // nothing has been said. If \"Saved\" has not appeared, the layer must still be
                // open.
                if (!saidSaved()) Assert.Equal(EditLayerType.Save, r.Editor.editMode);
                r.H.Step();
            }
            BackgroundFileWriter.Flush();
            for (int frame = 0; frame < 5; frame++)
            {
                // On a full disk the check holds before each of the five steps: neither the
                // message nor the closing may slip in for a single frame.
                if (diskFull) Assert.Equal((false, EditLayerType.Save), (saidSaved(), r.Editor.editMode));
                r.H.Step();
            }
            if (!diskFull)
            {
                // Once the write is flushed and the frames have run, success shows in both places:
                // the message is out and the editor is back on its main layer.
                Assert.True(saidSaved());
                Assert.Equal(EditLayerType.Main, r.Editor.editMode);
                if (how == "Save as") Assert.Equal(2, Store.CustomArtTable.Count);
                else Assert.False(r.Editor.HasUnsavedChanges);
                return;
            }
            Assert.Equal(SaveEditorController.WRITE_FAILED, r.Save.messageText!.Value);
            Assert.Equal(stored, File.ReadAllBytes(file));
            if (how == "Save as")
            {
                // The failed copy stays in the table as its second row, marked as not saved, so
                // the designer's work is still there to save again.
                Assert.True(Store.IsNotSaved(Store.CustomArtTable[1]));
                return;
            }
            // For a plain save it is the open art that failed, so the editor's own message and its
            // unsaved mark have to show it as well as the layer.
            Assert.Equal(LevelEditorManager.WRITE_FAILED, r.Editor.messageText!.Value);
            Assert.True(r.Editor.HasUnsavedChanges);
            Assert.Equal(LevelEditorManager.UNSAVED, r.Editor.unsavedText!.Value);
        }
        finally { BackgroundFileWriter.Enabled = false; }
    }

    [Fact]
    public void AnUploadCentresTheArtTakesTheServerIdKeepsItLocallyAndTheServerDeleteRemovesIt()
    {
        // Placed well off the origin so that the centring has something to do: x from 100 to 300
        // becomes -100 to 100.
        using var r = new EditorSceneRig(seed: _ => Stored(Arts.Make("", new[] { (100, 100), (300, 100), (100, 300) }), "Kite"));
        var e = r.Edit(0);
        r.Save.titleField!.Text = "Kite 2";
        r.Save.SaveOnServer();
        Assert.True(r.Dimmed);
        var art = e.StaticArtValue;
        // Waits for both the server's id and the end of the dimming, since the id alone does not
        // show that the upload has finished on screen.
        r.F.Await(() => art.ArtId.AsString.Length > 0 && !r.Dimmed ? "sent" : null);
        Assert.Equal("", r.PopupText);
        var id = art.ArtId.AsString;
        // Centred on the origin, said in the layer, and shown whole at once.
        Assert.Equal(SaveEditorController.UPLOADED_CENTRED + id, r.Save.messageText!.Value);
        var xs = Enumerable.Range(0, 3).Select(k => art.AnswerTriangleList[0][k].X).ToArray();
        // The smallest and largest x cancel out when centred, here -100 + 100 = 0. One unit either
        // way is left for rounding to whole coordinates.
        Assert.InRange(xs.Min() + xs.Max(), -1, 1);
        Assert.True(xs.Min() < 0, "not moved to the origin");
        // Unlike a plain save, which keeps zoom and pan, an upload resets the view to scale 1 and
        // no offset.
        Assert.Equal((1f, System.Numerics.Vector2.Zero), (e.Scale.AsFloat, r.Editor.board.LocalPosition));
        // The title and the centring are one step; the server's id stays, so a second upload writes over the first.
        r.Editor.Undo();
        // One undo restores both the corner at 100 and the old title, while the id is not part of
        // the step and stays.
        Assert.Equal((100, "Kite", id), (art.AnswerTriangleList[0][0].X, art.Title.AsString, art.ArtId.AsString));
        r.Editor.Redo();
        Assert.Equal("Kite 2", art.Title.AsString);
        Assert.Equal(xs.Min(), Enumerable.Range(0, 3).Min(k => art.AnswerTriangleList[0][k].X));
        r.H.StepSeconds(SaveEditorController.MESSAGE_SECONDS + 0.2f);
        Assert.Equal("", r.Save.messageText.Value);

        r.Reenter();
        Assert.Equal((id, "Kite 2"), (Store.CustomArtTable[0].ArtId.AsString, Store.CustomArtTable[0].Title.AsString));
        r.F.Setup();
        Assert.Equal("Kite 2", AdminService.Instance.GetFacetraValueOnServer(id)!.Title.AsString);

        r.Edit(0);
        r.Save.Delete();
        Assert.Equal("Remove?", r.PopupText);
        Assert.Equal(("Local Only", "Local And Server"), (r.Popup.leftButtonText!.Value, r.Popup.rightButtonText!.Value));
        // The right button is \"Local And Server\"; the left one would remove the local art alone.
        r.Popup.OnClickRightButton();
        // The server is asked what uses the art first.
        r.F.Await(() => r.Dimmed ? null : "answered");
        // After the delete the opened art is gone, so the list becomes the current screen, with
        // the result in the popup.
        Assert.Same(r.List, UIFlow.Instance.CurrentUI);
        Assert.Empty(Store.CustomArtTable);
        Assert.Equal(SaveEditorController.DELETED_BOTH, r.PopupText);
        r.F.Setup();
        Assert.Null(AdminService.Instance.GetFacetraValueOnServer(id));
        r.Reenter();
        Assert.Empty(Store.CustomArtTable);
    }

    // Deleted on the server while the local file cannot be written: said so, and the art stays listed as not deleted.
    [Fact]
    public void ALocalAndServerDeleteWhoseLocalWriteFailsSaysSoAndKeepsTheArtListed()
    {
        using var r = new EditorSceneRig(seed: _ => Stored(Arts.Make("", new[] { (100, 100), (300, 100), (100, 300) }), "Kite"));
        var art = r.Edit(0).StaticArtValue;
        r.Save.SaveOnServer();
        r.F.Await(() => art.ArtId.AsString.Length > 0 && !r.Dimmed ? "sent" : null);
        var id = art.ArtId.AsString;
        var file = Path.Combine(r.F.Folder, "zdb_" + EditorService.ART_TABLE);
        BackgroundFileWriter.Enabled = true;
        try
        {
            // Lets whatever the upload queued land first, so that the full disk stops the delete's
            // write and not an earlier one.
            BackgroundFileWriter.Flush();
            Facetra.Tests.DioramaEditor.DioramaEditorTests.FullDisk(file);
            r.Save.Delete();
            r.Popup.OnClickRightButton();
            // Waits for the popup's text, not the dimming, because the outcome is told there; the
            // text is also what the wait reports.
            r.F.Await(() => r.PopupText.Length > 0 ? r.PopupText : null);
            Assert.Equal(SaveEditorController.DELETED_ON_SERVER_ONLY, r.PopupText);
            Assert.Same(r.List, UIFlow.Instance.CurrentUI);
            // The very same object is in the table, marked as not deleted, and its row's title
            // starts with that notice.
            Assert.Same(art, Assert.Single(Store.CustomArtTable));
            Assert.True(Store.IsNotDeleted(art));
            Assert.StartsWith(StageValueCellController.NOT_DELETED, r.Cell(0).titleText.Value);
            Assert.False(r.Dimmed);
            // Said in the tool's own words, whichever of the writer's report and the outcome came first:
            // the scene's notice has nothing more to say.
            BackgroundFileWriter.Flush();
            r.Popup.OnClickLeftButton();
            // After the popup is dismissed a few more frames run, in which a second report of the
            // same failure would have shown up.
            r.H.Step(3);
            Assert.Equal("", r.PopupText);
            Assert.True(SaveFailures.Said(r.H.Host));
        }
        finally { BackgroundFileWriter.Enabled = false; }
        r.F.Setup();
        Assert.Null(AdminService.Instance.GetFacetraValueOnServer(id));
        // The delete never reached the file, so the art returns on reload with its id, although
        // the server no longer has it.
        r.Reenter();
        Assert.Equal(id, Assert.Single(Store.CustomArtTable).ArtId.AsString);
    }

    // An art the server's art order or an uploaded diorama still uses is deleted nowhere, and the
    // popup lists the users; once they let go, the delete goes through and says so.
    [Fact]
    public void AServerDeleteOfAnArtStillInUseIsRefusedWithWhatUsesIt()
    {
        using var r = new EditorSceneRig(seed: _ => Stored(Arts.Make("", new[] { (-100, -100), (100, -100), (-100, 100) }), "Kite"));
        var art = r.Edit(0).StaticArtValue;
        r.Save.SaveOnServer();
        r.F.Await(() => art.ArtId.AsString.Length > 0 && !r.Dimmed ? "sent" : null);
        var id = art.ArtId.AsString;
        AdminService.Instance.SetAdminPassword(AdminFixture.ServerPassword);
        // The order row and the diorama below both point at the art by its id, which is why the
        // upload must have finished first.
        var row = new ArtOrderValue { ArtId = { AsString = id }, Order = { AsInt = 1 } };
        Assert.True(r.F.Call(cb => AdminService.Instance.WriteStaticArtOrders(new[] { row }, cb)).IsSuccess);
        var bay = new DioramaValue { Title = { AsString = "Bay" } };
        bay.ArtList.Add(new FacetraInDioramaValue { ArtId = { AsString = id } });
        Assert.True(r.F.Call(cb => AdminService.Instance.UploadDiorama(bay, cb)).IsSuccess);

        r.Save.Delete();
        r.Popup.OnClickRightButton();
        r.F.Await(() => r.Dimmed ? null : "answered");
        // One line for each user under the heading, the art order first and then the diorama with
        // its title and id.
        Assert.Equal(SaveEditorController.IN_USE_ON_SERVER + "\nthe art order, No. 1\nthe uploaded diorama “Bay” (" + bay.DioramaId.AsString + ")", r.PopupText);
        Assert.Same(r.Editor, UIFlow.Instance.CurrentUI);
        Assert.Single(Store.CustomArtTable);
        r.F.Setup();
        Assert.NotNull(AdminService.Instance.GetFacetraValueOnServer(id));

        // Both users are removed before the second attempt, because either one would be enough to
        // refuse it again.
        Assert.True(r.F.Call(cb => AdminService.Instance.DeleteStaticArtOrders(AdminService.Instance.StaticArtOrderTable.ToList(), cb)).IsSuccess);
        // The rows to delete are gathered in a container of their own, apart from the table they
        // are deleted from.
        var uploaded = new ZelDB.Container.ListContainer<DioramaValue>();
        foreach (var d in AdminService.Instance.DioramaOnServerTable) uploaded.Add(d);
        Assert.True(r.F.Call(cb => ZelDB.Storage.WebStorage.Instance.DeleteRecords(AdminService.Instance.DioramaOnServerTable, uploaded, null, cb)).IsSuccess);
        r.Popup.Close();
        r.Save.Delete();
        r.Popup.OnClickRightButton();
        r.F.Await(() => r.Dimmed ? null : "answered");
        Assert.Equal(SaveEditorController.DELETED_BOTH, r.PopupText);
        Assert.Empty(Store.CustomArtTable);
        r.F.Setup();
        Assert.Null(AdminService.Instance.GetFacetraValueOnServer(id));
    }

    // An art uploaded before keeps nothing of a failed upload here; a new one was saved with the upload
    // key it went with before it was sent (so that an upload again after a stop is that one).
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AFailedUploadSaysWhyAndSavesNothingLocallyButANewArtsUploadKey(bool refused, bool uploadedBefore)
    {
        // Answers with a fixed failure, result 3 and a message, which must reappear in the popup
        // as \"Error 3\" with that text. The other cases stop the rig's own server and expect
        // \"Error 2\", no answer.
        using var junk = new JunkServer("{\"result\":3,\"artId\":\"\",\"message\":\"the database failed\"}");
        var before = uploadedBefore ? "k-up" : "";
        using var r = new EditorSceneRig(baseUrl: refused ? junk.BaseUrl : null, seed: _ =>
        {
            // The id is cleared and then set to the case's value, so whether the art counts as
            // uploaded before depends on the test data alone.
            var art = unsent(LevelEditorRig.Pair());
            art.ArtId.AsString = before;
            Stored(art, "Pair");
        });
        if (!refused) r.F.StopServer();
        r.Edit(0);
        r.Save.titleField!.Text = "Changed";
        r.Save.SaveOnServer();
        r.F.Await(() => r.PopupText.Length > 0 ? r.PopupText : null);
        Assert.StartsWith(refused ? ServerErrorText.STORAGE_FAILED + "\n(Error 3," : ServerErrorText.NO_ANSWER + "\n(Error 2,", r.PopupText);
        if (refused) Assert.Contains("the database failed", r.PopupText);
        Assert.False(r.Dimmed);
        Assert.Equal(SaveEditorController.UPLOAD_FAILED, r.Save.messageText!.Value);
        Assert.Equal("Confirm", r.Popup.leftButtonText!.Value);
        r.Popup.OnClickDimmed();
        Assert.False(r.Popup.SceneObject.ActiveSelf);
        var upload = r.Editor.playEntity!.StaticArtValue.UploadKey.AsString;
        // The upload key is empty exactly when the art had been uploaded before; a new art has one
        // in spite of the failure.
        Assert.Equal((before, uploadedBefore), (r.Editor.playEntity!.StaticArtValue.ArtId.AsString, upload.Length == 0));

        r.Reenter();
        var kept = Store.CustomArtTable[0];
        // The stored title tells the two apart: a new art was saved before sending, so it reads
        // \"Changed\", while one uploaded before still reads \"Pair\" in the file.
        Assert.Equal((uploadedBefore ? "Pair" : "Changed", before, upload), (kept.Title.AsString, kept.ArtId.AsString, kept.UploadKey.AsString));
    }

    [Fact]
    public void AGameLevelIsNotDeletedAndAnUnsentArtIsDeletedLocallyWithoutAsking()
    {
        using var r = new EditorSceneRig(seed: _ =>
        {
            // This art carries the fixture's level id, which is what makes the delete refuse it;
            // the draft has none.
            Stored(Arts.Square(GameFixture.Square), "Level");
            Stored(unsent(LevelEditorRig.Pair()), "Draft");
        });
        r.Edit(0);
        r.Save.Delete();
        Assert.Contains("레벨목록", r.PopupText);
        r.Popup.OnClickClose();
        Assert.False(r.Popup.SceneObject.ActiveSelf);
        Assert.Equal(2, Store.CustomArtTable.Count);

        r.Editor.OpenStageList();
        r.H.Step();
        r.Edit(1);
        r.Save.Delete();
        r.Popup.OnClickRightButton();
        // Never uploaded: nothing goes to the server, so the screen is not dimmed.
        Assert.False(r.Dimmed);
        // Checked right after the click with no wait, since a local delete finishes within the
        // call.
        Assert.Equal("Level", Assert.Single(Store.CustomArtTable).Title.AsString);
        r.Reenter();
        Assert.Equal("Level", Assert.Single(Store.CustomArtTable).Title.AsString);
    }

    // The order table failed to load, so it is empty: neither the game's level nor a draft is
    // deleted, and once the table loads the guard is back to the levels alone.
    [Fact]
    public void NoArtIsDeletedWhileTheGamesOrderTableIsNotLoaded()
    {
        using var r = new EditorSceneRig(seed: _ =>
        {
            Stored(Arts.Square(GameFixture.Square), "Level");
            Stored(unsent(LevelEditorRig.Pair()), "Draft");
        });
        var game = r.F.Game!;
        // The valid text is kept so that the same table can be put back later in the test.
        var good = File.ReadAllText(Path.Combine(game.ResourceFolder, GameService.STATIC_ART_ORDER_PATH));
        game.WriteResource(GameService.STATIC_ART_ORDER_PATH, "{\"data\": [ not a table at all");
        // The broken file makes Load throw and leaves the order table empty. An empty table must
        // not be read as \"no art is a level\", or the level could be deleted.
        Assert.Throws<InvalidOperationException>(() => game.Load(setup: false));
        Assert.Empty(GameService.Instance.StaticArtOrderTable);
        // Row 0 is the level and row 1 the draft; with no table to tell them apart, both get the
        // same refusal.
        foreach (int row in new[] { 0, 1 })
        {
            r.Edit(row);
            r.Save.Delete();
            Assert.Equal(SaveEditorController.LEVEL_LIST_NOT_LOADED, r.PopupText);
            r.Popup.OnClickClose();
            r.Editor.OpenStageList();
            r.H.Step();
        }
        Assert.Equal(2, Store.CustomArtTable.Count);

        game.WriteResource(GameService.STATIC_ART_ORDER_PATH, good);
        game.Load(setup: false);
        // With the table loaded again the draft can be deleted in the usual way and the level is
        // what remains.
        r.Edit(1);
        r.Save.Delete();
        r.Popup.OnClickRightButton();
        Assert.Equal("Level", Assert.Single(Store.CustomArtTable).Title.AsString);
    }

    /// <summary>
    /// Changes the art it is given and returns that same object, so it can be wrapped straight into
    /// a Stored call.
    /// </summary>
    private static FacetraValue unsent(FacetraValue art)
    {
        art.ArtId.AsString = "";
        return art;
    }

    /// <summary>
    /// Each part is padded to a fixed width, so 7:05:09 and 42 milliseconds become 07-05-09-042.
    /// </summary>
    [Fact]
    public void TheExportsDefaultNameIsTheLocalTimeToTheMillisecond() =>
        Assert.Equal("capture_2026-12-18_07-05-09-042.png", SaveEditorController.CaptureName(new DateTime(2026, 12, 18, 7, 5, 9, 42)));
}
