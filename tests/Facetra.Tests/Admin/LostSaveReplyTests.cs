using System.Text;
using Engine;
using Facetra.Admin;
using Facetra.Scenes.Admin;
using Facetra.Tests.Game;
using TestSupport;

namespace Facetra.Tests.Admin;

/// <summary>
/// The console's save of an order row through a proxy that cuts the server's reply, or while
/// another console saves: the server's order holds each row once and each number once, and the
/// row in the panel is never taken for a duplicate of itself.
/// </summary>
public class LostSaveReplyTests
{
    private const string A = GameFixture.Square, B = GameFixture.Diamond;

    /// <summary>The panel of one of the two orders, opened on a new row picked from the server's uploads.</summary>
    private sealed class Order
    {
        public required string WritePath, LoadPath, Saved, SaveFailed, Unsure;
        public required Action Save;
        // Opens the delete question; sets the order field to the number and saves.
        public Action? Delete;
        public Action<int>? EditAndSave;
        public required Func<bool> PanelOpen;
        public required Func<string> PanelId, PanelOrder;
        public required Func<string[]> ServerRows;
    }

    private static Order open(AdminSceneRig rig, string which)
    {
        var service = AdminSceneRig.Service;
        if (which == "art")
        {
            rig.AwaitRead(rig.List.OpenArtOnServerForAdd);
            rig.ClickButton(rig.List.artOnServerController.table!.SceneObject, ServerListBuilder.SELECT_BUTTON);
            return new Order
            {
                WritePath = "/WriteStaticArtOrders",
                LoadPath = "/GetStaticArtOrder",
                Saved = StaticArtOrderEditController.SAVED_REPLY_LOST,
                SaveFailed = StaticArtOrderEditController.SAVE_FAILED,
                Unsure = StaticArtOrderEditController.SAVE_UNSURE,
                Save = rig.Panel.Save,
                Delete = rig.Panel.Delete,
                EditAndSave = n =>
                {
                    rig.Panel.unlockCount.Text = "7";
                    rig.Panel.orderInput.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    rig.Panel.Save();
                },
                PanelOpen = () => rig.Panel.SceneObject.ActiveSelf,
                PanelId = () => rig.Panel.artOrder!.Id.AsString,
                PanelOrder = () => rig.Panel.orderInput.Text,
                ServerRows = () => OtherTool.Read(rig.F, service.StaticArtOrderTable).OrderBy(r => r.Order.AsInt).Select(r => r.ArtId.AsString + ":" + r.Order.AsInt).ToArray(),
            };
        }
        rig.List.OpenDioramaOrderList();
        rig.F.Host.Step(3);
        rig.AwaitRead(rig.Dioramas.OpenDioramaOnServerForAdd);
        rig.ClickButton(rig.Dioramas.dioramaOnServerController.table!.SceneObject, ServerListBuilder.SELECT_BUTTON);
        var panel = rig.Dioramas.editor;
        return new Order
        {
            WritePath = "/WriteStaticDioramaOrders",
            LoadPath = "/GetStaticDioramaOrder",
            Saved = StaticDioramaOrderEditController.SAVED_REPLY_LOST,
            SaveFailed = StaticDioramaOrderEditController.SAVE_FAILED,
            Unsure = StaticDioramaOrderEditController.SAVE_UNSURE,
            Save = panel.Save,
            Delete = panel.Delete,
            PanelOpen = () => panel.SceneObject.ActiveSelf,
            PanelId = () => panel.dioramaOrder!.Id.AsString,
            PanelOrder = () => panel.orderInput.Text,
            ServerRows = () => OtherTool.Read(rig.F, service.StaticDioramaOrderTable).OrderBy(r => r.Order.AsInt).Select(r => r.DioramaId.AsString + ":" + r.Order.AsInt).ToArray(),
        };
    }

