/*
 * Plays an administrator whose copy of an order row has gone stale because another tool changed or
 * deleted that row on the server. Each test takes the row from the console first, then lets
 * OtherTool write to the server, and then binds the old copy to the edit panel; that order is what
 * makes the copy stale. Save or Delete must then raise a question in the popup, and the buttons of
 * the popup decide what is written. The results are read back through OtherTool, so they show the
 * server's rows and not the console's copies.
 */
using Facetra.Admin;
using Facetra.Tests.Game;

namespace Facetra.Tests.Admin;

/// <summary>Two consoles on one server: an order row changed or deleted by the other is written over or deleted only when the administrator says so.</summary>
public class StaleOrderTests
{
    /// <summary>
    /// Ids of arts in the shared fixture; they serve as the rows at 1, 2 and 3.
    /// </summary>
    private const string A = GameFixture.Square, B = GameFixture.Diamond, C = GameFixture.Grid;

    private static AdminSceneRig threeRows() => new(r => r.SeedOrders((A, 1), (B, 2), (C, 3)));

    /// <summary>
    /// Gives each row as id:order/unlock count, so C at place 3 with count 9 ends in ":3/9".
    /// Sorting by order makes the result independent of the order in which the server returns rows.
    /// </summary>
    private static string[] serverRows(AdminSceneRig rig) =>
        OtherTool.Read(rig.F, AdminSceneRig.Service.StaticArtOrderTable).OrderBy(o => o.Order.AsInt)
            .Select(o => o.ArtId.AsString + ":" + o.Order.AsInt + "/" + o.UnlockCount.AsInt).ToArray();

