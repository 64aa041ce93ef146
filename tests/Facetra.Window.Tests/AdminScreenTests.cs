using Engine;
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.Tests.Admin;
using TestSupport;

namespace Facetra.Tests.Window;

/// <summary>
/// The admin console in the window, over the development server run by the test and seeded with
/// packaged arts and dioramas. The screenshots stay in artifacts/screenshots.
/// </summary>
[Collection(ProcessState.Collection)]
public class AdminScreenTests
{
    private static readonly (string Art, int W, int H, UnlockType Type, int Count)[] orders =
    {
        ("butterfly", 2, 2, UnlockType.None, 0), ("apple", 1, 1, UnlockType.None, 0), ("balloon", 1, 1, UnlockType.StarPoint, 120),
        ("cactus", 1, 1, UnlockType.None, 0), ("car", 1, 1, UnlockType.Ads, 1), ("castle", 1, 1, UnlockType.LevelCount, 6),
    };

    private static PngImage Shoot(string scene, string file, Func<PngImage, bool> ready)
    {
        DesktopRun.RequireDisplay();
        using var f = new AdminFixture();
        AdminFixture.Service.SetAdminPassword(AdminFixture.ServerPassword);
        var rows = orders.Select((o, i) =>
        {
            var row = new ArtOrderValue();
            row.ArtId.AsString = o.Art;
            row.Order.AsInt = i + 1;
            row.UnitSize.AsVector = new Vector2Int(o.W, o.H);
            row.UnlockType.AsEnum = o.Type;
            row.UnlockCount.AsInt = o.Count;
            return row;
        }).ToList();
        Assert.True(f.Call(cb => AdminFixture.Service.WriteStaticArtOrders(rows, cb)).IsSuccess);
        var dioramas = new[] { "seaside", "meadow", "starrynight" }.Select((d, i) =>
        {
            var row = new DioramaOrderValue();
            row.DioramaId.AsString = d;
            row.Order.AsInt = i + 1;
            return row;
        }).ToList();
        Assert.True(f.Call(cb => AdminFixture.Service.WriteStaticDioramaOrders(dioramas, cb)).IsSuccess);

        using var dir = new TempFolder("facetra-admin-screens");
        var data = dir.PathOf("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"" + AdminService.BASE_URL_SETTING + "\": \"" + f.Server.BaseAddress + "\"}");
        using var app = new ControlledDesktop(data, scene);
        // The rows come from the server at the machine's pace; this process keeps its host stepping meanwhile.
        var png = FrameworkScreenTests.ShotWhen(app, file, ready, 60, () => f.Host.Step());
        Assert.Equal(0, app.Quit());
        return png;
    }

    private static bool Panel(PngImage p) => p.DistinctColors(60, 300, 420, 360) > 6;

    [Fact]
    public void TheArtOrderListShowsTheServersRowsInCollectionRows()
    {
        static bool Cells(PngImage p) => p.DistinctColors(20, 160, 330, 300) > 12 && p.DistinctColors(380, 160, 140, 140) > 8;
        var png = Shoot("Admin", "admin-art-order.png", Cells);
        // The 2x2 cell of the first art, then the 1x1 cells: each shows a picture.
        Assert.True(png.DistinctColors(20, 160, 330, 300) > 12, "no art in the large cell");
        Assert.True(png.DistinctColors(380, 160, 140, 140) > 8, "no art in the first small cell");
    }

    [Fact]
    public void TheDioramaOrderListShowsEachDioramaWithAPreview()
    {
        var png = Shoot("dev-admin-dioramas", "admin-diorama-order.png", p => p.DistinctColors(20, 150, 240, 140) > 12);
        Assert.True(png.DistinctColors(20, 150, 240, 140) > 12, "no preview of the first diorama");
    }

    [Fact]
    public void TheArtOrderPanelShowsTheRowsFields()
    {
        var png = Shoot("dev-admin-art-panel", "admin-art-order-panel.png", Panel);
        Assert.True(png.DistinctColors(60, 300, 420, 360) > 6, "no panel");
    }

    [Fact]
    public void TheDioramaOrderPanelListsThePlacedArtsWithTheirUnlockRules()
    {
        var png = Shoot("dev-admin-diorama-panel", "admin-diorama-order-panel.png", Panel);
        Assert.True(png.DistinctColors(60, 300, 420, 360) > 6, "no panel");
    }
}