    // Two arts in the art order, one diorama in the diorama order, and one of each uploaded and not in its order yet.
    private static AdminSceneRig seeded(string which, out string picked, out CuttingProxy proxy)
    {
        string id = "";
        CuttingProxy? made = null;
        var rig = new AdminSceneRig(r =>
        {
            r.SeedOrders((A, 1), (B, 2));
            if (which == "art") id = r.Upload(Arts.Strip("", 3)).ArtId.AsString;
            else
            {
                id = r.UploadDiorama("Kite", A).DioramaId.AsString;
                r.SeedDioramaOrders((GameFixture.DioramaWithDiamond, 1));
            }
            made = new CuttingProxy(r.F.Server.BaseAddress);
            r.F.NewRun(made.BaseUrl);
        });
        picked = id;
        proxy = made!;
        return rig;
    }

    private static string[] before(string which) => which == "art" ? [A + ":1", B + ":2"] : [GameFixture.DioramaWithDiamond + ":1"];

    private static void awaitReads(AdminSceneRig rig)
    {
        rig.F.Await(() => AdminSceneRig.Service.IsLoading ? null : "read");
        rig.F.Host.Step(2);
    }

    [Theory]
    [InlineData("art")]
    [InlineData("diorama")]
    public void ASaveWhoseReplyWasCutIsFoundInTheServersOrderAndThePanelShowsTheServersRow(string which)
    {
        using var rig = seeded(which, out var id, out var proxy);
        using var _ = proxy;
        var order = open(rig, which);
        var at = before(which).Length + 1;
        proxy.CutNext(order.WritePath);
        rig.AwaitPopup(order.Save);
        awaitReads(rig);
        Assert.Equal(new[] { order.WritePath }, proxy.CutPaths);
        Assert.Equal(order.Saved, rig.Popup.mainMessageText!.Value);
        // The panel shows the row as the server holds it, the server's id with it; nothing is left to save.
        Assert.True(order.PanelOpen());
        Assert.NotEqual("", order.PanelId());
        Assert.Equal(at.ToString(System.Globalization.CultureInfo.InvariantCulture), order.PanelOrder());
        Assert.Equal(before(which).Append(id + ":" + at), order.ServerRows());
        rig.Popup.Close();

        // Saved again, it is that row: written over, not refused as naming what it names itself.
        rig.AndAwait("save result", order.Save);
        Assert.Contains("save result 0", rig.Log.Messages());
        Assert.False(order.PanelOpen());
        Assert.Equal(before(which).Append(id + ":" + at), order.ServerRows());
    }

    [Theory]
    [InlineData("art")]
    [InlineData("diorama")]
    public void ASaveWhoseReplyAndTheReadAfterItWereCutIsSaidAsMaybeSavedAndSavingAgainIsThatRow(string which)
    {
        using var rig = seeded(which, out var id, out var proxy);
        using var _ = proxy;
        var order = open(rig, which);
        var at = before(which).Length + 1;
        // The write's reply is cut, and so is that of the read the console makes to find out.
        bool wrote = false, read = false;
        proxy.Cuts = path =>
        {
            if (!wrote && path.EndsWith(order.WritePath, StringComparison.Ordinal)) return wrote = true;
            if (wrote && !read && path.EndsWith(order.LoadPath, StringComparison.Ordinal)) return read = true;
            return false;
        };
        rig.AwaitPopup(order.Save);
        awaitReads(rig);
        Assert.Equal(new[] { order.WritePath, order.LoadPath }, proxy.CutPaths);
        Assert.StartsWith(order.Unsure + ServerErrorText.SAVE_NOT_READ_BACK + "\nThe server closed the connection in the middle of its reply.\n(Error 2,",
            rig.Popup.mainMessageText!.Value);
        Assert.True(order.PanelOpen());
        Assert.Equal("", order.PanelId());
        Assert.Equal(before(which).Append(id + ":" + at), order.ServerRows());
        rig.Popup.Close();

        // The designer saves again: the server's row of the same upload is this row, not a duplicate.
        rig.AndAwait("save result", order.Save);
        Assert.Contains("save result 0", rig.Log.Messages());
        Assert.False(rig.Popup.SceneObject.ActiveSelf);
        Assert.False(order.PanelOpen());
        Assert.Equal(before(which).Append(id + ":" + at), order.ServerRows());
    }