    [Theory]
    [InlineData("changed")]
    [InlineData("deleted")]
    public void ASaveOverARowChangedOrDeletedElsewhereAsksAndOnlyTheAnswerWritesOverIt(string since)
    {
        using var rig = threeRows();
        // Taken before the other tool writes: this is the copy that goes stale.
        var row = rig.Row(C);
        var table = AdminSceneRig.Service.StaticArtOrderTable;
        if (since == "changed") OtherTool.Change(rig.F, table, row.Id.AsString, o => o.UnlockCount.AsInt = 9, AdminFixture.ServerPassword);
        else OtherTool.Delete(rig.F, table, row.Id.AsString, AdminFixture.ServerPassword);
        // What the other tool left on the server. It must stay exactly so until the administrator
        // agrees to overwrite it.
        var theirs = since == "changed" ? new[] { A + ":1/0", B + ":2/0", C + ":3/9" } : new[] { A + ":1/0", B + ":2/0" };
        rig.Panel.Bind(row);
        // Differs from both the seeded 0 and the other tool's 9, so the final count shows whose
        // value was stored.
        rig.Panel.unlockCount.Text = "5";
        var question = since == "changed"
            ? ServerErrorText.CHANGED_SINCE + "\n" + ServerErrorText.REPLACE_QUESTION
            : ServerErrorText.DELETED_SINCE + ".\n" + ServerErrorText.RECREATE_QUESTION;
        rig.AwaitPopup(rig.Panel.Save);
        Assert.Equal(question, rig.Popup.mainMessageText!.Value);
        Assert.Equal(ServerErrorText.CANCEL, rig.Popup.rightButtonText!.Value);
        Assert.Equal(theirs, serverRows(rig));

        // Cancel shows the server's order; the panel's old copy is refused again and asked about again.
        rig.AndAwait(">>>>>>", rig.Popup.OnClickRightButton);
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
        // Cancel drops the write but not the typing.
        Assert.Equal("5", rig.Panel.unlockCount.Text);
        rig.AwaitPopup(rig.Panel.Save);
        Assert.Equal(question, rig.Popup.mainMessageText!.Value);
        Assert.Equal(theirs, serverRows(rig));

        rig.AndAwait(">>>>>>", rig.Popup.OnClickLeftButton);
        // Both cases end alike: the changed row is replaced and the deleted one is made again,
        // each at place 3 with the typed count of 5.
        Assert.Equal(new[] { A + ":1/0", B + ":2/0", C + ":3/5" }, serverRows(rig));
        Assert.False(rig.Panel.SceneObject.ActiveSelf);
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ADeleteOfARowChangedElsewhereKeepsItUntilDeletedAgain()
    {
        using var rig = threeRows();
        var row = rig.Row(B);
        OtherTool.Change(rig.F, AdminSceneRig.Service.StaticArtOrderTable, row.Id.AsString, o => o.UnlockCount.AsInt = 9, AdminFixture.ServerPassword);
        rig.Panel.Bind(row);
        // Delete asks for a plain confirmation first. The press on the left button below answers
        // that one and brings up the second question, about the change made elsewhere.
        rig.Panel.Delete();
        rig.AwaitPopup(rig.Popup.OnClickLeftButton);
        Assert.Equal(ServerErrorText.DELETE_CHANGED, rig.Popup.mainMessageText!.Value);
        Assert.Equal((ServerErrorText.DELETE_AGAIN, ServerErrorText.CANCEL), (rig.Popup.leftButtonText!.Value, rig.Popup.rightButtonText!.Value));
        Assert.Equal(ServerErrorText.RELOAD, rig.Popup.bottomButtonText!.Value);
        Assert.True(rig.Popup.bottomButton!.SceneObject.ActiveSelf);
        Assert.True(rig.Panel.SceneObject.ActiveSelf);
        // The first confirmation was not enough to delete: the three rows are still there.
        Assert.Equal(3, serverRows(rig).Length);

        rig.AndAwait(">>>>>>", rig.Popup.OnClickLeftButton);
        Assert.Contains("delete result 0", rig.Log.Messages());
        // The remaining rows keep their numbers, so a gap is left at 2.
        Assert.Equal(new[] { A + ":1/0", C + ":3/0" }, serverRows(rig));
        Assert.Equal(new[] { A + ":1", C + ":3" }, rig.ServerOrder());
        Assert.False(rig.Panel.SceneObject.ActiveSelf);
    }

    // "Reload" does what the question names: the panel shows the server's copy of the row, and a
    // delete of that copy is not asked about again. A row deleted there meanwhile closes the panel.
    [Theory]
    [InlineData("art", false)]
    [InlineData("art", true)]
    [InlineData("diorama", false)]
    public void ReloadShowsTheServersCopyOfARowChangedElsewhere(string order, bool deletedMeanwhile)
    {
        string bay = "";
        using var rig = new AdminSceneRig(r =>
        {
            // B is the art row that goes stale; the diorama order gets a single row, which the
            // Single call below relies on.
            r.SeedOrders((A, 1), (B, 2), (C, 3));
            bay = r.UploadDiorama("Bay", A).DioramaId.AsString;
            r.SeedDioramaOrders((bay, 1));
        });
        var service = AdminSceneRig.Service;
        // These delegates and the id hide which of the two panels is in use, so the steps after
        // the set-up are the same for both orders.
        Action delete;
        Func<string> shown;
        string id;
        if (order == "art")
        {
            var row = rig.Row(B);
            id = row.Id.AsString;
            OtherTool.Change(rig.F, service.StaticArtOrderTable, id, o => o.UnlockCount.AsInt = 9, AdminFixture.ServerPassword);
            rig.Panel.Bind(row);
            // A typed value that Reload has to throw away: the field must show the server's 9
            // afterwards, not this 4.
            rig.Panel.unlockCount.Text = "4";
            delete = rig.Panel.Delete;
            shown = () => rig.Panel.unlockCount.Text;
        }
        else
        {
            rig.List.OpenDioramaOrderList();
            rig.F.Host.Step(3);
            var row = service.StaticDioramaOrderTable.Single();
            id = row.Id.AsString;
            // The diorama panel is checked by its order field, so the other tool changes the order
            // here, from 1 to 7.
            OtherTool.Change(rig.F, service.StaticDioramaOrderTable, id, o => o.Order.AsInt = 7, AdminFixture.ServerPassword);
            rig.Dioramas.editor.Bind(row);
            delete = rig.Dioramas.editor.Delete;
            shown = () => rig.Dioramas.editor.orderInput.Text;
        }
        var panel = order == "art" ? rig.Panel.SceneObject : rig.Dioramas.editor.SceneObject;
        delete();
        rig.AwaitPopup(rig.Popup.OnClickLeftButton);
        Assert.Equal(ServerErrorText.DELETE_CHANGED, rig.Popup.mainMessageText!.Value);
        // Done while the question is still open, so the row is gone by the time Reload asks for
        // it. The call names the art table because the cases pair a deletion with the art order
        // alone.
        if (deletedMeanwhile) OtherTool.Delete(rig.F, service.StaticArtOrderTable, id, AdminFixture.ServerPassword);
        rig.AndAwait(">>>>>>", rig.Popup.OnClickBottomButton);
        rig.F.Host.Step(2);
        if (deletedMeanwhile)
        {
            // There is no copy left to show, so the panel closes and the popup says why.
            Assert.False(panel.ActiveSelf);
            Assert.Equal(StaticArtOrderEditController.ROW_DELETED_SINCE, rig.Popup.mainMessageText!.Value);
            Assert.Equal(new[] { A + ":1", C + ":3" }, rig.ServerOrder());
            return;
        }
        Assert.True(panel.ActiveSelf);
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
        Assert.Equal(order == "art" ? "9" : "7", shown());
        // The copy the panel shows now is the server's: its delete goes through unasked.
        delete();
        // One confirmation is enough now. Had Reload refreshed the fields but not the copy behind
        // them, the question about the change would come up again here.
        rig.AndAwait(">>>>>>", rig.Popup.OnClickLeftButton);
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        if (order == "art") Assert.Equal(new[] { A + ":1", C + ":3" }, rig.ServerOrder());
        else Assert.Empty(OtherTool.Read(rig.F, service.StaticDioramaOrderTable));
    }
}
