/*
 * Drives the admin's diorama order screen from outside, the way a user would. The tests that start
 * from a plain order share makeRig; the others seed their own server through AdminSceneRig, then
 * open the list from the art order list. From there a row is bound to the edit panel, changed, and
 * saved, deleted or discarded, and the outcome is read from the service's table, the popup or the
 * editor's local store. The service and the local store are reached through static members, so the
 * rig has to exist before the row helpers are called. Frames must be stepped after a screen opens
 * before its cells are looked up, and a server write is awaited before the table is read.
 */
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.Scenes.Admin;
using Facetra.Shared;
using Facetra.Tests.Game;
using ZelUtil.TableView;
using ZelUtil.UIFlow;

namespace Facetra.Tests.Admin;

/// <summary>The admin's diorama order list and its panel against the development server: unlock infos, renumbering, refusals, the picker.</summary>
public class DioramaOrderScreenTests
{
    private const string A = GameFixture.Square, B = GameFixture.Diamond, C = GameFixture.Grid;

    /// <summary>Art A in the art order; an uploaded diorama placing A and C, and the packaged one placing B, in the diorama order.</summary>
    private static AdminSceneRig makeRig(out string bay, bool third = false)
    {
        // A lambda cannot capture an out parameter, so the id is gathered in a local and handed to
        // bay once the rig has been built.
        string id = "";
        var rig = new AdminSceneRig(r =>
        {
            // Only A gets an art order row, with level 7. C has none, which is what makes the two
            // unlock rules of the uploaded diorama behave differently in the panel.
            r.SeedOrders((A, 7));
            id = r.UploadDiorama("Bay", A, C).DioramaId.AsString;
            // The id of the third diorama is not handed back; tests that need it find its row by
            // order number 3.
            if (third) r.SeedDioramaOrders((id, 1), (GameFixture.DioramaWithDiamond, 2), (r.UploadDiorama("Cove", C).DioramaId.AsString, 3));
            else r.SeedDioramaOrders((id, 1), (GameFixture.DioramaWithDiamond, 2));
        });
        bay = id;
        rig.List.OpenDioramaOrderList();
        rig.F.Host.Step(3);
        return rig;
    }

    /// <summary>
    /// Creates nothing: it finds the service's own row, so what the panel writes shows in it at
    /// once. Single throws when the id is missing or listed twice, which makes the lookup a check
    /// as well. The tests look the row up again after a save.
    /// </summary>
    private static DioramaOrderValue makeRow(string dioramaId) =>
        AdminSceneRig.Service.StaticDioramaOrderTable.Single(r => r.DioramaId.AsString == dioramaId);

    /// <summary>
    /// Cells with no unlock info are passed over by the null-conditional; an art with no cell, or
    /// with two, fails in Single.
    /// </summary>
    private static DioramaUnlockInfoCellController unlockCell(AdminSceneRig rig, string artId) =>
        rig.Dioramas.editor.unlockTable.SceneObject.GetComponentsInChildren<DioramaUnlockInfoCellController>()
            .Single(c => c.unlockInfo?.ArtId.AsString == artId);

    /// <summary>
    /// Keeps the list's order, so comparing the result checks the sequence and not just which arts
    /// are present.
    /// </summary>
    private static string[] infos(DioramaOrderValue row) => row.UnlockInfoList.Select(i => i.ArtId.AsString).ToArray();