    [Theory]
    [InlineData("art")]
    [InlineData("diorama")]
    public void ARowAnotherConsoleNumberedTheSameJustBeforeIsRefusedInTheServersWordsAndSavingAgainNumbersItNext(string which)
    {
        using var rig = seeded(which, out var id, out var proxy);
        using var _ = proxy;
        // Another console's new row lands at the same number just before this console's write.
        string other = which == "art" ? GameFixture.Grid : GameFixture.MissingDiorama;
        int at = before(which).Length + 1;
        var order = open(rig, which);
        bool added = false;
        proxy.BeforePassing = async path =>
        {
            if (added || !path.EndsWith(order.WritePath, StringComparison.Ordinal)) return;
            added = true;
            var column = which == "art" ? "artId" : "dioramaId";
            var json = "{\"data\":[{\"id\":\"\",\"" + column + "\":\"" + other + "\",\"order\":" + at + "}],\"primaryKey\":\"id\",\"password\":\"" + AdminFixture.ServerPassword + "\"}";
            using var http = new HttpClient();
            using var content = new StringContent("data=" + Uri.EscapeDataString(json), Encoding.UTF8, "application/x-www-form-urlencoded");
            using var reply = await http.PostAsync(rig.F.Server.BaseAddress + order.WritePath, content);
            Assert.Contains("\"result\":0", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        };
        rig.AwaitPopup(order.Save);
        awaitReads(rig);
        var text = rig.Popup.mainMessageText!.Value;
        Assert.StartsWith(order.SaveFailed + ServerErrorText.NUMBER_TAKEN + "\n(Error 7,another row is No. " + at + " of the order already", text);
        Assert.True(order.PanelOpen());
        Assert.Equal(before(which).Append(other + ":" + at), order.ServerRows());
        rig.Popup.Close();

        rig.AndAwait("save result", order.Save);
        Assert.Contains("save result 0", rig.Log.Messages());
        Assert.Equal(before(which).Append(other + ":" + at).Append(id + ":" + (at + 1)), order.ServerRows());
    }

    [Theory]
    [InlineData("art")]
    [InlineData("diorama")]
    public void ASaveHeldPastItsTimeOutMayStillArriveAndWhenItDoesItUndoesNoLaterSave(string which)
    {
        using var rig = seeded(which, out var id, out var proxy);
        using var _ = proxy;
        var order = open(rig, which);
        var at = before(which).Length + 1;
        // The first write is held on the way until the test lets it go.
        using var hold = proxy.HoldOnTheWay(order.WritePath);
        // The write gives up soon; the read back after it has the usual time.
        Settings.Set(ZelDB.Storage.WebRequest.TIMEOUT_SETTING, "2");
        order.Save();
        rig.F.Await(() => hold.Holding ? "held" : null);
        Settings.Set(ZelDB.Storage.WebRequest.TIMEOUT_SETTING, "60");
        rig.F.Await(() => rig.Popup.SceneObject.ActiveSelf ? "shown" : null);
        awaitReads(rig);
        // The server's order does not hold it yet: said as a save that may still arrive, never as one that failed.
        Assert.StartsWith(order.Unsure + ServerErrorText.SAVE_NOT_HELD_YET + "\nThe server is too slow: no whole reply in 2 s.\n(Error 999", rig.Popup.mainMessageText!.Value);
        Assert.Equal(before(which), order.ServerRows());
        rig.Popup.Close();

        // The designer edits the row and saves again; then the held save arrives, late.
        if (which == "art") rig.Panel.unitSizeX.Text = "3";
        rig.AndAwait("save result", order.Save);
        Assert.Contains("save result 0", rig.Log.Messages());
        hold.Release();
        rig.F.Await(() => proxy.AnsweredPaths.Count(p => p.EndsWith(order.WritePath, StringComparison.Ordinal)) == 2 ? "landed" : null);
        Assert.Equal(before(which).Append(id + ":" + at), order.ServerRows());
        if (which == "art")
            Assert.Equal(3, OtherTool.Read(rig.F, AdminSceneRig.Service.StaticArtOrderTable).Single(r => r.ArtId.AsString == id).UnitSize.AsVector.X);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADeleteWhoseReplyDidNotComeIsReadBackAndSaidAsWhatTheServerHolds(bool landed)
    {
        using var rig = seeded("art", out var picked, out var proxy);
        using var _ = proxy;
        using var hold = landed ? null : proxy.HoldOnTheWay("/DeleteStaticArtOrders", firstOnly: false);
        if (landed) proxy.CutNext("/DeleteStaticArtOrders");
        else
        {
            // Held on the way past the delete's time, and the read back after it.
            Settings.Set(ZelDB.Storage.WebRequest.TIMEOUT_SETTING, "2");
        }
        rig.Panel.Bind(rig.Row(A));
        rig.Panel.Delete();
        rig.Popup.OnClickLeftButton();
        if (!landed)
        {
            rig.F.Await(() => proxy.Paths.Any(p => p.EndsWith("/DeleteStaticArtOrders", StringComparison.Ordinal)) ? "held" : null);
            Settings.Set(ZelDB.Storage.WebRequest.TIMEOUT_SETTING, "60");
        }
        rig.F.Await(() => rig.Popup.SceneObject.ActiveSelf && rig.Popup.mainMessageText!.Value.Contains("reply", StringComparison.Ordinal) ? "shown" : null);
        awaitReads(rig);
        var said = rig.Popup.mainMessageText!.Value;
        if (landed)
        {
            Assert.Equal(StaticArtOrderEditController.DELETED_REPLY_LOST, said);
            Assert.Equal(new[] { B + ":2" }, rig.ServerOrder());
            return;
        }
        Assert.StartsWith(StaticArtOrderEditController.DELETE_UNSURE + ServerErrorText.DELETE_NOT_GONE_YET + "\nThe server is too slow: no whole reply in 2 s.\n(Error 999", said);
        Assert.Equal(new[] { A + ":1", B + ":2" }, rig.ServerOrder());
        hold!.Release();
        rig.F.Await(() => proxy.AnsweredPaths.Any(p => p.EndsWith("/DeleteStaticArtOrders", StringComparison.Ordinal)) ? "landed" : null);
    }

    // Cuts the reply of the next write and of the read back after it.
    private static void cutWriteAndReadBack(CuttingProxy proxy, Order order)
    {
        bool wrote = false, read = false;
        proxy.Cuts = path =>
        {
            if (!wrote && path.EndsWith(order.WritePath, StringComparison.Ordinal)) return wrote = true;
            if (wrote && !read && path.EndsWith(order.LoadPath, StringComparison.Ordinal)) return read = true;
            return false;
        };
    }

    // The first save landed, unknown to the console; an edit saved after it is held past its time: read
    // back, the server holds the first save, not the edit, and that is said as a save that may still
    // arrive, never as saved.
    [Theory]
    [InlineData("art")]
    public void AnEditSavedAfterASaveThatLandedIsSavedOnlyWhenTheServerHoldsTheEdit(string which)
    {
        using var rig = seeded(which, out var id, out var proxy);
        using var _ = proxy;
        var order = open(rig, which);
        cutWriteAndReadBack(proxy, order);
        rig.AwaitPopup(order.Save);
        awaitReads(rig);
        Assert.StartsWith(order.Unsure + ServerErrorText.SAVE_NOT_READ_BACK, rig.Popup.mainMessageText!.Value);
        rig.Popup.Close();

        using var hold = proxy.HoldOnTheWay(order.WritePath);
        var at = before(which).Length + 1;
        Settings.Set(ZelDB.Storage.WebRequest.TIMEOUT_SETTING, "2");
        order.EditAndSave!(at);
        rig.F.Await(() => hold.Holding ? "held" : null);
        Settings.Set(ZelDB.Storage.WebRequest.TIMEOUT_SETTING, "60");
        rig.F.Await(() => rig.Popup.SceneObject.ActiveSelf ? "shown" : null);
        awaitReads(rig);
        Assert.StartsWith(order.Unsure + ServerErrorText.SAVE_NOT_HELD_YET, rig.Popup.mainMessageText!.Value);
        Assert.Equal(before(which).Append(id + ":" + at), order.ServerRows());
        hold.Release();
        rig.F.Await(() => proxy.AnsweredPaths.Count(p => p.EndsWith(order.WritePath, StringComparison.Ordinal)) == 2 ? "landed" : null);
    }

    // A new row whose save's outcome the console never learnt has no id: its Delete reads the order back
    // for the row its save made and deletes that; while the save has not arrived, nothing is deleted and
    // that is said. A row never saved sends nothing.
    [Theory]
    [InlineData("art")]
    [InlineData("diorama")]
    public void ADeleteOfARowWhoseSaveWasNeverToldDeletesTheRowItsSaveMade(string which)
    {
        using var rig = seeded(which, out var id, out var proxy);
        using var _ = proxy;
        var order = open(rig, which);
        // Never saved: nothing goes to the server.
        rig.AwaitPopup(order.Delete!);
        rig.Popup.OnClickLeftButton();
        rig.F.Await(() => rig.Popup.SceneObject.ActiveSelf && !ZelUtil.UI.DimmedManager.Instance!.IsEnabled ? "said" : null);
        Assert.Equal(StaticArtOrderEditController.NEVER_SAVED, rig.Popup.mainMessageText!.Value);
        Assert.DoesNotContain(proxy.Paths, p => p.Contains("/Delete", StringComparison.Ordinal));
        rig.Popup.Close();
        order = open(rig, which);

        // Held past its time: not there yet when deleted.
        using var hold = proxy.HoldOnTheWay(order.WritePath);
        Settings.Set(ZelDB.Storage.WebRequest.TIMEOUT_SETTING, "2");
        order.Save();
        rig.F.Await(() => hold.Holding ? "held" : null);
        Settings.Set(ZelDB.Storage.WebRequest.TIMEOUT_SETTING, "60");
        rig.F.Await(() => rig.Popup.SceneObject.ActiveSelf ? "shown" : null);
        awaitReads(rig);
        rig.Popup.Close();
        order.Delete!();
        rig.Popup.OnClickLeftButton();
        rig.F.Await(() => rig.Popup.SceneObject.ActiveSelf && !ZelUtil.UI.DimmedManager.Instance!.IsEnabled ? "said" : null);
        awaitReads(rig);
        Assert.Equal(StaticArtOrderEditController.NOT_DELETED_NOT_HELD, rig.Popup.mainMessageText!.Value);
        Assert.DoesNotContain(proxy.Paths, p => p.Contains("/Delete", StringComparison.Ordinal));
        rig.Popup.Close();

        // Arrived: the delete finds it by its upload key and deletes it.
        hold.Release();
        rig.F.Await(() => proxy.AnsweredPaths.Any(p => p.EndsWith(order.WritePath, StringComparison.Ordinal)) ? "landed" : null);
        Assert.Equal(before(which).Append(id + ":" + (before(which).Length + 1)), order.ServerRows());
        rig.AndAwait("delete result", () =>
        {
            order.Delete!();
            rig.Popup.OnClickLeftButton();
        });
        awaitReads(rig);
        Assert.Contains("delete result 0", rig.Log.Messages());
        Assert.Equal(before(which), order.ServerRows());
    }

    // A save that landed unknown to the console, then another console changed that row: the row's key,
    // and its revision on the server, read at each call (2 once changed).
    private static (string RowKey, Func<int> Revision) untoldSaveChangedElsewhere(AdminSceneRig rig, CuttingProxy proxy, Order order, string which, string id)
    {
        cutWriteAndReadBack(proxy, order);
        rig.AwaitPopup(order.Save);
        awaitReads(rig);
        Assert.StartsWith(order.Unsure + ServerErrorText.SAVE_NOT_READ_BACK, rig.Popup.mainMessageText!.Value);
        rig.Popup.Close();
        var arts = AdminSceneRig.Service.StaticArtOrderTable;
        var dioramas = AdminSceneRig.Service.StaticDioramaOrderTable;
        string rowKey;
        if (which == "art")
        {
            rowKey = OtherTool.Read(rig.F, arts).Single(r => r.ArtId.AsString == id).Id.AsString;
            OtherTool.Change(rig.F, arts, rowKey, r => r.UnlockCount.AsInt = 9, AdminFixture.ServerPassword);
            return (rowKey, () => OtherTool.Read(rig.F, arts).Single(r => r.Id.AsString == rowKey).Revision.AsInt);
        }
        rowKey = OtherTool.Read(rig.F, dioramas).Single(r => r.DioramaId.AsString == id).Id.AsString;
        OtherTool.Change(rig.F, dioramas, rowKey, r => r.UnlockInfoList.Clear(), AdminFixture.ServerPassword);
        return (rowKey, () => OtherTool.Read(rig.F, dioramas).Single(r => r.Id.AsString == rowKey).Revision.AsInt);
    }

    // A save that landed unknown to the console, and another console changed that row since: the next
    // save of the panel's row is asked about ("Replace?") before it writes over the other's change, or
    // writes nothing when it brings only what the server's row holds.
    [Theory]
    [InlineData("art")]
    [InlineData("diorama")]
    public void ASaveAfterAnUntoldSaveWhoseRowAnotherConsoleChangedAsksBeforeReplacingIt(string which)
    {
        using var rig = seeded(which, out var id, out var proxy);
        using var _ = proxy;
        var order = open(rig, which);
        var (rowKey, changed) = untoldSaveChangedElsewhere(rig, proxy, order, which, id);
        Assert.Equal(2, changed());

        if (which == "diorama")
        {
            // The diorama panel types only the order and the diorama: the server's row, at its own
            // number and diorama, holds what it sends already, and the other console's change stays.
            rig.AndAwait("save result", order.Save);
            Assert.Contains("save result 0", rig.Log.Messages());
            Assert.Equal(2, changed());
            Assert.Empty(OtherTool.Read(rig.F, AdminSceneRig.Service.StaticDioramaOrderTable).Single(r => r.Id.AsString == rowKey).UnlockInfoList);
            return;
        }
        rig.AwaitPopup(order.Save);
        awaitReads(rig);
        Assert.Equal(ServerErrorText.CHANGED_SINCE + "\n" + ServerErrorText.REPLACE_QUESTION, rig.Popup.mainMessageText!.Value);
        Assert.Equal(2, changed());
        rig.AndAwait("save result", rig.Popup.OnClickLeftButton);
        Assert.Contains("save result 0", rig.Log.Messages());
        Assert.Equal(3, changed());
        Assert.Equal(before(which).Append(id + ":" + (before(which).Length + 1)), order.ServerRows());
    }

    // The same, then Delete: the row its save made is found, but another console changed it since, so
    // it is not deleted unasked; "Delete again" deletes it.
    [Theory]
    [InlineData("art")]
    [InlineData("diorama")]
    public void ADeleteAfterAnUntoldSaveWhoseRowAnotherConsoleChangedAsksBeforeDeletingIt(string which)
    {
        using var rig = seeded(which, out var id, out var proxy);
        using var _ = proxy;
        var order = open(rig, which);
        var (_, changed) = untoldSaveChangedElsewhere(rig, proxy, order, which, id);
        rig.AwaitPopup(order.Delete!);
        rig.AndAwait("delete result", rig.Popup.OnClickLeftButton);
        awaitReads(rig);
        Assert.Contains("delete result " + (int)ZelDB.Storage.WebStorage.ResultCode.ChangedOnServer, rig.Log.Messages());
        Assert.StartsWith(ServerErrorText.DELETE_CHANGED, rig.Popup.mainMessageText!.Value);
        Assert.Equal(2, changed());
        rig.AndAwait("delete result 0", rig.Popup.OnClickLeftButton);
        awaitReads(rig);
        Assert.Equal(before(which), order.ServerRows());
    }
}
