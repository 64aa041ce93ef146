using Facetra.Admin;
using Facetra.Tests.Game;

namespace Facetra.Tests.Admin;

/// <summary>Two consoles on one server: an order row changed or deleted by the other is written over or deleted only when the administrator says so.</summary>
public class StaleOrderTests
{
    private const string A = GameFixture.Square, B = GameFixture.Diamond, C = GameFixture.Grid;

    private static AdminSceneRig threeRows() => new(r => r.SeedOrders((A, 1), (B, 2), (C, 3)));

    private static string[] serverRows(AdminSceneRig rig) =>
        OtherTool.Read(rig.F, AdminSceneRig.Service.StaticArtOrderTable).OrderBy(o => o.Order.AsInt)
            .Select(o => o.ArtId.AsString + ":" + o.Order.AsInt + "/" + o.UnlockCount.AsInt).ToArray();

    [Theory]
    [InlineData("changed")]
    [InlineData("deleted")]
    public void ASaveOverARowChangedOrDeletedElsewhereAsksAndOnlyTheAnswerWritesOverIt(string since)
    {
        using var rig = threeRows();
        var row = rig.Row(C);
        var table = AdminSceneRig.Service.StaticArtOrderTable;
        if (since == "changed") OtherTool.Change(rig.F, table, row.Id.AsString, o => o.UnlockCount.AsInt = 9, AdminFixture.ServerPassword);
        else OtherTool.Delete(rig.F, table, row.Id.AsString, AdminFixture.ServerPassword);
        var theirs = since == "changed" ? new[] { A + ":1/0", B + ":2/0", C + ":3/9" } : new[] { A + ":1/0", B + ":2/0" };
        rig.Panel.Bind(row);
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
        Assert.Equal("5", rig.Panel.unlockCount.Text);
        rig.AwaitPopup(rig.Panel.Save);
        Assert.Equal(question, rig.Popup.mainMessageText!.Value);
        Assert.Equal(theirs, serverRows(rig));

        rig.AndAwait(">>>>>>", rig.Popup.OnClickLeftButton);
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
        rig.Panel.Delete();
        rig.AwaitPopup(rig.Popup.OnClickLeftButton);
        Assert.Equal(ServerErrorText.DELETE_CHANGED, rig.Popup.mainMessageText!.Value);
        Assert.Equal((ServerErrorText.DELETE_AGAIN, ServerErrorText.CANCEL), (rig.Popup.leftButtonText!.Value, rig.Popup.rightButtonText!.Value));
        Assert.True(rig.Panel.SceneObject.ActiveSelf);
        Assert.Equal(3, serverRows(rig).Length);

        rig.AndAwait(">>>>>>", rig.Popup.OnClickLeftButton);
        Assert.Contains("delete result 0", rig.Log.Messages());
        Assert.Equal(new[] { A + ":1/0", C + ":3/0" }, serverRows(rig));
        Assert.Equal(new[] { A + ":1", C + ":3" }, rig.ServerOrder());
        Assert.False(rig.Panel.SceneObject.ActiveSelf);
    }
}
