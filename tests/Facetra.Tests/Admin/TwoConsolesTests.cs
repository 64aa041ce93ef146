/*
 * Runs one admin console against a server to which OtherTool adds rows as a second console would.
 * The first two tests, one for arts and one for dioramas, add a row before the picker is opened
 * and another between the pick and the save, and expect the console to notice both by reading the
 * order anew. The third puts a refusing server in between, so that the write itself is turned down
 * after the console's own check has passed. Results are compared both in the console's tables and
 * in a separate read of the server.
 */
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.Scenes.Admin;
using Facetra.Tests.Game;

namespace Facetra.Tests.Admin;

/// <summary>
/// Two consoles on one server: what one puts in the art or diorama order is not offered to the
/// other, nor saved by it a second time; a row the server refuses is said and kept nowhere.
/// </summary>
public class TwoConsolesTests
{
    private const string A = GameFixture.Square, B = GameFixture.Diamond, C = GameFixture.Grid;

    // The other console's save of a new order row.
    private static void addedElsewhere(AdminSceneRig rig, string artId, int order)
    {
        var row = new ArtOrderValue();
        row.ArtId.AsString = artId;
        row.Order.AsInt = order;
        // Goes to the server past the console under test, whose own table does not know the row
        // until its next read.
        OtherTool.Add(rig.F, AdminSceneRig.Service.StaticArtOrderTable, row, AdminFixture.ServerPassword);
    }

    private static void dioramaAddedElsewhere(AdminSceneRig rig, string dioramaId, int order)
    {
        var row = new DioramaOrderValue();
        row.DioramaId.AsString = dioramaId;
        row.Order.AsInt = order;
        OtherTool.Add(rig.F, AdminSceneRig.Service.StaticDioramaOrderTable, row, AdminFixture.ServerPassword);
    }

    /// <summary>
    /// The condition gives null while the service is loading, which keeps the wait going. The two
    /// steps after it give the screens time to take up what was read, so the checks that follow do
    /// not race with it.
    /// </summary>
    private static void awaitReads(AdminSceneRig rig)
    {
        rig.F.Await(() => AdminSceneRig.Service.IsLoading ? null : "read");
        rig.F.Host.Step(2);
    }

    [Fact]
    public void AnArtTheOtherConsolePutInTheOrderIsNotOfferedNorSavedAgain()
    {
        // Filled in by the set-up delegate, which has to run inside the AdminSceneRig constructor
        // because the ids are used right after it.
        FacetraValue kite = null!, wind = null!;
        using var rig = new AdminSceneRig(r =>
        {
            r.SeedOrders((A, 1), (B, 2));
            kite = r.Upload(Arts.Strip("", 3));
            wind = r.Upload(Arts.Strip("", 4));
        });
        string k = kite.ArtId.AsString, w = wind.ArtId.AsString;
        var picker = rig.List.artOnServerController;

        // The picker reads the order anew: the art added elsewhere is not offered, and the list shows it.
        addedElsewhere(rig, k, 3);
        rig.AwaitRead(rig.List.OpenArtOnServerForAdd);
        // Two arts were uploaded outside the order and one has since been added elsewhere, so one
        // is left to offer.
        Assert.Equal(w, Assert.Single(picker.tableSource).ArtId.AsString);
        Assert.Equal(new[] { A + ":1", B + ":2", k + ":3" }, rig.ServerOrder());

        // Picked here while the other console puts it in too: the save reads the order anew and refuses.
        rig.ClickButton(picker.table!.SceneObject, ServerListBuilder.SELECT_BUTTON);
        // The panel proposes the place after the last one: with rows at 1, 2 and 3 that is 4.
        Assert.Equal(("4", w), (rig.Panel.orderInput.Text, rig.Panel.artIdInput.Text));
        // The art is already in the panel, so filtering the picker cannot help any more; the check
        // made by Save has to find this row.
        addedElsewhere(rig, w, 4);
        rig.AwaitPopup(rig.Panel.Save);
        Assert.Equal("The art " + w + " is in the order already, as No. 4.", rig.Popup.mainMessageText!.Value);
        awaitReads(rig);
        // The refusal leaves the panel open with its art, so the administrator's work is not lost.
        Assert.True(rig.Panel.SceneObject.ActiveSelf);
        Assert.Equal(w, rig.Panel.artIdInput.Text);
        // No save was logged, so the refusal came from the console's check before any write was
        // made.
        Assert.DoesNotContain(rig.Log.Messages(), m => m.StartsWith("save result", StringComparison.Ordinal));
        // Read from the server itself: the art stands there once, through the other console's row.
        Assert.Single(OtherTool.Read(rig.F, AdminSceneRig.Service.StaticArtOrderTable), o => o.ArtId.AsString == w);
        Assert.Equal(new[] { A + ":1", B + ":2", k + ":3", w + ":4" }, rig.ServerOrder());
    }