    [Fact]
    public void TheListShowsEachDioramaAndThePanelMergesTheUnlockRulesWithTheArtOrder()
    {
        using var rig = makeRig(out var bay);
        Assert.Same(rig.Dioramas, UIFlow.Instance.CurrentUI);
        Assert.False(rig.List.SceneObject.ActiveSelf);
        var cells = rig.Dioramas.orderTable.SceneObject.GetComponentsInChildren<StaticDioramaOrderCellController>();
        // The search can also return cells that are not showing, so only those active in the
        // hierarchy count as rows.
        Assert.Equal(2, cells.Count(c => c.SceneObject.ActiveInHierarchy));
        // Both previews draw their arts: the uploaded diorama's and the packaged one's.
        Assert.All(cells.Where(c => c.SceneObject.ActiveInHierarchy), c => Assert.NotEmpty(c.diorama.controllers));

        var row = makeRow(bay);
        rig.Dioramas.editor.Bind(row);
        rig.F.Host.Step(3);
        Assert.True(rig.Dioramas.editor.SceneObject.ActiveSelf);
        Assert.Equal("Bay", rig.Dioramas.editor.infoText.Value);
        // The seed named only an id and a number; binding the row filled its unlock infos from the
        // arts the diorama places, in placing order.
        Assert.Equal(new[] { A, C }, infos(row));
        // A stands in the art order, so its rule comes from there: the cell shows level 7 and
        // cannot be edited here.
        var listed = unlockCell(rig, A);
        Assert.Equal(ToolPalette.UnlockListed, listed.background.Color);
        Assert.Equal("7", listed.levelText.Value);
        Assert.False(listed.unlockType.Interactable);
        // C is not in the art order, so its level is blank and its rule belongs to this diorama's
        // row, where it can be changed.
        var own = unlockCell(rig, C);
        Assert.Equal(ToolPalette.UnlockEditable, own.background.Color);
        Assert.Equal("", own.levelText.Value);
        Assert.True(own.unlockCount.Interactable);
        // The dropdown's index is the numeric value of the enum, so reordering UnlockType or the
        // options would break the match.
        own.unlockType.Value = (int)UnlockType.Ads;
        own.unlockCount.Text = "4";
        // Input goes into the row as it is typed, without a save. Text that is no number is
        // ignored: after "4" and then "four" the row still holds 4.
        own.unlockCount.Text = "four";
        Assert.Equal((UnlockType.Ads, 4), (row.UnlockInfoList[1].UnlockType.AsEnum, row.UnlockInfoList[1].UnlockCount.AsInt));

        // Back to the art order, which keeps its rows; the changed rule is asked about, and discarded.
        rig.Dioramas.OpenArtOrderList();
        Assert.Equal(UnsavedOrderGuard.LEAVE_QUESTION, rig.Popup.mainMessageText!.Value);
        rig.Popup.OnClickRightButton();
        // The row object is the one edited above, so discarding puts the values back in place: Ads
        // and 4 become None and 0 again.
        Assert.Equal((UnlockType.None, 0), (row.UnlockInfoList[1].UnlockType.AsEnum, row.UnlockInfoList[1].UnlockCount.AsInt));
        rig.F.Host.Step(2);
        Assert.Same(rig.List, UIFlow.Instance.CurrentUI);
        Assert.True(rig.List.SceneObject.ActiveSelf);
        Assert.False(rig.Dioramas.SceneObject.ActiveSelf);
        Assert.Equal(A, rig.Cell(A).SceneObject.GetComponent<TableCell>()!.Model is ArtOrderValue v ? v.ArtId.AsString : "");
    }

    // Edit puts copies of the uploaded diorama and of its uploaded art into the local store: no
    // row is shared with the server's tables, so their clearing orphans nothing the editor holds.
    [Fact]
    public void EditPutsCopiesOfTheDioramaAndItsArtsIntoTheLocalStore()
    {
        string art = "", bay = "";
        using var rig = new AdminSceneRig(r =>
        {
            // The diorama places one uploaded art and A, which is not in the server's art table.
            // That is why Single finds one art there although two are placed.
            art = r.Upload(Arts.Strip("", 2)).ArtId.AsString;
            bay = r.UploadDiorama("Bay", art, A).DioramaId.AsString;
            r.SeedDioramaOrders((bay, 1));
        });
        rig.List.OpenDioramaOrderList();
        rig.F.Host.Step(3);
        var service = AdminSceneRig.Service;
        var serverDiorama = service.DioramaOnServerTable.Single();
        var serverArt = service.ArtOnServerTable.Single();
        rig.Dioramas.editor.Bind(makeRow(bay));
        rig.Dioramas.editor.Edit();

        var store = Facetra.LevelEditor.EditorService.Instance;
        var diorama = Assert.Single(store.CustomDioramaTable);
        // Only the uploaded art is copied along; A stays out of the local store, yet the copied
        // diorama still places both.
        var local = Assert.Single(store.CustomArtTable);
        Assert.Equal((bay, art), (diorama.DioramaId.AsString, local.ArtId.AsString));
        Assert.NotSame(serverDiorama, diorama);
        Assert.NotSame(serverArt, local);
        Assert.Equal(2, diorama.ArtList.Count);
        // Two different row objects could still share a Title value, so the copy is edited and the
        // server's title read back.
        diorama.Title.AsString = "Edited here";
        Assert.Equal("Bay", serverDiorama.Title.AsString);
        service.DioramaOnServerTable.Clear();
        service.ArtOnServerTable.Clear();
        Assert.Same(store.CustomDioramaTable, diorama.Parent);
        Assert.Same(store.CustomArtTable, local.Parent);
    }

