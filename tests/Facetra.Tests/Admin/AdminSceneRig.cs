using Engine;
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.Scenes.Admin;
using ZelDB.Storage;
using ZelUtil.TableView;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Tests.Admin;

/// <summary>
/// The admin scene over the development server in process and the game's small packaged arts:
/// the server is seeded first, then a fresh admin service loads it as the scene opens.
/// </summary>
public sealed class AdminSceneRig : IDisposable
{
    public readonly AdminFixture F = new(withGame: true);

    public static AdminService Service => AdminService.Instance;

    public AdminSceneRig(Action<AdminSceneRig>? seed = null)
    {
        Service.SetAdminPassword(AdminFixture.ServerPassword);
        seed?.Invoke(this);
        F.NewRun();
        F.Host.Host.Scenes.Register(AdminScene.Name, () => AdminScene.Build(false));
        F.Host.Host.Scenes.LoadNow(AdminScene.Name);
        F.Host.Step(2);
        F.Await(() => List.stageTable.DataSource);
        F.Host.Step(3);
    }

    public StaticArtOrderListController List => UIFlow.Instance.GetUI<StaticArtOrderListController>();
    public StaticDioramaOrderListController Dioramas => UIFlow.Instance.GetUI<StaticDioramaOrderListController>();
    public StaticArtOrderEditController Panel => List.editor;
    public CommonPopup Popup => List.commonPopup;

    // ---- seeding the server

    public void SeedOrders(params (string ArtId, int Order)[] rows)
    {
        var made = rows.Select(r =>
        {
            var row = new ArtOrderValue();
            row.ArtId.AsString = r.ArtId;
            row.Order.AsInt = r.Order;
            return row;
        }).ToList();
        ok(F.Call(cb => Service.WriteStaticArtOrders(made, cb)));
    }

    /// <summary>
    /// An art order row put in the server's file beside the server, as older data holds it (say a
    /// number another row has, which no write takes any more).
    /// </summary>
    public void StoreOrderRowBeside(string key, string artId, int order)
    {
        var db = Path.Combine(F.Folder, "server", "cloud.db");
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "INSERT INTO static_art_order (key, ord, body) VALUES ($key, $ord, $body)";
        cmd.Parameters.AddWithValue("$key", key);
        cmd.Parameters.AddWithValue("$ord", order);
        cmd.Parameters.AddWithValue("$body", "{\"id\":\"" + key + "\",\"artId\":\"" + artId + "\",\"order\":" + order + "}");
        cmd.ExecuteNonQuery();
    }

    public FacetraValue Upload(FacetraValue art)
    {
        ok(F.Call(cb => Service.UploadArt(art, cb)));
        return art;
    }

    public DioramaValue UploadDiorama(string title, params string[] artIds)
    {
        var d = new DioramaValue();
        d.Title.AsString = title;
        d.Size.AsVector = new System.Numerics.Vector2(800, 600);
        foreach (var id in artIds)
        {
            var placed = new FacetraInDioramaValue();
            placed.ArtId.AsString = id;
            d.ArtList.Add(placed);
        }
        ok(F.Call(cb => Service.UploadDiorama(d, cb)));
        return d;
    }

    public void SeedDioramaOrders(params (string DioramaId, int Order)[] rows)
    {
        var made = rows.Select(r =>
        {
            var row = new DioramaOrderValue();
            row.DioramaId.AsString = r.DioramaId;
            row.Order.AsInt = r.Order;
            return row;
        }).ToList();
        ok(F.Call(cb => Service.WriteStaticDioramaOrders(made, cb)));
    }

    private static void ok(Result r) => Assert.True(r.IsSuccess, r.ToString());

    // ---- reading and driving the screens

    /// <summary>The server's art order as the list holds it after its reload, by order.</summary>
    public string[] ServerOrder() => Service.StaticArtOrderTable.OrderBy(r => r.Order.AsInt).Select(r => r.ArtId.AsString + ":" + r.Order.AsInt).ToArray();

    public ArtOrderValue Row(string artId) => Service.StaticArtOrderTable.Single(r => r.ArtId.AsString == artId);

    public StaticArtOrderCellController Cell(string artId) =>
        List.stageTable.SceneObject.GetComponentsInChildren<TableCell>()
            .Single(c => c.Model is ArtOrderValue v && v.ArtId.AsString == artId).SceneObject.GetComponent<StaticArtOrderCellController>()!;

    public void Click(Component c) => F.Host.Click(c.SceneObject.RectTransform!);

    public void ClickButton(SceneObject root, string name) => F.Host.Click(root.FindDeep(name)!.RectTransform!);

    /// <summary>Lays the open popup out and checks that each of its buttons shown lies on the screen.</summary>
    public void AssertPopupButtonsOnScreen()
    {
        F.Host.Step(2);
        Assert.True(Popup.SceneObject.ActiveSelf);
        var screen = Popup.RectTransform!.WorldRect;
        foreach (var b in new[] { Popup.leftButton!, Popup.rightButton!, Popup.bottomButton!, Popup.closeButton! }.Where(b => b.SceneObject.ActiveInHierarchy))
        {
            var r = b.RectTransform!.WorldRect;
            Assert.True(r.Y >= screen.Y && r.YMax <= screen.YMax, b.SceneObject.Name + " at " + r + " is off " + screen);
        }
    }

    public readonly LogCapture Log = new();

    /// <summary>Runs the action and steps frames until a log line starting with the text is written once more.</summary>
    public void AndAwait(string logged, Action action)
    {
        int count() => Log.Messages().Count(m => m.StartsWith(logged, StringComparison.Ordinal));
        int before = count();
        action();
        F.Await(() => count() > before ? "done" : null);
        F.Host.Step(3);
    }

    /// <summary>Opens a picker and steps frames until its read of the server answered.</summary>
    public void AwaitRead(Action open)
    {
        open();
        F.Await(() => List.artOnServerController.IsLoading || Dioramas.dioramaOnServerController.IsLoading ? null : "read");
        F.Host.Step(2);
    }

    /// <summary>Steps frames until the common popup shows.</summary>
    public void AwaitPopup(Action action)
    {
        action();
        F.Await(() => Popup.SceneObject.ActiveSelf ? "shown" : null);
        F.Host.Step(2);
    }

    public void Dispose()
    {
        Log.Dispose();
        F.Dispose();
    }
}