    [Fact]
    public void ADioramaTheOtherConsolePutInTheOrderIsNotOfferedNorSavedAgain()
    {
        string kite = "", wind = "";
        using var rig = new AdminSceneRig(r =>
        {
            r.SeedOrders((A, 1));
            kite = r.UploadDiorama("Kite", A).DioramaId.AsString;
            wind = r.UploadDiorama("Wind", C).DioramaId.AsString;
            r.SeedDioramaOrders((GameFixture.DioramaWithDiamond, 1));
        });
        // The diorama order has a screen of its own, which must be opened before its picker and
        // editor are used.
        rig.List.OpenDioramaOrderList();
        rig.F.Host.Step(3);
        var picker = rig.Dioramas.dioramaOnServerController;
        var panel = rig.Dioramas.editor;
        // Despite its name this reads the console's own table, so it shows whether the console has
        // taken up the other's rows.
        string[] serverOrder() => AdminSceneRig.Service.StaticDioramaOrderTable.OrderBy(r => r.Order.AsInt)
            .Select(r => r.DioramaId.AsString + ":" + r.Order.AsInt).ToArray();

        dioramaAddedElsewhere(rig, kite, 2);
        rig.AwaitRead(rig.Dioramas.OpenDioramaOnServerForAdd);
        Assert.Equal(wind, Assert.Single(picker.tableSource).DioramaId.AsString);
        Assert.Equal(new[] { GameFixture.DioramaWithDiamond + ":1", kite + ":2" }, serverOrder());

        rig.ClickButton(picker.table!.SceneObject, ServerListBuilder.SELECT_BUTTON);
        // The rows stand at 1 and 2 by now, so the proposed place is 3.
        Assert.Equal(("3", wind), (panel.orderInput.Text, panel.dioramaIdInput.Text));
        // The same race as for arts: the diorama is added elsewhere after it was picked and before
        // it is saved.
        dioramaAddedElsewhere(rig, wind, 3);
        rig.AwaitPopup(panel.Save);
        Assert.Equal("The diorama " + wind + " is in the order already, as No. 3.", rig.Popup.mainMessageText!.Value);
        awaitReads(rig);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(wind, panel.dioramaIdInput.Text);
        Assert.Single(OtherTool.Read(rig.F, AdminSceneRig.Service.StaticDioramaOrderTable), o => o.DioramaId.AsString == wind);
        // The read made for the refused save has also brought the other console's row into this
        // one's table.
        Assert.Equal(new[] { GameFixture.DioramaWithDiamond + ":1", kite + ":2", wind + ":3" }, serverOrder());
    }

    // The server has the last word: a row it refuses (another console saved the same art or diorama
    // between this one's read and its write) is said in its words and kept neither there nor here.
    [Theory]
    [InlineData("art")]
    [InlineData("diorama")]
    public void ARowTheServerRefusesIsSaidInWordsAndKeptNowhere(string order)
    {
        // The reason is put into the server's reply and looked for in the popup, which shows that
        // the server's words get through.
        const string why = "another order row names it already";
        RefusingServer? server = null;
        string id = "";
        using var rig = new AdminSceneRig(r =>
        {
            r.SeedOrders((A, 1), (B, 2));
            if (order == "art") id = r.Upload(Arts.Strip("", 3)).ArtId.AsString;
            else
            {
                id = r.UploadDiorama("Kite", A).DioramaId.AsString;
                r.SeedDioramaOrders((GameFixture.DioramaWithDiamond, 1));
            }
            // Answers the one write path of the order under test with result 6. It is made after
            // the seeding, so the rows above are stored before the run is pointed at it.
            server = new RefusingServer(r.F.Server.BaseAddress, order == "art" ? "/WriteStaticArtOrders" : "/WriteStaticDioramaOrders",
                "{\"result\":6,\"message\":\"" + why + "\"}");
            r.F.NewRun(server.BaseUrl);
        });
        // Locals declared with using are disposed in reverse order, so this server goes before the
        // rig does.
        using var _ = server;
        var service = AdminSceneRig.Service;
        if (order == "diorama")
        {
            rig.List.OpenDioramaOrderList();
            rig.F.Host.Step(3);
            // Nothing is added elsewhere in this test, so the console's own check finds no clash
            // and Save goes on to write.
            rig.AwaitRead(rig.Dioramas.OpenDioramaOnServerForAdd);
            rig.ClickButton(rig.Dioramas.dioramaOnServerController.table!.SceneObject, ServerListBuilder.SELECT_BUTTON);
            rig.AwaitPopup(rig.Dioramas.editor.Save);
        }
        else
        {
            rig.AwaitRead(rig.List.OpenArtOnServerForAdd);
            rig.ClickButton(rig.List.artOnServerController.table!.SceneObject, ServerListBuilder.SELECT_BUTTON);
            rig.AwaitPopup(rig.Panel.Save);
        }
        awaitReads(rig);
        // One refused write: the console does not try again by itself after a refusal.
        Assert.Equal(1, server!.Refused);
        var text = rig.Popup.mainMessageText!.Value;
        Assert.StartsWith(order == "art" ? StaticArtOrderEditController.SAVE_FAILED : StaticDioramaOrderEditController.SAVE_FAILED, text);
        Assert.Contains(ServerErrorText.NAMED_ELSEWHERE, text);
        // The server's own result, not the tool's code for a refusal.
        Assert.Contains("\n(Error 6," + why + ")", text);
        // A brace would mean that the JSON reply itself had reached the popup.
        Assert.DoesNotContain("{", text);
        if (order == "art")
        {
            Assert.True(rig.Panel.SceneObject.ActiveSelf);
            Assert.Equal(id, rig.Panel.artIdInput.Text);
            // The row must be missing in both places. One kept here but not on the server would
            // make the console show an order that does not exist.
            Assert.DoesNotContain(service.StaticArtOrderTable, o => o.ArtId.AsString == id);
            Assert.DoesNotContain(OtherTool.Read(rig.F, service.StaticArtOrderTable), o => o.ArtId.AsString == id);
            Assert.Equal(new[] { A + ":1", B + ":2" }, rig.ServerOrder());
        }
        else
        {
            Assert.True(rig.Dioramas.editor.SceneObject.ActiveSelf);
            Assert.Equal(id, rig.Dioramas.editor.dioramaIdInput.Text);
            Assert.DoesNotContain(service.StaticDioramaOrderTable, o => o.DioramaId.AsString == id);
            Assert.DoesNotContain(OtherTool.Read(rig.F, service.StaticDioramaOrderTable), o => o.DioramaId.AsString == id);
            Assert.Single(service.StaticDioramaOrderTable);
        }
    }
}