    [Fact]
    public void UnlockInfosFollowThePlacedArtsNewOnesAtTheEndAndUpAndDownMoveThem()
    {
        using var rig = makeRig(out var bay);
        var row = makeRow(bay);
        // The art added to this diorama below has to reach Bind, so the test depends on
        // ReadDiorama returning the object the panel reads, not a copy.
        var diorama = StaticDioramaOrderEditController.ReadDiorama(row)!;
        // The row lists C, B, A while the diorama places A, C and then newArt. Bind keeps the
        // row's own sequence for arts still placed, which gives C, A, and appends what is missing.
        foreach (var id in new[] { C, B, A }) row.UnlockInfoList.Add(new UnlockInfoInDiorama(id));
        var d = new FacetraInDioramaValue();
        d.ArtId.AsString = "newArt";
        diorama.ArtList.Add(d);
        rig.Dioramas.editor.Bind(row);
        rig.F.Host.Step(3);
        // B is no longer placed; the new art comes last.
        Assert.Equal(new[] { C, A, "newArt" }, infos(row));

        var cells = rig.Dioramas.editor.unlockTable.SceneObject.GetComponentsInChildren<TableCell>();
        // Reads the variable cells at the time of the call, so assigning a new array to it
        // redirects later lookups.
        TableCell cellOf(string id) => cells.Single(c => c.Model is UnlockInfoInDiorama i && i.ArtId.AsString == id);
        // Moving the first entry up changes nothing, and neither does moving the last one down.
        cellOf(C).OnClicked(StaticDioramaOrderEditController.UP);
        Assert.Equal(new[] { C, A, "newArt" }, infos(row));
        cellOf("newArt").OnClicked(StaticDioramaOrderEditController.DOWN);
        Assert.Equal(new[] { C, A, "newArt" }, infos(row));
        // A move swaps neighbours: C, A, newArt becomes A, C, newArt.
        cellOf(C).OnClicked(StaticDioramaOrderEditController.DOWN);
        Assert.Equal(new[] { A, C, "newArt" }, infos(row));
        // The cells are fetched again after the move, so the next click goes to the cell that now
        // shows newArt.
        cells = rig.Dioramas.editor.unlockTable.SceneObject.GetComponentsInChildren<TableCell>();
        cellOf("newArt").OnClicked(StaticDioramaOrderEditController.UP);
        Assert.Equal(new[] { A, "newArt", C }, infos(row));
    }

    [Fact]
    public void SavingRenumbersTheOrderAndSendsTheUnlockInfosWithTheRow()
    {
        using var rig = makeRig(out var bay, third: true);
        var last = AdminSceneRig.Service.StaticDioramaOrderTable.Single(r => r.Order.AsInt == 3).DioramaId.AsString;
        rig.Dioramas.editor.Bind(makeRow(last));
        // The row at No. 3 takes No. 1, which is already held. The moved row goes ahead of the
        // holder, and the others shift: 3, 1, 2 in the old numbering.
        rig.Dioramas.editor.orderInput.Text = "1";
        rig.AndAwait(">>>>>>", rig.Dioramas.editor.Save);
        Assert.Contains("list count 3", rig.Log.Messages());
        Assert.Contains("save result 0", rig.Log.Messages());
        Assert.False(rig.Dioramas.editor.SceneObject.ActiveSelf);
        var order = AdminSceneRig.Service.StaticDioramaOrderTable.OrderBy(r => r.Order.AsInt).Select(r => r.DioramaId.AsString).ToArray();
        Assert.Equal(new[] { last, bay, GameFixture.DioramaWithDiamond }, order);
        // Binding gave the row its one unlock info, for C; finding it after the save shows that
        // the info travelled with the row.
        Assert.Equal(new[] { C }, infos(makeRow(last)));
    }

