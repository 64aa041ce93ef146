/*
 * Plays the admin console's art order list, its edit panel and its pickers against a development
 * server, through an AdminSceneRig. The function given to the rig prepares the server before the
 * console opens. A typical test then binds a row to the panel, types into the inputs, runs Save or
 * a confirmed Delete through AndAwait, and compares ServerOrder, a list of "id:number" strings.
 * The log lines, the popup and the panel's visibility tell how the action ended. The second class
 * checks that the pickers read the server anew each time they open.
 */
using Engine;
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.Tests.Game;
using ZelUtil.UI;
using ZelUtil.UIFlow;
using Stage = Facetra.NumberGame.GameManager;

namespace Facetra.Tests.Admin;

/// <summary>The admin's art order list and its panel against the development server: list, edit and renumber, add, delete, refusals.</summary>
public class ArtOrderScreenTests
{
    /// <summary>
    /// The theories below spell these ids out as square2, diamond4 and grid12, because attribute
    /// strings are split into ids there; the constants and those strings have to change together.
    /// </summary>
    private const string A = GameFixture.Square, B = GameFixture.Diamond, C = GameFixture.Grid;

    /// <summary>
    /// The art d is written before its order row, since a row whose art cannot be found is shown as
    /// missing.
    /// </summary>
    private static AdminSceneRig fourRows(string d = "d4") => new(r =>
    {
        r.F.Game!.WriteArt(Arts.Strip(d, 3));
        r.SeedOrders((A, 1), (B, 2), (C, 3), (d, 4));
    });

    [Fact]
    public void TheListShowsTheServersOrderInCollectionRowsAndAModifyOpensTheRowInThePanel()
    {
        using var rig = new AdminSceneRig(r =>
        {
            // Seeded out of sequence, so that NO.1 on the first art can only come from its number.
            r.SeedOrders((B, 2), (A, 1), (C, 3));
            // The uploaded version of an art is shown in place of the packaged one.
            var up = Arts.Strip("", 5);
            // The upload gives the art its id, so the order row naming it can be seeded only
            // afterwards. Its 5 triangles are what "NO.4(5)" shows later.
            r.Upload(up);
            r.SeedOrders((up.ArtId.AsString, 4));
        });
        Assert.Same(rig.List, UIFlow.Instance.CurrentUI);
        Assert.False(DimmedManager.Instance!.IsEnabled);
        Assert.Equal(4, AdminSceneRig.Service.StaticArtOrderTable.Count);
        var a = rig.Cell(A);
        // The text is the order number followed by the triangle count in brackets, here 2 for
        // square2.
        Assert.Equal("NO.1(2)", a.triangleCountText.Value);
        // The unlock text is hidden for a row seeded without an unlock condition; a row with one
        // shows it, such as "StarPoint(30)" in a later test.
        Assert.False(a.unlockText.SceneObject.ActiveSelf);
        // Three 1x1 cells fill a row, the fourth is alone in the next.
        Assert.Equal(2, rig.List.stageTable.DataSource!.GetRowCount());
        var uploaded = AdminSceneRig.Service.ArtOnServerTable.Single();
        Assert.Equal("NO.4(5)", rig.Cell(uploaded.ArtId.AsString).triangleCountText.Value);

        // Clicks the cell's own button instead of calling Bind, so the path from the list to the
        // panel is covered too.
        rig.Click(rig.Cell(B).SceneObject.FindDeep(StaticArtOrderListController.MODIFY)!.GetComponent<Engine.UI.Image>()!);
        Assert.True(rig.Panel.SceneObject.ActiveSelf);
        Assert.Equal("2", rig.Panel.orderInput.Text);
        Assert.Equal(B, rig.Panel.artIdInput.Text);
        Assert.Equal("Triangle : 4", rig.Panel.infoText.Value);
        Assert.DoesNotContain("artOrder load failed", rig.Log.Messages());
        Assert.Equal(("1", "1"), (rig.Panel.unitSizeX.Text, rig.Panel.unitSizeY.Text));
    }

