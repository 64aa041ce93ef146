using System.Text;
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
        public required string WritePath, LoadPath, Saved, SaveFailed;
        public required Action Save;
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
                Save = rig.Panel.Save,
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
            Save = panel.Save,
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
        Assert.StartsWith(order.SaveFailed + ServerErrorText.SAVE_MAY_HAVE_LANDED + "\nThe server closed the connection in the middle of its reply.\n(Error 2,",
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
}