    [Fact]
    public void ARefusedSaveShowsTheCodeAndKeepsThePanelOpenAndARefusedDeleteIsShownToo()
    {
        using var rig = makeRig(out var bay);
        // The server refuses the save and the delete made with this password, while its order can
        // still be read.
        AdminSceneRig.Service.SetAdminPassword("wrong");
        rig.Dioramas.editor.Bind(makeRow(bay));
        rig.Dioramas.editor.orderInput.Text = "2";
        // The refusal comes from the server, so the popup has to be awaited; a refusal decided in
        // the panel shows as soon as Save returns.
        rig.AwaitPopup(rig.Dioramas.editor.Save);
        Assert.StartsWith("The diorama order was not saved.\n" + ServerErrorText.PASSWORD_REFUSED + "\n(Error 2,", rig.Popup.mainMessageText!.Value);
        Assert.True(rig.Dioramas.editor.SceneObject.ActiveSelf);
        Assert.DoesNotContain("save result 0", rig.Log.Messages());
        // The refusal reads the server's order again; the list holds its rows while the read is under way.
        Assert.Equal(2, AdminSceneRig.Service.StaticDioramaOrderTable.Count);
        // Await polls until it gets something other than null, so null here means the read is
        // still running.
        rig.F.Await(() => AdminSceneRig.Service.IsLoading ? null : "read");
        Assert.Equal(2, AdminSceneRig.Service.StaticDioramaOrderTable.Count);
        rig.Popup.Close();
        rig.Dioramas.editor.Delete();
        // Delete only asks; the left button confirms, and the request is sent then.
        rig.AndAwait(">>>>>>", rig.Popup.OnClickLeftButton);
        Assert.StartsWith("The diorama order row was not deleted.\n" + ServerErrorText.REFUSED + "\n(Error 3", rig.Popup.mainMessageText!.Value);
        Assert.Equal(2, AdminSceneRig.Service.StaticDioramaOrderTable.Count);

        // With the right password the same delete goes through, so the refusal above was due to
        // the password and not to the row.
        AdminSceneRig.Service.SetAdminPassword(AdminFixture.ServerPassword);
        rig.Popup.Close();
        rig.Dioramas.editor.Bind(makeRow(bay));
        rig.Dioramas.editor.Delete();
        rig.AndAwait(">>>>>>", rig.Popup.OnClickLeftButton);
        Assert.Equal(GameFixture.DioramaWithDiamond, Assert.Single(AdminSceneRig.Service.StaticDioramaOrderTable).DioramaId.AsString);
    }

    // The id typed into the packaged diorama's row → the line that refuses it (none: saved).
    [Theory]
    [InlineData("nosuchdio", "No diorama has the id nosuchdio: it is neither uploaded nor packaged.")]
    [InlineData("../Data/Diorama/" + GameFixture.DioramaWithDiamond, "No diorama has the id ../Data/Diorama/" + GameFixture.DioramaWithDiamond + ": it is neither uploaded nor packaged.")]
    [InlineData("bay", "The diorama bay is in the order already, as No. 1.")]
    [InlineData("  ", "Type the id of a diorama.")]
    [InlineData("long", "No diorama has the id xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx…: it is neither uploaded nor packaged.")]
    [InlineData("cove", null)]
    public void ADioramaIdOfNoDioramaOrAlreadyInTheOrderIsRefusedWithALineWhy(string typed, string? refusal)
    {
        using var rig = makeRig(out var bay, third: true);
        var cove = AdminSceneRig.Service.StaticDioramaOrderTable.Single(r => r.Order.AsInt == 3).DioramaId.AsString;
        // The cove leaves the order, so its id is free to take.
        Assert.True(rig.F.Call(cb => AdminSceneRig.Service.DeleteStaticDioramaOrders(new[] { makeRow(cove) }, cb)).IsSuccess);
        rig.AndAwait(">>>>>>", () => AdminSceneRig.Service.ReorderStaticDioramaOrder(null));
        // Attribute arguments must be constants, so the cases carry placeholder words that are
        // replaced by the uploaded ids here. "long" becomes 10,000 characters, which the message
        // has to shorten for the popup's buttons to stay on the screen.
        typed = typed.Replace("bay", bay).Replace("cove", cove).Replace("long", new string('x', 10_000));
        var editor = rig.Dioramas.editor;
        editor.Bind(makeRow(GameFixture.DioramaWithDiamond));
        editor.dioramaIdInput.Text = typed;
        // Reads the table anew at each call and gives text such as "x:1 y:2", so ids and numbers
        // are compared together.
        string order() => string.Join(" ", AdminSceneRig.Service.StaticDioramaOrderTable.OrderBy(r => r.Order.AsInt).Select(r => r.DioramaId.AsString + ":" + r.Order.AsInt));
        if (refusal != null)
        {
            // Nothing is awaited: the panel turns these ids down itself. It stays open with the
            // typed text, and the order is unchanged.
            editor.Save();
            Assert.Equal(refusal.Replace("bay", bay), rig.Popup.mainMessageText!.Value);
            rig.AssertPopupButtonsOnScreen();
            Assert.True(editor.SceneObject.ActiveSelf);
            Assert.Equal(typed, editor.dioramaIdInput.Text);
            Assert.Equal(bay + ":1 " + GameFixture.DioramaWithDiamond + ":2", order());
            return;
        }
        rig.AndAwait(">>>>>>", editor.Save);
        // The row is renamed in place: it keeps No. 2, and the packaged diorama's id is gone from
        // the order.
        Assert.Equal(bay + ":1 " + cove + ":2", order());
        // The row takes the arts of the diorama it now names.
        Assert.Equal(new[] { C }, infos(makeRow(cove)));
    }

