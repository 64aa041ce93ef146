using System.Numerics;
using Engine;
using Facetra.Admin;
using Facetra.Desktop.Developer;
using Facetra.Game.Shared.Data;
using Facetra.Tests.Admin;
using TestSupport;

namespace Facetra.Window.Tests;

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

    private static PngImage shoot(string scene, string file, Func<PngImage, bool> ready)
    {
        DesktopRun.RequireDisplay();
        using var f = new AdminFixture();
        using var dir = new TempFolder("facetra-admin-screens");
        using var app = new ControlledDesktop(seed(f, dir), scene);
        // The rows come from the server at the machine's pace; this process keeps its host stepping meanwhile.
        var png = FrameworkScreenTests.ShotWhen(app, file, ready, 60, () => f.Host.Step());
        Assert.Equal(0, app.Quit());
        return png;
    }

    /// <summary>
    /// The scene driven through the control channel once the panel's title shows: its screenshot,
    /// then the texts and buttons on screen.
    /// </summary>
    private static (List<(string Text, Vector2 At)> Texts, List<(string Name, Vector2 At)> Buttons) panel(string scene, string file, string title)
    {
        using var f = new AdminFixture();
        using var dir = new TempFolder("facetra-admin-panels");
        using var app = new ControlledDesktop(seed(f, dir), scene);
        Assert.True(app.WaitFor(() => { f.Host.Step(); return app.Shows(title); }, 20), "the panel did not open: " + string.Join(", ", app.Texts().Select(t => t.Text)));
        app.Frames(30);
        app.Shot(FrameworkScreenTests.ShotPath(file));
        var texts = app.Texts();
        var buttons = app.Query("buttons").GetProperty("buttons").EnumerateArray()
            .Select(b => (b.GetProperty("name").GetString()!, new Vector2(b.GetProperty("x").GetSingle(), b.GetProperty("y").GetSingle()))).ToList();
        Assert.Equal(0, app.Quit());
        return (texts, buttons);
    }

    // The server holds the art order and the diorama order; the data folder points at it.
    private static string seed(AdminFixture f, TempFolder dir)
    {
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

        var data = dir.PathOf("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"" + AdminService.BASE_URL_SETTING + "\": \"" + f.Server.BaseAddress + "\"}");
        return data;
    }

    private static void shows(List<(string Text, Vector2 At)> texts, string text) =>
        Assert.True(texts.Any(t => t.Text == text), $"the panel shows no \"{text}\": " + string.Join(", ", texts.Select(t => t.Text)));

    // The panel's row of actions, on one line.
    private static void actionRow(List<(string Name, Vector2 At)> buttons)
    {
        var row = new[] { "Save", "Delete", "Edit", "Close" }.Select(n => buttons.FirstOrDefault(b => b.Name == n)).ToList();
        Assert.All(row, b => Assert.NotNull(b.Name));
        Assert.All(row, b => Assert.Equal(row[0].At.Y, b.At.Y, 1));
    }

    [Fact]
    public void TheArtOrderListShowsTheServersRowsInCollectionRows()
    {
        static bool cells(PngImage p) => p.DistinctColors(20, 160, 330, 300) > 12 && p.DistinctColors(380, 160, 140, 140) > 8;
        var png = shoot("Admin", "admin-art-order.png", cells);
        // The 2x2 cell of the first art, then the 1x1 cells: each shows a picture.
        Assert.True(png.DistinctColors(20, 160, 330, 300) > 12, "no art in the large cell");
        Assert.True(png.DistinctColors(380, 160, 140, 140) > 8, "no art in the first small cell");
    }

    [Fact]
    public void TheDioramaOrderListShowsEachDioramaWithAPreview()
    {
        var png = shoot(ToolScenes.AdminDioramas, "admin-diorama-order.png", p => p.DistinctColors(20, 150, 240, 140) > 12);
        Assert.True(png.DistinctColors(20, 150, 240, 140) > 12, "no preview of the first diorama");
    }

    // The first row, the butterfly at order 1 in a 2x2 cell, free: its fields in the panel.
    [Fact]
    public void TheArtOrderPanelShowsTheRowsFields()
    {
        var (texts, buttons) = panel(ToolScenes.AdminArtPanel, "admin-art-order-panel.png", "Edit art order");
        foreach (var t in new[] { "Order", "Art id", "Cell size", "Unlock type", "Unlock count", "1", "butterfly", "None", "0" }) shows(texts, t);
        Assert.Contains(texts, t => t.Text.StartsWith(StaticArtOrderEditController.TRIANGLE_COUNT, StringComparison.Ordinal)
            && int.TryParse(t.Text.AsSpan(StaticArtOrderEditController.TRIANGLE_COUNT.Length), out int n) && n > 0);
        Assert.True(texts.Count(t => t.Text == "2") >= 2, "the cell size does not show 2 by 2");
        actionRow(buttons);
    }

    // Seaside places six packaged arts, none in the art order: editable rows with their rule and arrows.
    [Fact]
    public void TheDioramaOrderPanelListsThePlacedArtsWithTheirUnlockRules()
    {
        var (texts, buttons) = panel(ToolScenes.AdminDioramaPanel, "admin-diorama-order-panel.png", "Edit diorama order");
        foreach (var t in new[] { "Order", "Diorama id", "Seaside", "seaside", "1", "Arts, in the order the game lists them" }) shows(texts, t);
        int rows = buttons.Count(b => b.Name == StaticDioramaOrderEditController.UP);
        Assert.True(rows >= 3, "fewer than three unlock rows: " + rows);
        Assert.Equal(rows, buttons.Count(b => b.Name == StaticDioramaOrderEditController.DOWN));
        Assert.True(texts.Count(t => t.Text == "None") >= rows, "an unlock row shows no unlock type");
        Assert.True(texts.Count(t => t.Text == "Play") >= rows, "an unlock row has no playable switch");
        actionRow(buttons);
    }

    private static Vector2 at(ControlledDesktop app, string text, Func<Vector2, bool>? where = null)
    {
        var texts = app.Texts();
        var hits = texts.Where(t => t.Text == text && (where == null || where(t.At))).ToList();
        Assert.True(hits.Count >= 1, $"'{text}' is not shown among: " + string.Join(" | ", texts.Select(t => $"{t.Text}@{t.At.X},{t.At.Y}")));
        return hits[0].At;
    }

    private static void tap(ControlledDesktop app, string text, Func<Vector2, bool>? where = null)
    {
        app.Click(at(app, text, where));
        app.Frames(20);
    }

    // Replaces what the panel's field beside the label holds.
    private static void typeInto(ControlledDesktop app, string label, string text)
    {
        var l = at(app, label);
        var field = app.Texts().First(t => Math.Abs(t.At.Y - l.Y) < 10 && t.At.X > l.X + 100).At;
        app.Click(field);
        app.Key("End");
        for (int i = 0; i < 12; i++) app.Key("Backspace");
        app.Send("type " + text);
        app.Frames(3);
    }

    // A password the console cannot store, a save over a row another console changed since, and a
    // diorama id of no diorama: each is said in words where it happens, never as the server's JSON.
    [Fact]
    public void WhatTheConsoleCannotDoIsSaidInWordsWhereItHappens()
    {
        DesktopRun.RequireDisplay();
        using var f = new AdminFixture();
        using var dir = new TempFolder("facetra-admin-refusals");
        var data = seed(f, dir);
        using var app = new ControlledDesktop(data, "StageList");
        app.Frames(30);
        tap(app, "Admin console");
        Assert.True(app.WaitFor(() => { f.Host.Step(); return app.Shows("Butterfly"); }, 20), "the art order did not load");
        // Without a password the server refuses the save, and the console says so in words.
        tap(app, "Butterfly");
        Assert.True(app.WaitFor(() => app.Shows("Edit art order"), 3), "the row's panel did not open");
        typeInto(app, "Order", "2");
        tap(app, "Save", p => p.Y > 500);
        Assert.True(app.WaitFor(() => { f.Host.Step(); return app.Shows("The server refused the admin password."); }, 5), "the refused save was not said");
        Assert.True(app.Shows("(Error 2,admin password refused)"), "the refusal's code is not said: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        Assert.DoesNotContain(app.Texts(), t => t.Text.Contains('{', StringComparison.Ordinal));
        tap(app, "OK");
        tap(app, "Close", p => p.Y > 500);
        tap(app, "Discard");

        // Where the credential file's temporary copy goes stands a folder that cannot be moved aside, as on a full disk.
        var blocker = UnmovableFolder.At(Engine.AtomicFile.TempPathFor(Path.Combine(data, Engine.CredentialStore.FileName)));
        if (blocker != null)
        {
            tap(app, "Password", p => p.Y < 150);
            tap(app, "Enter Password");
            app.Send("type " + AdminFixture.ServerPassword);
            app.Frames(3);
            tap(app, "Confirm");
            Assert.True(app.WaitFor(() => app.Shows(AdminService.PASSWORD_NOT_STORED.Trim()), 2), "the password that was not stored is not said");
            app.Shot(FrameworkScreenTests.ShotPath("admin-password-not-stored.png"));
            tap(app, "OK");
            blocker.Dispose();
        }
        // The closed popup's last press may still be under way: pressed again until it opens.
        for (int i = 0; i < 3 && !app.Shows("Enter Password"); i++) tap(app, "Password", p => p.Y < 150);
        tap(app, "Enter Password");
        app.Send("type " + AdminFixture.ServerPassword);
        app.Frames(3);
        tap(app, "Confirm");
        Assert.False(app.Shows(AdminService.PASSWORD_NOT_STORED.Trim()), "a stored password is said not to be");

        // Another console changes the butterfly's row after this one read it.
        f.Setup();
        var row = AdminFixture.Service.StaticArtOrderTable.Single(r => r.ArtId.AsString == "butterfly");
        row.UnlockCount.AsInt = 3;
        Assert.True(f.Call(cb => AdminFixture.Service.WriteStaticArtOrders(new[] { row }, cb)).IsSuccess);
        tap(app, "Butterfly");
        Assert.True(app.WaitFor(() => app.Shows("Edit art order"), 3), "the row's panel did not open");
        typeInto(app, "Order", "2");
        tap(app, "Save", p => p.Y > 500);
        // The stale save is asked about in words, never shown as the reply.
        Assert.True(app.WaitFor(() => { f.Host.Step(); return app.Shows("Changed on the server since you opened it"); }, 5), "the stale save was not refused in words");
        app.Shot(FrameworkScreenTests.ShotPath("admin-stale-save.png"));
        Assert.True(app.Shows(ServerErrorText.REPLACE_QUESTION), "the stale save does not ask before replacing");
        Assert.DoesNotContain(app.Texts(), t => t.Text.Contains('{', StringComparison.Ordinal));
        tap(app, ServerErrorText.CANCEL);
        tap(app, "Close", p => p.Y > 500);
        tap(app, "Discard");

        // A diorama id of no diorama is refused with a line why, and the panel keeps it.
        tap(app, "Dioramas");
        Assert.True(app.WaitFor(() => app.Shows("Seaside"), 5), "the diorama order is not listed");
        tap(app, "Seaside");
        Assert.True(app.WaitFor(() => app.Shows("Edit diorama order"), 3), "the diorama row's panel did not open");
        typeInto(app, "Diorama id", "nosuchdio");
        tap(app, "Save", p => p.Y > 500);
        Assert.True(app.WaitFor(() => app.Shows("No diorama has the id nosuchdio: it is neither uploaded nor packaged."), 2), "the unknown id was not refused");
        app.Shot(FrameworkScreenTests.ShotPath("admin-unknown-diorama-id.png"));
        tap(app, "OK");
        Assert.True(app.Shows("nosuchdio"), "the panel dropped the typed id");
        Assert.Equal(new[] { "seaside", "meadow", "starrynight" }, AdminFixture.Service.StaticDioramaOrderTable.OrderBy(r => r.Order.AsInt).Select(r => r.DioramaId.AsString));
        Assert.Equal(0, app.Quit());
    }

    // A server that takes the connection and never answers is too slow, not absent: the console says so.
    [Fact]
    public void AServerThatNeverAnswersIsSaidToBeTooSlowNotAbsent()
    {
        DesktopRun.RequireDisplay();
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var url = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            using var dir = new TempFolder("facetra-admin-slow");
            var data = dir.PathOf("data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "settings.json"),
                "{\"" + AdminService.BASE_URL_SETTING + "\": \"" + url + "\", \"" + ZelDB.Storage.WebRequest.TIMEOUT_SETTING + "\": 2}");
            using var app = new ControlledDesktop(data, "StageList");
            app.Frames(30);
            tap(app, "Admin console");
            Assert.True(app.WaitFor(() => app.Shows("The server is too slow"), 20), "the slow server is not said: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
            Assert.False(app.Shows("No server answers"), "a server that took the connection is said to be absent");
            Assert.True(app.Shows(ServerListControllerBase<FacetraValue>.NOT_LOADED_ANSWERED), "the empty list asks for a server to be started");
            app.Shot(FrameworkScreenTests.ShotPath("admin-server-too-slow.png"));
            Assert.Equal(0, app.Quit());
        }
        finally
        {
            silent.Stop();
        }
    }
}