    /// <summary>
    /// The edited row is taken out, put in at the typed place, and the whole is numbered from 1. d4
    /// typed as 2 pushes diamond4 from 2 to 3 and grid12 from 3 to 4, so 3 rows go out. Numbers
    /// outside the range end at the nearest edge: 9 becomes last, -3 becomes first. With grid12
    /// first, d4 keeps its 4 and is not sent. The last case changes no number and still sends 1,
    /// the edited row itself, so that its other fields are saved.
    /// </summary>
    [Theory]
    // edited row, new order → the server's order after the save, and how many rows went out
    [InlineData("d4", "2", "square2 d4 diamond4 grid12", 3)]
    [InlineData("diamond4", "4", "square2 grid12 d4 diamond4", 3)]
    [InlineData("d4", "1", "d4 square2 diamond4 grid12", 4)]
    [InlineData("square2", "9", "diamond4 grid12 d4 square2", 4)]
    [InlineData("grid12", "-3", "grid12 square2 diamond4 d4", 3)]
    [InlineData("diamond4", "2", "square2 diamond4 grid12 d4", 1)]
    public void SavingRenumbersTheWholeOrderAndSendsOnlyTheRowsWhoseNumberChanged(string edited, string order, string expected, int sent)
    {
        using var rig = fourRows();
        rig.Panel.Bind(rig.Row(edited));
        rig.Panel.orderInput.Text = order;
        rig.AndAwait(">>>>>>", rig.Panel.Save);
        Assert.Contains("list count " + sent, rig.Log.Messages());
        Assert.Contains("save result 0", rig.Log.Messages());
        var ids = expected.Split(' ');
        // The index starts at 0 and the stored numbers at 1, hence the added one.
        Assert.Equal(ids.Select((id, i) => id + ":" + (i + 1)), rig.ServerOrder());
        // A successful save closes the panel and puts up no popup; a failed one does the opposite
        // in both.
        Assert.False(rig.Panel.SceneObject.ActiveSelf);
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The third case holds a path that ends in a real packaged id: it must be treated as an
    /// unknown id and not lead to that art. Blanks alone count as nothing typed, and a very long id
    /// is shortened in the message. Null stands for an id that is accepted.
    /// </summary>
    [Theory]
    // the id typed into C's row → the line that refuses it (none: saved)
    [InlineData(A, "The art " + A + " is in the order already, as No. 1.")]
    [InlineData("nope", "No art has the id nope: it is neither uploaded nor packaged.")]
    [InlineData("../Data/Facetra/" + A, "No art has the id ../Data/Facetra/" + A + ": it is neither uploaded nor packaged.")]
    [InlineData("  ", "Type the id of an art.")]
    [InlineData("long", "No art has the id xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx…: it is neither uploaded nor packaged.")]
    [InlineData("d4", null)]
    public void AnArtIdAlreadyInTheOrderOrOfNoArtIsRefusedWithALineWhy(string typed, string? refusal)
    {
        // d4 gets an art but no order row, which makes it the one typed id that can be saved.
        using var rig = new AdminSceneRig(r =>
        {
            r.F.Game!.WriteArt(Arts.Strip("d4", 3));
            r.SeedOrders((A, 1), (B, 2), (C, 3));
        });
        rig.Panel.Bind(rig.Row(C));
        // Attribute arguments must be constants, so the word "long" stands in the table and is
        // turned into 10,000 characters here.
        if (typed == "long") typed = new string('x', 10_000);
        rig.Panel.artIdInput.Text = typed;
        if (refusal != null)
        {
            // Called without waiting: the refusal is decided before any request, so the popup is
            // already up when Save returns.
            rig.Panel.Save();
            Assert.Equal(refusal, rig.Popup.mainMessageText!.Value);
            // The message repeats what was typed, so the 10,000 characters must not push the
            // buttons out of reach.
            rig.AssertPopupButtonsOnScreen();
            Assert.True(rig.Panel.SceneObject.ActiveSelf);
            Assert.Equal(typed, rig.Panel.artIdInput.Text);
            Assert.Equal(new[] { A + ":1", B + ":2", C + ":3" }, rig.ServerOrder());
            return;
        }
        rig.AndAwait(">>>>>>", rig.Panel.Save);
        // The row keeps its number 3 and changes its art, so d4 takes the place of C.
        Assert.Equal(new[] { A + ":1", B + ":2", "d4:3" }, rig.ServerOrder());
    }

    [Fact]
    public void ARowWhoseArtIsMissingShowsItsIdAndCanBeOpenedAndDeleted()
    {
        using var rig = new AdminSceneRig(r => r.SeedOrders((A, 1), ("gone", 2)));
        var cell = rig.Cell("gone");
        // With no art there is no title or triangle count, so the cell shows the id as its title
        // and the missing note after the number.
        Assert.Equal(("gone", "NO.2 " + StaticArtOrderEditController.ART_MISSING), (cell.titleText.Value, cell.triangleCountText.Value));
        rig.Click(cell.SceneObject.FindDeep(StaticArtOrderListController.MODIFY)!.GetComponent<Engine.UI.Image>()!);
        Assert.True(rig.Panel.SceneObject.ActiveSelf);
        Assert.Equal(("gone", StaticArtOrderEditController.ART_MISSING), (rig.Panel.artIdInput.Text, rig.Panel.infoText.Value));
        Assert.Contains("artOrder load failed", rig.Log.Messages());
        rig.Panel.Delete();
        // Delete only asks; the request leaves when the left button confirms, so it is this click
        // that is waited for.
        rig.AndAwait(">>>>>>", rig.Popup.OnClickLeftButton);
        Assert.Equal(new[] { A + ":1" }, rig.ServerOrder());
    }

    [Fact]
    public void GapsAndRepeatsAreNumberedOneToNAndTheOtherFieldsAreSavedWithTheRow()
    {
        using var rig = new AdminSceneRig(r =>
        {
            // Sets up both faults at once: a gap between 2 and 5, and with the next row a second
            // 5.
            r.SeedOrders((A, 1), (B, 2), (C, 5));
            r.StoreOrderRowBeside("x-row", "x", 5);
        });
        rig.Panel.Bind(rig.Row(C));
        // The dropdown works with whole numbers, so the enum goes in as its number and must come
        // back as the same enum after the save.
        rig.Panel.unlockType.Value = (int)UnlockType.StarPoint;
        rig.Panel.unlockCount.Text = "30";
        rig.Panel.unitSizeX.Text = "3";
        rig.Panel.unitSizeY.Text = "1";
        rig.AndAwait(">>>>>>", rig.Panel.Save);
        // Kept at 5, the edited row goes after the other 5.
        Assert.Equal(new[] { A + ":1", B + ":2", "x:3", C + ":4" }, rig.ServerOrder());
        // Fetches the row again after the save instead of reading the inputs, so the values
        // checked are those the table holds.
        var c = rig.Row(C);
        Assert.Equal((UnlockType.StarPoint, 30, new Vector2Int(3, 1)), (c.UnlockType.AsEnum, c.UnlockCount.AsInt, c.UnitSize.AsVector));
        Assert.Equal("StarPoint(30)", rig.Cell(C).unlockText.Value);
    }

    /// <summary>
    /// Each case spoils one input, and an empty string means that the input keeps what Bind put
    /// there. "1.5" must be refused, not rounded.
    /// </summary>
    [Theory]
    [InlineData("two", "", "")]
    [InlineData("", "1.5", "")]
    [InlineData("", "", "x")]
    public void TextThatIsNoWholeNumberStopsTheSaveAndSendsNothing(string order, string count, string width)
    {
        using var rig = fourRows();
        rig.Panel.Bind(rig.Row(B));
        if (order != "") rig.Panel.orderInput.Text = order;
        if (count != "") rig.Panel.unlockCount.Text = count;
        if (width != "") rig.Panel.unitSizeX.Text = width;
        rig.Panel.Save();
        // Gives a wrongly started save some frames to show itself; without them the missing "list
        // count" line would prove little.
        rig.F.Host.Step(5);
        Assert.DoesNotContain(rig.Log.Messages(), m => m.StartsWith("list count", StringComparison.Ordinal));
        // The dimmer must not stay on after a stopped save, as no reply would come to switch it
        // off.
        Assert.False(DimmedManager.Instance!.IsEnabled);
        Assert.Equal(2, rig.Row(B).Order.AsInt);
        Assert.True(rig.Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheAddPickerListsOnlyArtsNotInTheOrderAndAPickedArtIsSavedAtTheEnd()
    {
        // Declared outside the rig because its constructor runs the function that assigns them,
        // and the test needs both arts afterwards.
        FacetraValue? inOrder = null, fresh = null;
        using var rig = new AdminSceneRig(r =>
        {
            inOrder = r.Upload(Arts.Strip("", 3));
            fresh = r.Upload(Arts.Strip("", 4));
            r.SeedOrders((A, 1), (inOrder.ArtId.AsString, 2));
        });
        rig.AwaitRead(rig.List.OpenArtOnServerForAdd);
        var picker = rig.List.artOnServerController;
        Assert.Same(picker, UIFlow.Instance.CurrentUI);
        // Two arts are on the server, but the one with an order row is left out.
        var listed = Assert.Single(picker.tableSource);
        Assert.Equal(fresh!.ArtId.AsString, listed.ArtId.AsString);
        rig.F.Host.Step(2);
        rig.ClickButton(picker.table!.SceneObject, Facetra.Scenes.Admin.ServerListBuilder.SELECT_BUTTON);
        // The pick shows at once: the picker closes onto the panel holding the new order row.
        Assert.Same(rig.List, UIFlow.Instance.CurrentUI);
        Assert.False(picker.SceneObject.ActiveSelf);
        Assert.True(rig.Panel.SceneObject.ActiveInHierarchy);
        // Two rows are in the order, so the new one is proposed as number 3.
        Assert.Equal(("3", fresh.ArtId.AsString), (rig.Panel.orderInput.Text, rig.Panel.artIdInput.Text));
        rig.AndAwait(">>>>>>", rig.Panel.Save);
        // The new row goes to the end and moves no other, so it alone is sent.
        Assert.Contains("list count 1", rig.Log.Messages());
        Assert.Equal(new[] { A + ":1", inOrder!.ArtId.AsString + ":2", fresh.ArtId.AsString + ":3" }, rig.ServerOrder());
        // The row was made on this side without an Id; the save has filled it in.
        Assert.NotEqual("", rig.Row(fresh.ArtId.AsString).Id.AsString);
    }

    [Fact]
    public void TheDownloadPickerCopiesAnUploadedArtIntoTheEditorsLocalStoreOnce()
    {
        FacetraValue? art = null;
        using var rig = new AdminSceneRig(r => art = r.Upload(Arts.Strip("", 3)));
        rig.AwaitRead(rig.List.OpenArtOnServerForDown);
        Assert.Single(rig.List.artOnServerController.tableSource);
        rig.F.Host.Step(2);
        var picker = rig.List.artOnServerController;
        rig.ClickButton(picker.table!.SceneObject, Facetra.Scenes.Admin.ServerListBuilder.SELECT_BUTTON);
        Assert.Contains(Facetra.LevelEditor.EditorService.Instance.CustomArtTable, a => a.ArtId.AsString == art!.ArtId.AsString);
        // Said at once, the picker staying open for more: the copied art leaves the list and a line tells where it went.
        Assert.Same(picker, UIFlow.Instance.CurrentUI);
        // The art leaves the picker's table as soon as it is copied, so it cannot be taken a
        // second time.
        Assert.Equal(0, picker.table.GetTableSize());
        Assert.Equal("Copied “" + art!.ArtId.AsString + "” into the editor's arts", picker.noticeText!.Value);
        Assert.True(picker.noticeText.SceneObject.ActiveInHierarchy);
        rig.F.Host.Step();
        var note = picker.table.SceneObject.GetComponent<Facetra.UI.EmptyListNote>()!;
        Assert.Equal("Every uploaded art is in the editor's arts already.", note.Shown);
        // The notice goes by itself after NOTICE_SECONDS; the extra 0.2 s keeps the check clear of
        // the exact moment.
        rig.F.Host.StepSeconds(ArtOnServerListController.NOTICE_SECONDS + 0.2f);
        Assert.False(picker.noticeText.SceneObject.ActiveInHierarchy);
        picker.Close();
        rig.AwaitRead(rig.List.OpenArtOnServerForDown);
        // The art is still on the server and is read again, but a copy is in the local store, so
        // it is not offered.
        Assert.Empty(picker.tableSource);
    }

    // The console saves the editor's arts too: a copy whose save cannot land is said over the
    // console with why, once a run.
    [Fact]
    public void ACopyWhoseSaveFailsIsSaidOverTheConsoleWithWhy()
    {
        using var rig = new AdminSceneRig(r => r.Upload(Arts.Strip("", 3)));
        // Builds the path from the table's name through the storage helpers, so the test follows
        // any change in how the file is named or placed.
        var file = ZelDB.Storage.FileStorageUtil.GetPath(ZelDB.Storage.FileStorageUtil.GetFileName(Facetra.LevelEditor.EditorService.ART_TABLE));
        // Once the editor's tables are read, the temporary copy is refused.
        Facetra.LevelEditor.EditorService.Instance.EnsureLoaded();
        var blocker = Engine.AtomicFile.TempPathFor(file);
        using var refused = new TestSupport.FailingWrite(blocker);
        rig.AwaitRead(rig.List.OpenArtOnServerForDown);
        rig.F.Host.Step(2);
        rig.ClickButton(rig.List.artOnServerController.table!.SceneObject, Facetra.Scenes.Admin.ServerListBuilder.SELECT_BUTTON);
        // Saving happens in the background. Flush waits for the write, and so for its failure, and
        // the frames after it let the console notice and show it.
        Engine.BackgroundFileWriter.Flush();
        rig.F.Host.Step(3);
        Assert.True(Engine.SaveFailures.Said(rig.F.Host.Host));
        // In the console's own popup and words, not the game's.
        Assert.Null(rig.F.Host.Host.FindFirst<SaveFailureNotice>(true));
        Assert.True(rig.Popup.SceneObject.ActiveInHierarchy);
        Assert.Equal(Facetra.Shared.ToolSaveFailureNotice.HEAD, rig.Popup.mainMessageText!.Value);
        Assert.Contains("Your arts: the data folder cannot be written.", rig.Popup.subMessageText!.Value);
        // The user is told which data is affected, not the path of the temporary file.
        Assert.DoesNotContain(blocker, rig.Popup.subMessageText.Value);
    }

    // The picker's download, and the panel's Edit of an uploaded and of a packaged art: the local
    // store gets a record of its own. A change to it stays local, and clearing the server's table
    // (as every reload does) leaves it whole in the local table.
    [Theory]
    [InlineData("download")]
    [InlineData("edit uploaded")]
    [InlineData("edit packaged")]
    public void AnArtTakenIntoTheLocalStoreIsACopyThatNoOtherTableHolds(string how)
    {
        // The id for the packaged case; the other two replace it with the one their upload
        // receives.
        string id = A;
        using var rig = new AdminSceneRig(r =>
        {
            if (how == "edit packaged")
            {
                r.SeedOrders((A, 1));
                return;
            }
            id = r.Upload(Arts.Strip("", 3)).ArtId.AsString;
            r.SeedOrders((id, 1));
        });
        var service = AdminSceneRig.Service;
        FacetraValue source;
        if (how == "download")
        {
            source = service.ArtOnServerTable.Single();
            rig.AwaitRead(rig.List.OpenArtOnServerForDown);
            rig.F.Host.Step(2);
            rig.ClickButton(rig.List.artOnServerController.table!.SceneObject, Facetra.Scenes.Admin.ServerListBuilder.SELECT_BUTTON);
        }
        else
        {
            rig.Panel.Bind(rig.Row(id));
            // Read after Bind, from the row's cache. For an uploaded art this is the very object
            // in the server's table, as the next line checks, so handing it on without copying
            // would put one object into two tables.
            source = rig.Row(id).ValueCache;
            if (how == "edit uploaded") Assert.Same(service.ArtOnServerTable.Single(), source);
            rig.Panel.Edit();
        }
        var local = Assert.Single(Facetra.LevelEditor.EditorService.Instance.CustomArtTable, a => a.ArtId.AsString == id);
        // Three checks follow: the copy is another object with the same number of triangles, a new
        // title does not reach the source, and clearing the server's table does not detach the
        // copy from its own.
        Assert.NotSame(source, local);
        Assert.Equal(source.AnswerTriangleList.Count, local.AnswerTriangleList.Count);
        string title = source.Title.AsString;
        local.Title.AsString = "Edited here";
        Assert.Equal(title, source.Title.AsString);
        service.ArtOnServerTable.Clear();
        Assert.Same(Facetra.LevelEditor.EditorService.Instance.CustomArtTable, local.Parent);
    }

    [Fact]
    public void DeleteAsksFirstAndYesRemovesTheRowOnTheServer()
    {
        using var rig = fourRows();
        rig.Panel.Bind(rig.Row(B));
        rig.Panel.Delete();
        Assert.True(rig.Popup.SceneObject.ActiveSelf);
        Assert.Equal("Delete?", rig.Popup.mainMessageText!.Value);
        // The right button means no: the popup closes and the four rows stay.
        rig.Popup.OnClickRightButton();
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
        Assert.Equal(4, rig.ServerOrder().Length);
        rig.Panel.Delete();
        rig.AndAwait(">>>>>>", rig.Popup.OnClickLeftButton);
        Assert.Contains("delete result 0", rig.Log.Messages());
        // Deleting does not renumber. The numbers 1, 3 and 4 keep their gap until a save numbers
        // the order again.
        Assert.Equal(new[] { A + ":1", C + ":3", "d4:4" }, rig.ServerOrder());
        Assert.False(rig.Panel.SceneObject.ActiveSelf);
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARefusedOrUnansweredSaveIsShownAsAFailureAndThePanelKeepsWhatWasTyped(bool serverGone)
    {
        using var rig = fourRows();
        // Done after the rig is built, so the rows are loaded and just the save itself meets the
        // fault.
        if (serverGone) rig.F.StopServer();
        else AdminSceneRig.Service.SetAdminPassword("not-the-password");
        rig.Panel.Bind(rig.Row(C));
        rig.Panel.orderInput.Text = "1";
        rig.AndAwait(">>>>>>", rig.Panel.Save);
        var text = rig.Popup.mainMessageText!.Value;
        Assert.StartsWith(StaticArtOrderEditController.SAVE_FAILED + (serverGone ? ServerErrorText.NO_ANSWER : ServerErrorText.PASSWORD_REFUSED), text);
        // No answer is the call's code 2; the refusal is the server's result 2.
        Assert.Contains("\n(Error 2,", text);
        Assert.DoesNotContain("save result 0", rig.Log.Messages());
        Assert.True(rig.Panel.SceneObject.ActiveSelf);
        // The typed number must survive the failure, so that the user can try again without typing
        // it anew.
        Assert.Equal("1", rig.Panel.orderInput.Text);
        // Neither the right password nor the wrong one may show up in the log, also when the
        // server refuses.
        Assert.DoesNotContain(rig.Log.Messages(), m => m.Contains(AdminFixture.ServerPassword) || m.Contains("not-the-password"));
        if (serverGone) return;
        // The list shows the server's unchanged order; a delete is refused the same way.
        Assert.Equal(new[] { A + ":1", B + ":2", C + ":3", "d4:4" }, rig.ServerOrder());
        rig.Popup.Close();
        // The panel stayed open with the row bound, so Delete can follow directly once the popup
        // is closed.
        rig.Panel.Delete();
        rig.AndAwait(">>>>>>", rig.Popup.OnClickLeftButton);
        // The same wrong password gives error 3 and the REFUSED text on a delete, but error 2 and
        // the PASSWORD_REFUSED text on a save.
        Assert.StartsWith(StaticArtOrderEditController.DELETE_FAILED + ServerErrorText.REFUSED + "\n(Error 3", rig.Popup.mainMessageText!.Value);
        Assert.Equal(4, rig.ServerOrder().Length);
        // With the right password, the row kept in the panel is saved after all.
        rig.Popup.Close();
        AdminSceneRig.Service.SetAdminPassword(AdminFixture.ServerPassword);
        // Binding again loads the row's stored values into the inputs, so the number has to be
        // typed once more. C goes to 1, A and B move down by one, and d4 keeps its 4.
        rig.Panel.Bind(rig.Row(C));
        rig.Panel.orderInput.Text = "1";
        rig.AndAwait(">>>>>>", rig.Panel.Save);
        Assert.Equal(new[] { C + ":1", A + ":2", B + ":3", "d4:4" }, rig.ServerOrder());
    }

    [Fact]
    public void ThePasswordIsTypedMaskedAndStoredOnlyOnConfirm()
    {
        using var rig = fourRows();
        rig.List.OpenPassword();
        Assert.True(rig.Popup.IsInputMasked);
        Assert.Equal("Password", rig.Popup.mainMessageText!.Value);
        rig.Popup.inputField!.Text = "typed-then-dropped";
        // Closing the popup must drop the typed text; the password set before is still the stored
        // one.
        rig.Popup.OnClickClose();
        Assert.Equal(AdminFixture.ServerPassword, AdminSceneRig.Service.GetAdminPassword());
        rig.List.OpenPassword();
        rig.Popup.inputField!.Text = "a-new-one";
        rig.Popup.OnClickLeftButton();
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
        Assert.Equal("a-new-one", AdminSceneRig.Service.GetAdminPassword());
        Assert.DoesNotContain(rig.Log.Messages(), m => m.Contains("a-new-one"));
    }

    [Fact]
    public void AnArtOfTheListOpensStraightOnTheNumberStageAndInTheDragPointsModeAndTheBackKeyReturns()
    {
        using var rig = fourRows();
        var art = StaticArtOrderEditController.ReadArt(rig.Row(B))!;
        // This call leads to the number stage, the one further down to the drag points game. Both
        // screens are classes named GameManager, and the Stage alias is the number game's.
        rig.List.playStageEasy(art);
        var stage = UIFlow.Instance.GetUI<Stage>();
        Assert.Same(stage, UIFlow.Instance.CurrentUI);
        Assert.Equal(B, stage.NumberPlayEntity!.StaticArtValue.ArtId.AsString);
        Assert.False(rig.List.SceneObject.ActiveSelf);
        rig.F.Host.TapKey(Key.Escape);
        Assert.Same(rig.List, UIFlow.Instance.CurrentUI);
        Assert.True(rig.List.SceneObject.ActiveSelf);

        rig.List.playStageHard(art);
        var drag = UIFlow.Instance.GetUI<Facetra.Game.Play.GameManager>();
        Assert.Same(drag, UIFlow.Instance.CurrentUI);
        // The drag game gets an object of its own with the same id, so playing it cannot change
        // the art of the list.
        Assert.NotSame(art, drag.playEntityObject!.StaticArtValue);
        Assert.Equal(B, drag.playEntityObject!.StaticArtValue.ArtId.AsString);
    }

    [Fact]
    public void TheCogOnATriedArtOpensWorkingSettingsWhoseListButtonReturnsToTheOrderList()
    {
        using var rig = fourRows();
        rig.List.playStageEasy(StaticArtOrderEditController.ReadArt(rig.Row(B))!);
        // The list is passed as the screen that the settings' list button has to return to.
        Facetra.Tests.NumberGame.StageSettingsRound.Play(rig.F.Host, UIFlow.Instance.GetUI<Stage>(), rig.List);
    }

    [Fact]
    public void WithNoServerTheListOpensEmptyAndSaysOnceThatNoneAnswersAndHowToStartOne()
    {
        // Stopped while the rig is being prepared, so already the console's first load finds no
        // server.
        using var rig = new AdminSceneRig(r => r.F.StopServer());
        Assert.Empty(AdminSceneRig.Service.StaticArtOrderTable);
        Assert.True(rig.Popup.SceneObject.ActiveSelf);
        var text = rig.Popup.mainMessageText!.Value;
        Assert.StartsWith("No server answers at " + AdminSceneRig.Service.BaseUrl + ".\n", text);
        // The port comes from the service's address, so the suggested command starts a server
        // where this console looks for one.
        Assert.Contains("dotnet run --project tools/Facetra.CloudServer -- --port " + new Uri(AdminSceneRig.Service.BaseUrl).Port, text);
        // Not the four tables' raw results.
        Assert.DoesNotContain("Code:", text);
        Assert.DoesNotContain("ArtOnServerTable", text);
        Assert.False(DimmedManager.Instance!.IsEnabled);
    }
}

/// <summary>The console's pickers read the server each time they open: what another tool uploaded since shows.</summary>
public class ServerReadTests
{
    // Another tool's upload, straight to the server, so this console's tables do not hold it.
    private static void uploadElsewhere(AdminSceneRig rig, string path, string record, string primaryKey)
    {
        // Uses a plain HTTP client and not the admin service, because the service would add the
        // upload to its own table and the picker would list it without reading.
        using var http = new HttpClient();
        // The server expects one form field, "data", holding JSON with the record and the name of
        // its primary key; arts and dioramas differ in that name.
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = "{\"data\":" + record + ",\"primaryKey\":\"" + primaryKey + "\"}" });
        var reply = Engine.Blocking.Run(async () => await (await http.PostAsync(rig.F.Server.BaseAddress + path, form)).Content.ReadAsStringAsync());
        // Makes sure the upload was accepted; otherwise an empty picker later on would be blamed
        // on the picker.
        Assert.StartsWith("{\"result\":0", reply);
    }

    [Theory]
    [InlineData("add")]
    [InlineData("download")]
    [InlineData("diorama")]
    public void APickerOpenedAfterAnotherToolsUploadListsIt(string which)
    {
        using var rig = new AdminSceneRig();
        // Opened twice, first with nothing on the server and then after the upload, so the choice
        // of picker stands in one place.
        void open()
        {
            if (which == "add") rig.List.OpenArtOnServerForAdd();
            else if (which == "download") rig.List.OpenArtOnServerForDown();
            else rig.Dioramas.OpenDioramaOnServerForAdd();
        }
        if (which == "diorama")
        {
            rig.List.OpenDioramaOrderList();
            rig.F.Host.Step(2);
        }
        ZelUtil.TableView.TableView table = which == "diorama" ? rig.Dioramas.dioramaOnServerController.table! : rig.List.artOnServerController.table!;
        var note = table.SceneObject.GetComponent<Facetra.UI.EmptyListNote>()!;
        rig.AwaitRead(open);
        Assert.Equal(which == "diorama" ? StaticDioramaOrderListController.NO_DIORAMA_UPLOADED : StaticArtOrderListController.NO_ART_UPLOADED, note.Shown);
        // The picker must be closed before the second opening, since it is the opening that starts
        // a read.
        if (which == "diorama") rig.Dioramas.dioramaOnServerController.Close();
        else rig.List.artOnServerController.Close();

        var art = Arts.Strip("", 3);
        art.Title.AsString = "Kite";
        var dio = new DioramaValue();
        dio.Title.AsString = "Harbour";
        if (which == "diorama") uploadElsewhere(rig, "/WriteUserDiorama", dio.ToString(), DioramaValue.DIORAMA_ID);
        else uploadElsewhere(rig, "/WriteUserArt", art.ToString(), FacetraValue.ART_ID);

        // Said at once while the read is under way, then the new upload is listed.
        open();
        // Checked without a wait in between, so this is the text shown while the answer is still
        // out.
        Assert.Equal(ArtOnServerListController.LOADING, which == "diorama" ? rig.Dioramas.dioramaOnServerController.emptyReason : rig.List.artOnServerController.emptyReason);
        // Both pickers are asked, so one probe serves all three cases; the picker that was not
        // opened is not loading and does not hold it up.
        rig.F.Await(() => rig.List.artOnServerController.IsLoading || rig.Dioramas.dioramaOnServerController.IsLoading ? null : "read");
        var titles = which == "diorama"
            ? rig.Dioramas.dioramaOnServerController.tableSource.Select(d => d.Title.AsString)
            : rig.List.artOnServerController.tableSource.Select(a => a.Title.AsString);
        Assert.Equal(new[] { which == "diorama" ? "Harbour" : "Kite" }, titles);
    }

    [Fact]
    public void AReadAnsweredAfterThePickerClosedChangesNothing()
    {
        using var rig = new AdminSceneRig(r => r.Upload(Arts.Strip("", 3)));
        var picker = rig.List.artOnServerController;
        rig.List.OpenArtOnServerForAdd();
        // Closed with no frame or wait after the opening, so the answer arrives when the picker is
        // gone.
        picker.Close();
        // Waits on the service and not on the picker, since the request goes on to its end after
        // the picker has closed.
        rig.F.Await(() => AdminSceneRig.Service.IsLoading ? null : "read");
        // An art is on the server, so a late answer that was still applied would show up here as
        // one row.
        Assert.Empty(picker.tableSource);
        Assert.False(picker.SceneObject.ActiveSelf);
        Assert.Same(rig.List, ZelUtil.UIFlow.UIFlow.Instance.CurrentUI);
    }
}