    [Fact]
    public void ARowWhoseDioramaIsMissingOpensAndCanTakeAnotherIdOrBeDeleted()
    {
        string cove = "";
        using var rig = new AdminSceneRig(r =>
        {
            cove = r.UploadDiorama("Cove", C).DioramaId.AsString;
            // Neither id belongs to a diorama, while the uploaded Cove is left out of the order so
            // that a row can take its id.
            r.SeedDioramaOrders(("gone", 1), ("lost", 2));
        });
        rig.List.OpenDioramaOrderList();
        rig.F.Host.Step(3);
        var cell = rig.Dioramas.orderTable.SceneObject.GetComponentsInChildren<StaticDioramaOrderCellController>()
            .Single(c => c.titleText!.Value == "(gone not found)");
        // Clicks the row's own button instead of calling Bind, so the way from a cell to the panel
        // is covered for a missing diorama too.
        rig.Click(cell.SceneObject.FindDeep(StaticDioramaOrderListController.MODIFY)!.GetComponent<Engine.UI.Image>()!);
        var editor = rig.Dioramas.editor;
        Assert.True(editor.SceneObject.ActiveSelf);
        Assert.Equal(("gone", StaticDioramaOrderEditController.DIORAMA_MISSING), (editor.dioramaIdInput.Text, editor.infoText.Value));
        // Edit has nothing to open, and says so.
        editor.Edit();
        Assert.StartsWith("The diorama gone is missing", rig.Popup.mainMessageText!.Value);
        rig.Popup.Close();

        editor.dioramaIdInput.Text = cove;
        rig.AndAwait(">>>>>>", editor.Save);
        Assert.Equal(new[] { C }, infos(makeRow(cove)));
        // The second orphan row is not repaired but deleted, which must work without a diorama to
        // show.
        editor.Bind(makeRow("lost"));
        Assert.True(editor.SceneObject.ActiveSelf);
        editor.Delete();
        rig.AndAwait(">>>>>>", rig.Popup.OnClickLeftButton);
        Assert.Equal(cove, Assert.Single(AdminSceneRig.Service.StaticDioramaOrderTable).DioramaId.AsString);
    }

    [Fact]
    public void ThePickerListsOnlyDioramasNotInTheOrderAndAPickClosesItIntoThePanel()
    {
        string fresh = "";
        using var rig = new AdminSceneRig(r =>
        {
            var bay = r.UploadDiorama("Bay", A).DioramaId.AsString;
            fresh = r.UploadDiorama("Cove", C).DioramaId.AsString;
            // Bay is uploaded and in the order, Cove only uploaded, so the picker has exactly one
            // diorama to offer.
            r.SeedDioramaOrders((bay, 1));
        });
        rig.List.OpenDioramaOrderList();
        rig.F.Host.Step(2);
        rig.AwaitRead(rig.Dioramas.OpenDioramaOnServerForAdd);
        var picker = rig.Dioramas.dioramaOnServerController;
        Assert.Equal(fresh, Assert.Single(picker.tableSource).DioramaId.AsString);
        rig.F.Host.Step(2);
        rig.ClickButton(picker.table!.SceneObject, ServerListBuilder.SELECT_BUTTON);
        Assert.Same(rig.Dioramas, UIFlow.Instance.CurrentUI);
        Assert.True(rig.Dioramas.editor.SceneObject.ActiveSelf);
        // The order holds one row, so the picked diorama is offered the next number, 2.
        Assert.Equal("2", rig.Dioramas.editor.orderInput.Text);
        Assert.Equal(fresh, rig.Dioramas.editor.dioramaIdInput.Text);
        rig.AndAwait(">>>>>>", rig.Dioramas.editor.Save);
        Assert.Equal(2, AdminSceneRig.Service.StaticDioramaOrderTable.Count);
        Assert.Equal(new[] { C }, infos(makeRow(fresh)));
    }
}
