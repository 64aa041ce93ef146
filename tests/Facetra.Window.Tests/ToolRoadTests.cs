using System.Numerics;
using System.Text.Json;
using Engine;
using Facetra.LevelEditor;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>
/// The authoring tools used the way a level designer uses them, in the window and by mouse and
/// keyboard only: an art traced from a picture in the level editor, saved, exported and solved
/// from the developer list; the admin console reordering the art order on the development
/// server. Each step leaves a screenshot in artifacts/screenshots/tools.
/// </summary>
public class ToolRoadTests
{
    // The picture's quarters; the window shows it at half its size around the board's centre.
    private static readonly (byte R, byte G, byte B) red = (220, 60, 50), blue = (60, 120, 220), yellow = (240, 200, 40), green = (50, 170, 90);
    private const int PictureSide = 400;

    [Fact]
    public void AnArtTracedFromAPictureIsSavedExportedListedAndSolvedInTheNumberGame()
    {
        using var dir = new TempFolder("facetra-tool-road");
        var data = dir.PathOf("data");
        var picture = dir.PathOf(Path.Combine("pictures", "quarters.png"));
        Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
        PngCodec.Write(picture, quarters());

        using (var app = new ControlledDesktop(data, "StageList"))
        {
            app.Frames(30);
            var list = app.Shot(shotPath("01-developer-list.png"));
            var rows = app.Texts().Where(t => t.Text == "Easy" && t.At.Y < app.Opened().Window.Height).ToList();
            Assert.True(rows.Count >= 5, "the developer list shows fewer than five arts");
            Assert.True(app.Shows("Seagull") && app.Shows("Level editor") && app.Shows("Admin console"));
            Assert.True(list.DistinctColors(20, 180, 85, 85) > 8, "no picture of the first art");

            ToolScreens.Tap(app, "Level editor");
            ToolScreens.WaitForScreen(app, "CustomArtListController");
            Assert.True(app.WaitFor(() => app.Shows(CustomArtListController.EMPTY), 2), "the empty list does not say how to make an art");
            app.Shot(shotPath("02-editor-arts.png"));
            Assert.False(app.Shows("Edit"), "a fresh data folder lists a local art");

            ToolScreens.Tap(app, "New art");
            ToolScreens.WaitForScreen(app, "LevelEditorManager");
            Assert.Equal(0, triangleCount(app));

            // The tracing picture, typed into the open dialog.
            ToolScreens.Tap(app, "Background");
            ToolScreens.Tap(app, "Open");
            Assert.True(app.WaitFor(() => app.Shows("Open a background picture"), 3), "no open dialog");
            Assert.DoesNotContain(app.Texts(), t => t.Text.StartsWith("Can't", StringComparison.Ordinal));
            ToolScreens.Tap(app, "a picture file");
            app.Send("type " + picture);
            app.Frames(3);
            app.Shot(shotPath("03-open-dialog.png"));
            ToolScreens.Tap(app, "Open", p => p.X > 270);
            Assert.True(app.WaitFor(() => app.Shows("quarters.png"), 3), "the picture did not load");
            var traced = app.Shot(shotPath("04-tracing-picture.png"));
            int half = PictureSide / 4;
            foreach (var (x, y, colour, what) in new[] { (-1, -1, red, "red"), (1, -1, blue, "blue"), (-1, 1, yellow, "yellow"), (1, 1, green, "green") })
                Assert.True(near(pixel(app, traced, 270 + x * half / 2, 480 + y * half / 2), colour), $"no {what} quarter of the picture: {pixel(app, traced, 270 + x * half / 2, 480 + y * half / 2)}");
            ToolScreens.Tap(app, "Close");

            // Two triangles over the picture's upper half: three corners each, the last one dragged.
            Vector2 a = new(180, 390), b = new(360, 390), c = new(180, 470), d = new(360, 470);
            ToolScreens.Tap(app, "New triangle");
            PlaceTriangle(app, a, b, c);
            Assert.Equal(1, triangleCount(app));
            pickColour(app, new Vector2(200, 410));
            ToolScreens.Tap(app, "Close");
            ToolScreens.Tap(app, "New triangle");
            PlaceTriangle(app, b, c, d);
            Assert.Equal(2, triangleCount(app));
            pickColour(app, new Vector2(340, 455));
            var edited = app.Shot(shotPath("05-two-triangles.png"));
            Assert.True(near(pixel(app, edited, 215, 405), red), $"the first triangle did not take the picture's red: {pixel(app, edited, 215, 405)}");
            Assert.True(near(pixel(app, edited, 330, 455), blue), $"the second triangle did not take the picture's blue: {pixel(app, edited, 330, 455)}");
            ToolScreens.Tap(app, "Close");

            // The corners are where the mouse put them; the colours are the picture's own.
            var triangles = app.Query("editor").GetProperty("editor").GetProperty("triangles").EnumerateArray().ToList();
            var expected = new[] { (new[] { a, b, c }, "#DC3C32FF"), (new[] { b, c, d }, "#3C78DCFF") };
            for (int i = 0; i < 2; i++)
            {
                var corners = triangles[i].GetProperty("corners").EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToList();
                foreach (var corner in expected[i].Item1)
                    Assert.True(corners.Any(p => Vector2.Distance(p, app.InWindow(corner)) < app.InWindow(2)), $"triangle {i} has no corner at {app.InWindow(corner)}: {string.Join(" ", corners)}");
                Assert.Equal(expected[i].Item2, triangles[i].GetProperty("color").GetString());
            }

            // Named and exported under the dialog's own name, in the data folder.
            ToolScreens.Tap(app, "Save");
            ToolScreens.Tap(app, "Title");
            app.Send("type Two Flags");
            ToolScreens.Tap(app, "PNG");
            Assert.True(app.WaitFor(() => app.Shows("capture_"), 3), "no save dialog with a capture name");
            app.Shot(shotPath("06-export-dialog.png"));
            ToolScreens.Tap(app, "Save", p => p.X > 270);
            string? export = null;
            Assert.True(app.WaitFor(() => (export = Directory.EnumerateFiles(data, "capture_*.png").FirstOrDefault()) != null, 3), "no PNG written");
            File.Copy(export!, shotPath("07-exported.png"), true);
            var png = PngCodec.Decode(File.ReadAllBytes(export!));
            // The window's size, its places a scale of the reference window's.
            var window = app.Opened().Window;
            Assert.Equal(window, (png.Width, png.Height));
            float scale = window.Width / (float)PngImage.ReferenceWidth;
            Engine.Color at(int x, int y) => png.GetPixel((int)(x * scale), (int)(y * scale));
            // The art's two colours where it is drawn, and nothing of the tracing picture or the editor around it.
            Assert.True(near(at(215, 405), red) && at(215, 405).A == 1f, $"no red triangle in the PNG: {at(215, 405)}");
            Assert.True(near(at(330, 455), blue) && at(330, 455).A == 1f, $"no blue triangle in the PNG: {at(330, 455)}");
            foreach (var (x, y, what) in new[] { (0, 0, "corner"), (220, 530, "tracing picture"), (320, 530, "tracing picture"), (270, 20, "top bar"), (270, 920, "bottom bar") })
                Assert.True(at(x, y).A == 0f, $"the PNG holds the {what} at {x},{y}: {at(x, y)}");

            // Checked, centred and saved.
            ToolScreens.Tap(app, "Check");
            Assert.True(app.WaitFor(() => app.Shows("No Problem"), 2), "the check found a problem");
            ToolScreens.Tap(app, "Centre");
            app.Shot(shotPath("08-save-layer.png"));
            ToolScreens.Tap(app, "Save");
            Assert.True(app.WaitFor(() => app.Shows("New triangle"), 2), "the save layer stayed open");

            ToolScreens.Tap(app, "Back");
            ToolScreens.WaitForScreen(app, "CustomArtListController");
            Assert.True(app.WaitFor(() => app.Shows("Two Flags"), 2), "the saved art is not in the editor's list");
            app.Shot(shotPath("09-editor-arts-saved.png"));
            Assert.Equal(0, app.Quit());
        }

        // A new run: the saved art is in the developer list and plays in the number game.
        using (var app = new ControlledDesktop(data, "StageList"))
        {
            app.Frames(30);
            var listed = app.Shot(shotPath("10-developer-list-with-art.png"));
            var title = ToolScreens.At(app, "Two Flags");
            Assert.True(title.Y < 230, "the two-triangle art is not the first row");
            Assert.True(listed.Count(20, 180, 85, 85, p => near(p, red, 30)) > 300 && listed.Count(20, 180, 85, 85, p => near(p, blue, 30)) > 300,
                "the first row's picture is not the art's red and blue");
            Assert.True(app.Texts().Any(t => t.Text.StartsWith("2 triangles", StringComparison.Ordinal)), "the list does not count the art's triangles");
            app.Click(ToolScreens.At(app, "Easy", p => Math.Abs(p.Y - title.Y - 22) < 30));
            JsonElement board = default;
            Assert.True(app.WaitFor(() => (board = app.Query("board").GetProperty("board")).ValueKind == JsonValueKind.Object, 3), "no number board");
            app.Frames(30);
            board = app.Query("board").GetProperty("board");
            var points = pointsOf(board);
            var answers = board.GetProperty("answers").EnumerateArray().Select(p => (p[0].GetInt32(), p[1].GetInt32())).ToList();
            Assert.Equal(4, points.Count);
            Assert.Equal(5, answers.Count);
            app.Shot(shotPath("11-number-game.png"));
            // Every point shows how many lines start from it.
            var numbers = app.Query("texts").GetProperty("texts").EnumerateArray().Where(t => t.TryGetProperty("world", out _)).ToList();
            foreach (var (at, left) in points)
                Assert.Contains(numbers, n => n.GetProperty("text").GetString() == left.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    && Vector2.Distance(new Vector2(n.GetProperty("x").GetSingle(), n.GetProperty("y").GetSingle()), at) < 3);

            for (int i = 0; i < answers.Count; i++)
            {
                var (from, to) = answers[i];
                app.Drag(points[from].At, points[to].At);
                var drawn = app.Query("board").GetProperty("board").GetProperty("drawn").GetArrayLength();
                if (i == 2) app.Shot(shotPath("12-three-lines.png"));
                if (i < answers.Count - 1) Assert.Equal(i + 1, drawn);
            }
            Assert.True(app.WaitFor(() => app.Query("board").GetProperty("board") is { ValueKind: JsonValueKind.Object } b && b.GetProperty("completeRate").GetSingle() == 1f, 3), "the art is not complete");
            Assert.True(app.WaitFor(() => app.Texts().Any(t => t.Text == "Next" && t.At.Y < app.InWindow(930)), 20), "no next button after the art completed");
            app.Frames(30);
            var solved = app.Shot(shotPath("13-solved.png"));
            Assert.True(solved.Count(100, 350, 340, 300, p => near(p, red)) > 2000, "the solved art shows no red");
            Assert.True(solved.Count(100, 350, 340, 300, p => near(p, blue)) > 2000, "the solved art shows no blue");
            // Next leaves the try for the list, not for the game's own next level.
            app.Click(ToolScreens.At(app, "Next", p => p.Y < app.InWindow(930)));
            ToolScreens.WaitForScreen(app, "StageListController");
            Assert.Equal(0, app.Query("progress").GetProperty("progress").GetProperty("cleared").GetInt32());
            Assert.True(app.WaitFor(() => app.Shows("Two Flags"), 3), "the list did not come back with the art");
            // The fade through black ends before the list is looked at.
            Assert.True(app.WaitFor(() => !app.Query("scene").GetProperty("dimmed").GetBoolean(), 5), "the dim layer stayed up");
            var back = app.Shot(shotPath("14-back-in-the-list.png"));
            Assert.True(back.DistinctColors(0, 0, 540, 480) > 20, "the list is not shown after the fade");
            Assert.Equal(0, app.Quit());
        }
    }

    [Fact]
    public void TheAdminConsoleMovesAnArtToTheFrontOfTheServersArtOrder()
    {
        const string password = "Road-7-kestrel";
        using var dir = new TempFolder("facetra-admin-road");
        using var server = new DevServerProcess(dir.PathOf("cloud.db"), password);
        // Setup over the server's own protocol: three built-in arts in the order.
        var seeded = server.Post("/WriteStaticArtOrders", JsonSerializer.Serialize(new
        {
            data = new[] { ("seagull", 1), ("fish", 2), ("tulip", 3) }.Select(r => new { id = "", artId = r.Item1, order = r.Item2 }),
            primaryKey = "id",
            password,
        }));
        Assert.Equal(0, seeded.GetProperty("result").GetInt32());
        var data = dir.PathOf("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["cloud.baseUrl"] = server.BaseAddress }));

        using var app = new ControlledDesktop(data, "StageList");
        app.Frames(30);
        ToolScreens.Tap(app, "Admin console");
        ToolScreens.WaitForScreen(app, "StaticArtOrderListController");
        Assert.True(app.WaitFor(() => app.Shows("Tulip"), 5), "the server's art order is not listed");
        app.Shot(shotPath("20-admin-art-order.png"));
        Assert.Equal(new[] { "Seagull", "Fish", "Tulip" }, shownOrder(app));

        // Without the password the server refuses, and says so.
        setOrder(app, "Tulip", "1", "21-order-panel.png");
        Assert.True(app.WaitFor(() => app.Shows("admin password refused"), 5), "the refused save was not reported");
        app.Shot(shotPath("22-save-refused.png"));
        Assert.Equal(new[] { "seagull", "fish", "tulip" }, serverOrder(server));
        ToolScreens.Tap(app, "OK");
        // The typed order is still unsaved: closing the window asks, and Cancel keeps the console.
        app.Send("close");
        Assert.True(app.WaitFor(() => app.Shows("This order row has unsaved changes."), 2), "closing the window did not ask about the typed order");
        Assert.True(app.Shows("Discard") && app.Shows("Cancel"), "the question lacks its answers");
        app.Shot(shotPath("22-order-leave-question.png"));
        ToolScreens.Tap(app, "Cancel");
        Assert.True(app.Shows("Edit art order"), "Cancel did not keep the panel");
        ToolScreens.Tap(app, "Close");
        Assert.True(app.WaitFor(() => app.Shows("This order row has unsaved changes."), 2), "Close did not ask about the typed order");
        ToolScreens.Tap(app, "Discard");
        Assert.False(app.Shows("Edit art order"), "Discard did not close the panel");

        ToolScreens.Tap(app, "Password");
        ToolScreens.Tap(app, "Enter Password");
        app.Send("type " + password);
        app.Frames(3);
        app.Shot(shotPath("23-password.png"));
        Assert.DoesNotContain(app.Texts(), t => t.Text.Contains(password, StringComparison.Ordinal));
        ToolScreens.Tap(app, "Confirm");

        setOrder(app, "Tulip", "1");
        Assert.True(app.WaitFor(() => shownOrder(app).SequenceEqual(new[] { "Tulip", "Seagull", "Fish" }), 5),
            "the list does not show the new order: " + string.Join(", ", shownOrder(app)));
        Assert.False(app.Shows("Edit art order"), "the panel stayed open after the save");
        app.Shot(shotPath("24-reordered.png"));
        Assert.Equal(new[] { "tulip", "seagull", "fish" }, serverOrder(server));
        Assert.Equal(0, app.Quit());
        Assert.DoesNotContain(app.Log, l => l.Contains(password, StringComparison.Ordinal));
    }

    [Fact]
    public void AnUploadIsConfirmedInTheEditorAndTheConsolesEmptyListsAndPicksSayWhatHappened()
    {
        using var dir = new TempFolder("facetra-upload-road");
        using var server = new DevServerProcess(dir.PathOf("cloud.db"), "Road-9-plover");
        // An art uploaded from elsewhere, not in this data folder.
        var sent = server.Post("/WriteUserArt", "{\"data\":" + sail() + ",\"primaryKey\":\"artId\"}");
        Assert.Equal(0, sent.GetProperty("result").GetInt32());
        var data = dir.PathOf("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["cloud.baseUrl"] = server.BaseAddress }));

        using (var app = new ControlledDesktop(data, "StageList"))
        {
            app.Frames(30);
            ToolScreens.Tap(app, "Level editor");
            ToolScreens.WaitForScreen(app, "CustomArtListController");
            ToolScreens.Tap(app, "New art");
            ToolScreens.WaitForScreen(app, "LevelEditorManager");
            // A small triangle off the middle: the upload centres it and enlarges it to fill the board.
            ToolScreens.Tap(app, "New triangle");
            PlaceTriangle(app, new Vector2(120, 330), new Vector2(200, 330), new Vector2(120, 390));
            Assert.Equal(1, triangleCount(app));
            ToolScreens.Tap(app, "Close");
            var main = app.Shot(shotPath("30-main-layer.png"));
            // A new triangle's colour is random (it may be the board's own): the drawn art is known by how it looks here.
            var (_, placedAt) = editedTriangle(app);
            var drawn = main[(int)placedAt.X, (int)placedAt.Y];
            int save = buttonHeight(main, ToolScreens.At(app, "Save") - new Vector2(34, 0)), effect = buttonHeight(main, ToolScreens.At(app, "Effect") - new Vector2(45, 0));
            Assert.True(effect > 40 && save >= effect, $"the Save button is {save} pixels high, the Effect button beside it {effect}");

            ToolScreens.Tap(app, "Save");
            ToolScreens.Tap(app, "Title");
            app.Send("type Kite");
            app.Frames(3);
            ToolScreens.Tap(app, "Upload");
            Assert.True(app.WaitFor(() => app.Shows("Centred, uploaded"), 5), "the upload said nothing: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
            var uploaded = app.Shot(shotPath("31-uploaded.png"));
            // Shown at once centred and enlarged: the art, placed left of x 200, now spans the board's width
            // about its middle, and is drawn there as it was drawn where it was placed.
            var (corners, inside) = editedTriangle(app);
            float left = corners.Min(p => p.X), right = corners.Max(p => p.X);
            Assert.True(right - left > app.InWindow(400) && Math.Abs((left + right) / 2 - app.InWindow(270)) < app.InWindow(20),
                "the art is not centred across the board: " + string.Join(" ", corners));
            var there = uploaded[(int)inside.X, (int)inside.Y];
            Assert.True(near(there, (drawn.R, drawn.G, drawn.B), 2), $"the centred art is not drawn where it lies: {there} at {inside}, {drawn} before");
            ToolScreens.Tap(app, "Save", p => p.Y > app.InWindow(700));
            Assert.Equal(0, app.Quit());
        }

        using (var app = new ControlledDesktop(data, "StageList"))
        {
            app.Frames(30);
            ToolScreens.Tap(app, "Admin console");
            ToolScreens.WaitForScreen(app, "StaticArtOrderListController");
            Assert.True(app.WaitFor(() => app.Shows("No art is in the order yet."), 5), "the empty art order says nothing");
            app.Shot(shotPath("32-admin-empty-order.png"));

            // Kite is local already: only Sail can be copied, and the pick says so at once.
            ToolScreens.Tap(app, "Download");
            Assert.True(app.WaitFor(() => app.Shows("Sail"), 3), "the uploaded art is not listed");
            Assert.False(app.Shows("Kite"), "an art held locally is offered for copying");
            Assert.True(app.Shows("1 triangle · id"), "the card does not count one triangle");
            app.Shot(shotPath("33-download-picker.png"));
            ToolScreens.Tap(app, "Select");
            Assert.True(app.WaitFor(() => app.Shows("Copied “Sail” into the editor's arts"), 2), "the copy said nothing");
            Assert.True(app.Shows("Every uploaded art is in the editor's arts already."), "the emptied picker says nothing");
            app.Shot(shotPath("34-copied.png"));
            ToolScreens.Tap(app, "Close");

            // Adding closes the picker onto the panel with the new order row.
            ToolScreens.Tap(app, "Add art");
            Assert.True(app.WaitFor(() => app.Shows("Kite") && app.Shows("Sail"), 3), "the add picker does not list both uploads");
            var kite = ToolScreens.At(app, "Kite");
            ToolScreens.Tap(app, "Select", p => Math.Abs(p.Y - kite.Y) < 60);
            Assert.True(app.WaitFor(() => app.Shows("Edit art order"), 2), "the pick did not open the order row's panel");
            Assert.False(app.Shows("Uploaded arts"), "the picker stayed open");
            app.Shot(shotPath("35-added.png"));
            Assert.Equal(0, app.Quit());
        }
    }

    // A proxy cuts the server's reply to the upload in half after the server stored the art: the editor
    // says it may have landed, reads the server back, finds the art as uploaded and takes its id, and
    // Upload again writes over that art instead of storing a second one.
    [Fact]
    public void AnUploadWhoseReplyWasCutIsSaidAsMaybeUploadedAndUploadingAgainStoresNoSecondArt()
    {
        using var dir = new TempFolder("facetra-cut-upload");
        using var server = new DevServerProcess(dir.PathOf("cloud.db"), "Road-9-plover");
        using var proxy = new CuttingProxy(server.BaseAddress);
        var data = dir.PathOf("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["cloud.baseUrl"] = proxy.BaseUrl }));
        List<JsonElement> stored() => server.Post("/UserArtList", "{\"primaryKey\":\"artId\"}").GetProperty("data").EnumerateArray().ToList();

        using var app = new ControlledDesktop(data, "Editor");
        ToolScreens.WaitForScreen(app, "CustomArtListController");
        app.Frames(30);
        OpenTheSaveLayerOfANewArt(app, new Vector2(150, 300), new Vector2(330, 300), new Vector2(150, 520));
        ToolScreens.Tap(app, "Title");
        app.Send("type NewDup");
        app.Frames(3);
        proxy.CutNext("/WriteUserArt");
        ToolScreens.Tap(app, "Upload");
        Assert.True(app.WaitFor(() => app.Shows("The upload may have reached the server"), 10), "the cut reply was not said: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        Assert.True(app.Shows("The server closed the connection in the middle of its reply."), "the cause is not said");
        Assert.True(app.Shows("Read back, the server holds it as uploaded"), "the read back is not said");
        app.Shot(shotPath("60-upload-reply-cut.png"));
        var first = Assert.Single(stored());
        Assert.True(app.Shows("Centred, uploaded"), "the layer's line does not say the art took its id");
        Assert.True(app.Shows(first.GetProperty("artId").GetString()!), "the layer does not say the server's id");
        ToolScreens.Tap(app, "Confirm");

        ToolScreens.Tap(app, "Upload");
        Assert.True(app.WaitFor(() => app.Shows("Uploaded"), 10), "the second upload said nothing: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        app.Shot(shotPath("61-uploaded-again.png"));
        var art = Assert.Single(stored());
        Assert.Equal("NewDup", art.GetProperty("TT").GetString());
        Assert.True(app.Shows(art.GetProperty("artId").GetString()!), "the layer does not say the server's id");
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void ACraftedPictureDroppedOnTheTracingLayerIsRefusedWhileTheEditorGoesOnAndANormalOneStillLoads()
    {
        using var dir = new TempFolder("facetra-crafted-picture");
        // 6000 x 6000, progressive, its one scan repeated 20,000 times: 1.4 MB that would keep a decoder busy for half a minute.
        var crafted = dir.PathOf("crafted.jpg");
        File.WriteAllBytes(crafted, JpegFiles.Progressive(6000, 20_000, data: Enumerable.Repeat((byte)0x2A, 56).ToArray()));
        var normal = dir.PathOf("quarters.jpg");
        writeQuartersJpeg(normal);
        using var app = new ControlledDesktop(dir.PathOf("data"), "StageList");
        app.Frames(30);
        ToolScreens.Tap(app, "Level editor");
        ToolScreens.WaitForScreen(app, "CustomArtListController");
        ToolScreens.Tap(app, "New art");
        ToolScreens.WaitForScreen(app, "LevelEditorManager");
        ToolScreens.Tap(app, "Background");

        // The frame after the drop is drawn, saying the picture loads; the refusal comes on the frames after.
        app.Send("drop " + crafted);
        app.Frames(1);
        Assert.True(app.Shows("Loading the picture crafted.jpg…"), "the layer does not say the picture loads");
        const string refusal = "Couldn't load the picture crafted.jpg: it is stored in more than 71 scans; a JPEG of 6000 x 6000 pixels opens with at most 71";
        Assert.True(app.WaitForFrames(() => app.Shows(refusal), 3), "no refusal of the crafted picture: " + string.Join(" | ", app.Texts().Select(t => t.Text)));
        app.Shot(shotPath("50-crafted-refused.png"));
        Assert.Contains(app.Log, l => l.Contains("Couldn't load texture from " + crafted, StringComparison.Ordinal));

        // The editor answers: the layer closes and opens again, and a normal picture loads.
        ToolScreens.Tap(app, "Close");
        Assert.True(app.Shows("New triangle"), "the main layer did not come back");
        ToolScreens.Tap(app, "Background");
        app.Send("drop " + normal);
        app.Frames(1);
        Assert.True(app.Shows("Loading the picture quarters.jpg…"));
        Assert.True(app.WaitFor(() => app.Shows("quarters.jpg") && !app.Shows("Loading"), 10), "the normal picture did not load");
        var traced = app.Shot(shotPath("51-normal-after-crafted.png"));
        int half = PictureSide / 4;
        foreach (var (x, y, colour, what) in new[] { (-1, -1, red, "red"), (1, -1, blue, "blue"), (-1, 1, yellow, "yellow"), (1, 1, green, "green") })
            Assert.True(near(traced[270 + x * half / 2, 480 + y * half / 2], colour, 20), $"no {what} quarter of the picture: {traced[270 + x * half / 2, 480 + y * half / 2]}");
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void AnArtWithUnsavedChangesAsksBeforeItIsLeftOrTheWindowClosesAndASaveSaysSo()
    {
        const string title = "The lighthouse on the northern cliffs at dusk seen from the harbour wall";
        using var dir = new TempFolder("facetra-unsaved-road");
        var data = dir.PathOf("data");
        using var app = new ControlledDesktop(data, "StageList");
        app.Frames(30);
        ToolScreens.Tap(app, "Level editor");
        ToolScreens.WaitForScreen(app, "CustomArtListController");
        ToolScreens.Tap(app, "New art");
        ToolScreens.WaitForScreen(app, "LevelEditorManager");
        Assert.False(app.Shows(LevelEditorManager.UNSAVED), "a new art untouched shows unsaved changes");
        ToolScreens.Tap(app, "New triangle");
        PlaceTriangle(app, new Vector2(150, 330), new Vector2(330, 330), new Vector2(150, 470));
        ToolScreens.Tap(app, "Close");
        Assert.True(app.Shows(LevelEditorManager.UNSAVED), "no unsaved marker after a new triangle");
        app.Shot(shotPath("40-unsaved-marker.png"));

        // Back asks; Cancel stays with the triangle.
        ToolScreens.Tap(app, "Back");
        Assert.True(app.WaitFor(() => app.Shows("This art has unsaved changes."), 2), "Back did not ask about the unsaved changes");
        Assert.True(app.Shows("Discard") && app.Shows("Cancel"), "the question lacks its answers");
        app.Shot(shotPath("41-leave-question.png"));
        ToolScreens.Tap(app, "Cancel");
        Assert.False(app.Shows("This art has unsaved changes."), "Cancel left the question open");
        Assert.Equal(1, triangleCount(app));

        // The window's close button asks the same, and Cancel keeps the program running.
        app.Send("close");
        Assert.True(app.WaitFor(() => app.Shows("This art has unsaved changes."), 2), "closing the window did not ask");
        // A popup button ignores touches for half a second after its last click.
        app.Seconds(0.6f);
        ToolScreens.Tap(app, "Cancel");
        Assert.False(app.Shows("This art has unsaved changes."), "Cancel left the question open");
        Assert.Equal(1, triangleCount(app));

        // Saved under a long title: the editor says so in a line that goes by itself.
        ToolScreens.Tap(app, "Save");
        ToolScreens.Tap(app, "Title");
        app.Send("type " + title);
        app.Frames(3);
        ToolScreens.Tap(app, "Save", p => p.Y > app.InWindow(700));
        Assert.True(app.WaitFor(() => app.Shows(SaveEditorController.SAVED), 1), "the save said nothing");
        Assert.False(app.Shows(LevelEditorManager.UNSAVED), "the marker stayed after the save");
        app.Shot(shotPath("42-saved.png"));
        Assert.True(app.WaitFor(() => !app.Texts().Any(t => t.Text == SaveEditorController.SAVED), LevelEditorManager.MESSAGE_SECONDS + 2), "the Saved line did not go");

        // Nothing unsaved: Back goes straight to the list, where the title is cut before the Edit button.
        ToolScreens.Tap(app, "Back");
        ToolScreens.WaitForScreen(app, "CustomArtListController");
        Assert.True(app.WaitFor(() => app.Texts().Any(t => t.Text.EndsWith('…')), 2), "the long title is not cut");
        var shown = app.Texts().Single(t => t.Text.EndsWith('…'));
        Assert.StartsWith(shown.Text[..^1], title);
        var list = app.Shot(shotPath("43-long-title.png"));
        var edit = ToolScreens.At(app, "Edit");
        // The card's own colour between the title and the button: no letter runs under it.
        Assert.Equal(1, list.DistinctColors((int)edit.X - 75, (int)shown.At.Y - 12, 14, 24));

        // From the list the window closes at once.
        app.Send("close");
        // Its input still open: the end of the input would end the program too.
        Assert.True(app.Ended(), "the window did not close from the list");
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void ClosingTheWindowOverADioramaWithUnsavedChangesAsksAndCancelKeepsItRunningAndDiscardQuits()
    {
        const string question = Facetra.DioramaEditor.DioramaEditorManager.UNSAVED_QUESTION;
        using var dir = new TempFolder("facetra-diorama-close");
        var data = dir.PathOf("data");
        using (var app = new ControlledDesktop(data, "StageList"))
        {
            ToolScreens.OpenDioramaList(app);
            ToolScreens.Tap(app, "New diorama");
            ToolScreens.WaitForScreen(app, "DioramaEditorManager");
            var titleField = ToolScreens.At(app, "Title");
            app.Click(titleField);
            app.Send("type Garden");
            app.Frames(3);
            ToolScreens.Tap(app, "Save");
            Assert.True(app.WaitFor(() => app.Shows(Facetra.DioramaEditor.DioramaEditorManager.SAVED), 1), "the save said nothing");

            // A changed title is an unsaved change: the window's close button asks.
            app.Click(titleField);
            app.Key("End");
            app.Send("type s");
            app.Frames(3);
            app.Send("close");
            Assert.True(app.WaitFor(() => app.Shows(question), 2), "closing the window did not ask");
            Assert.True(app.Shows("Discard") && app.Shows("Cancel"), "the question lacks its answers");
            app.Shot(shotPath("44-diorama-close-question.png"));
            // A popup button ignores touches for half a second after its last click.
            app.Seconds(0.6f);
            ToolScreens.Tap(app, "Cancel");
            Assert.False(app.Shows(question), "Cancel left the question open");
            app.Frames(30);
            ToolScreens.WaitForScreen(app, "DioramaEditorManager");
            Assert.True(app.Shows("Gardens"), "Cancel lost the changed title: " + string.Join(" | ", app.Texts().Select(t => t.Text)));

            // Asked again, Discard quits with the change undone.
            app.Send("close");
            Assert.True(app.WaitFor(() => app.Shows(question), 2), "closing the window again did not ask");
            app.Seconds(0.6f);
            Assert.True(app.ClickToEnd(ToolScreens.At(app, "Discard")), "Discard did not quit");
            Assert.Equal(0, app.Quit());
        }

        // The next run lists the diorama as saved, without the discarded change.
        using (var app = new ControlledDesktop(data, "StageList"))
        {
            ToolScreens.OpenDioramaList(app);
            Assert.True(app.WaitFor(() => app.Shows("Garden"), 2), "the saved diorama is not listed");
            Assert.False(app.Shows("Gardens"), "the discarded title was saved");
            Assert.Equal(0, app.Quit());
        }
    }

    [Fact]
    public void AnUploadOverANewerOrDeletedServerCopyAsksAndOnlyTheAnswerWritesOverItAlsoAfterARestart()
    {
        using var dir = new TempFolder("facetra-stale-road");
        using var server = new DevServerProcess(dir.PathOf("cloud.db"), "Road-4-dunlin");
        Assert.Equal(0, server.Post("/WriteUserArt", "{\"data\":" + sail() + ",\"primaryKey\":\"artId\"}").GetProperty("result").GetInt32());
        // Two designers hold the art as the server has it, each in the editor's arts of their own data folder.
        var stored = server.Post("/UserArtList", "{\"primaryKey\":\"artId\"}").GetProperty("data")[0].GetRawText();
        var folders = new[] { "a", "b" }.Select(n => dir.PathOf(n)).ToArray();
        foreach (var data in folders)
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["cloud.baseUrl"] = server.BaseAddress }));
            File.WriteAllText(Path.Combine(data, "zdb_" + EditorService.ART_TABLE), "{\"data\":[" + stored + "]}");
        }

        using var a = new ControlledDesktop(folders[0], "StageList");
        var b = new ControlledDesktop(folders[1], "StageList");
        try
        {
            foreach (var app in new[] { a, b }) openTheArt(app);
            upload(a, "Sail, newer by A");
            Assert.True(a.WaitFor(() => a.Shows("ploaded"), 5), "A's upload said nothing: " + string.Join(" | ", a.Texts().Select(t => t.Text)));
            a.Shot(shotPath("36-newer-upload.png"));

            // B still holds the copy from before A's upload: the server refuses it and B is asked.
            upload(b, "Sail, older by B");
            Assert.True(b.WaitFor(() => b.Shows(Facetra.Admin.ServerErrorText.REPLACE_QUESTION), 5),
                "the stale upload did not ask: " + string.Join(" | ", b.Texts().Select(t => t.Text)));
            Assert.True(b.Shows(Facetra.Admin.ServerErrorText.CHANGED_SINCE) && b.Shows("Replace") && b.Shows("Cancel"), "the question lacks its words or answers");
            b.Shot(shotPath("36-replace-question.png"));
            b.Seconds(0.6f);
            ToolScreens.Tap(b, "Cancel");
            Assert.False(b.Shows(Facetra.Admin.ServerErrorText.REPLACE_QUESTION), "Cancel left the question open");
            Assert.Equal("Sail, newer by A", serverTitle(server));
            Assert.True(b.Shows("Sail, older by B"), "B's title is gone");

            // Saved, and the editor started again: the old copy is still refused and asked about.
            ToolScreens.Tap(b, "Save", p => p.Y > b.InWindow(700));
            Assert.Equal(0, b.Quit());
            b.Dispose();
            b = new ControlledDesktop(folders[1], "StageList");
            openTheArt(b);
            ToolScreens.Tap(b, "Save");
            // The save layer's Upload comes up under the Save just clicked: until the double click is over a press there goes nowhere.
            b.Seconds(0.5f);
            ToolScreens.Tap(b, "Upload");
            Assert.True(b.WaitFor(() => b.Shows(Facetra.Admin.ServerErrorText.REPLACE_QUESTION), 5),
                "the old copy was not asked about after a restart: " + string.Join(" | ", b.Texts().Select(t => t.Text)));
            Assert.Equal("Sail, newer by A", serverTitle(server));
            b.Seconds(0.6f);
            ToolScreens.Tap(b, "Replace");
            Assert.True(b.WaitFor(() => b.Shows("ploaded"), 5), "the replacing upload said nothing");
            Assert.Equal("Sail, older by B", serverTitle(server));

            // Deleted from elsewhere: A's upload says so and asks before making it again.
            deleteOnServer(server);
            // A button ignores a click for half a second after its last one.
            a.Seconds(0.6f);
            ToolScreens.Tap(a, "Upload");
            Assert.True(a.WaitFor(() => a.Shows(Facetra.Admin.ServerErrorText.RECREATE_QUESTION), 5),
                "the upload of a deleted art did not ask: " + string.Join(" | ", a.Texts().Select(t => t.Text)));
            Assert.True(a.Shows(Facetra.Admin.ServerErrorText.DELETED_SINCE) && a.Shows("Recreate"), "the question lacks its words or answers");
            a.Shot(shotPath("37-recreate-question.png"));
            Assert.Empty(server.Post("/UserArtList", "{\"primaryKey\":\"artId\"}").GetProperty("data").EnumerateArray());
            a.Seconds(0.6f);
            ToolScreens.Tap(a, "Recreate");
            Assert.True(a.WaitFor(() => a.Shows("ploaded"), 5), "the recreating upload said nothing");
            Assert.Equal("Sail, newer by A", serverTitle(server));
            Assert.Equal(0, a.Quit());
            Assert.Equal(0, b.Quit());
        }
        finally { b.Dispose(); }
    }

    private static void openTheArt(ControlledDesktop app)
    {
        app.Frames(30);
        ToolScreens.Tap(app, "Level editor");
        ToolScreens.WaitForScreen(app, "CustomArtListController");
        ToolScreens.Tap(app, "Edit");
        ToolScreens.WaitForScreen(app, "LevelEditorManager");
    }

    // As another tool deletes it, with the revision it read; a server that takes only bare keys gets one.
    private static void deleteOnServer(DevServerProcess server)
    {
        var row = server.Post("/UserArtList", "{\"primaryKey\":\"artId\"}").GetProperty("data")[0];
        var id = row.GetProperty("artId").GetString()!;
        var deleted = server.Post("/DeleteUserArts", JsonSerializer.Serialize(new { data = new[] { new { artId = id, rv = row.GetProperty("rv").GetInt32() } }, primaryKey = "artId" }));
        if (deleted.GetProperty("result").GetInt32() != 0)
            deleted = server.Post("/DeleteUserArts", JsonSerializer.Serialize(new { data = new[] { id }, primaryKey = "artId" }));
        Assert.Equal(0, deleted.GetProperty("result").GetInt32());
    }

    private static void upload(ControlledDesktop app, string title)
    {
        ToolScreens.Tap(app, "Save");
        var field = ToolScreens.At(app, "Sail");
        app.Click(field);
        app.Key("End");
        for (int i = 0; i < 20; i++) app.Key("Backspace");
        app.Send("type " + title);
        app.Frames(3);
        ToolScreens.Tap(app, "Upload");
    }

    private static string serverTitle(DevServerProcess server) =>
        server.Post("/UserArtList", "{\"primaryKey\":\"artId\"}").GetProperty("data")[0].GetProperty("TT").GetString()!;

    private static string sail()
    {
        var art = new Facetra.Game.Shared.Data.FacetraValue();
        art.Title.AsString = "Sail";
        art.AddTriangle(new Facetra.Game.Shared.Data.TriangleAnswerData(new Vector2Int(-150, -150), new Vector2Int(150, -150), new Vector2Int(-150, 150), new Color(0.9f, 0.5f, 0.2f, 1f)));
        art.FillQuest();
        return art.ToString();
    }

    // The height in pixels of the button under a point: the run of its colour up and down from there.
    private static int buttonHeight(PngImage png, Vector2 inside)
    {
        int x = (int)inside.X, top = (int)inside.Y, bottom = top;
        var c = png[x, top];
        while (top > 0 && near(png[x, top - 1], (c.R, c.G, c.B), 8)) top--;
        while (bottom < png.Height - 1 && near(png[x, bottom + 1], (c.R, c.G, c.B), 8)) bottom++;
        return bottom - top + 1;
    }

    // ---------------------------------------------------------------- the mouse's errands

    // Centre, as an upload does, frames the art whole: one the band between the title bar and the
    // save layer can hold lies clear of both, its lowest corner over the layer's panel, not under it.
    [Fact]
    public void ACentredArtLiesClearOfTheTitleBarAndTheSaveLayer()
    {
        using var dir = new TempFolder("facetra-centre-frame");
        using var app = new ControlledDesktop(dir.PathOf("data"), "Editor");
        ToolScreens.WaitForScreen(app, "CustomArtListController");
        app.Frames(30);
        OpenTheSaveLayerOfANewArt(app, new Vector2(150, 300), new Vector2(330, 300), new Vector2(150, 520));
        ToolScreens.Tap(app, "Centre");
        app.Frames(5);
        app.Shot(shotPath("40-centred-clear-of-panels.png"));
        var ys = app.Query("editor").GetProperty("editor").GetProperty("triangles").EnumerateArray()
            .SelectMany(t => t.GetProperty("corners").EnumerateArray()).Select(p => p[1].GetSingle()).ToList();
        // The window shows the 1080 × 1920 view at half: the title bar ends at 75, the save layer begins at 760.
        Assert.True(ys.Min() >= 75 && ys.Max() <= 760, "a corner lies under a panel: " + string.Join(" ", ys));
        // Taller than the board's middle: it reaches down to the save layer, as the plain framing would have gone under it.
        Assert.True(ys.Max() > 700, "the art is not shown large: " + string.Join(" ", ys));
        ToolScreens.Tap(app, "Save", p => p.Y > app.InWindow(700));
        Assert.Equal(0, app.Quit());
    }

    private static string shotPath(string file) => FrameworkScreenTests.ShotPath(Path.Combine("tools", file));

    /// <summary>The number under the editor's "Triangles" label.</summary>
    private static int triangleCount(ControlledDesktop app)
    {
        var label = ToolScreens.At(app, "Triangles");
        var texts = app.Texts();
        var value = texts.Single(t => Math.Abs(t.At.X - label.X) < 10 && t.At.Y > label.Y && t.At.Y < label.Y + 40);
        return int.Parse(value.Text, System.Globalization.CultureInfo.InvariantCulture);
    }

    // Two taps and a drag; a dragged corner is held 40 pixels above the pointer.
    /// <summary>From the editor's list: a new art of one triangle at the corners given, its save layer open.</summary>
    internal static void OpenTheSaveLayerOfANewArt(ControlledDesktop app, Vector2 a, Vector2 b, Vector2 c)
    {
        ToolScreens.Tap(app, "New art");
        ToolScreens.WaitForScreen(app, "LevelEditorManager");
        ToolScreens.Tap(app, "New triangle");
        PlaceTriangle(app, a, b, c);
        ToolScreens.Tap(app, "Close");
        ToolScreens.Tap(app, "Save");
    }

    // The corners are places of the reference window: the art's points (and the snap) fall the same at any size.
    internal static void PlaceTriangle(ControlledDesktop app, Vector2 a, Vector2 b, Vector2 c)
    {
        app.Click(app.InWindow(a));
        app.Click(app.InWindow(b));
        app.Drag(app.InWindow(c + new Vector2(0, 20)), app.InWindow(c + new Vector2(0, 40)), steps: 6);
        app.Frames(10);
    }

    // The pixel of the window's shot at a place of the reference window.
    private static (byte R, byte G, byte B, byte A) pixel(ControlledDesktop app, PngImage shot, int x, int y) =>
        shot[(int)app.InWindow(x), (int)app.InWindow(y)];

    // The edited triangle takes the picture's colour under the eyedropper.
    private static void pickColour(ControlledDesktop app, Vector2 onPicture)
    {
        ToolScreens.Tap(app, "Colour");
        ToolScreens.Tap(app, "Eyedropper");
        Assert.True(app.WaitFor(() => app.Shows("Click the picture"), 2), "the eyedropper did not open");
        app.Click(app.InWindow(onPicture));
        ToolScreens.Tap(app, "Use");
        ToolScreens.Tap(app, "Done");
    }

    // The editor's one triangle: its corners in the window and its centroid.
    private static (List<Vector2> Corners, Vector2 Centroid) editedTriangle(ControlledDesktop app)
    {
        var triangle = Assert.Single(app.Query("editor").GetProperty("editor").GetProperty("triangles").EnumerateArray());
        var corners = triangle.GetProperty("corners").EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToList();
        return (corners, (corners[0] + corners[1] + corners[2]) / 3);
    }

    private static List<(Vector2 At, int Left)> pointsOf(JsonElement board) =>
        board.GetProperty("points").EnumerateArray()
            .Select(p => (new Vector2(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle()), p.GetProperty("left").GetInt32())).ToList();

    private static readonly string[] artTitles = { "Seagull", "Fish", "Tulip" };

    /// <summary>The admin list's titles from left to right.</summary>
    private static List<string> shownOrder(ControlledDesktop app) =>
        app.Texts().Where(t => artTitles.Contains(t.Text) && t.At.Y < 200).OrderBy(t => t.At.X).Select(t => t.Text).ToList();

    private static void setOrder(ControlledDesktop app, string title, string order, string? shot = null)
    {
        app.Click(ToolScreens.At(app, title) + new Vector2(0, 70));
        Assert.True(app.WaitFor(() => app.Shows("Edit art order"), 3), "the row's panel did not open");
        var label = ToolScreens.At(app, "Order");
        if (shot != null) app.Shot(shotPath(shot));
        var field = app.Texts().First(t => Math.Abs(t.At.Y - label.Y) < 10 && t.At.X > label.X + 100).At;
        app.Click(field);
        app.Key("End");
        for (int i = 0; i < 3; i++) app.Key("Backspace");
        app.Send("type " + order);
        app.Frames(3);
        ToolScreens.Tap(app, "Save");
    }

    private static List<string> serverOrder(DevServerProcess server) =>
        server.Post("/GetStaticArtOrder", "{\"primaryKey\":\"id\"}").GetProperty("data").EnumerateArray()
            .OrderBy(r => r.GetProperty("order").GetInt32()).Select(r => r.GetProperty("artId").GetString()!).ToList();

    // ---------------------------------------------------------------- pictures

    private static Picture quarters()
    {
        var px = new byte[PictureSide * PictureSide * 4];
        for (int y = 0; y < PictureSide; y++)
            for (int x = 0; x < PictureSide; x++)
            {
                var (r, g, b) = (x < PictureSide / 2, y < PictureSide / 2) switch
                {
                    (true, true) => red,
                    (false, true) => blue,
                    (true, false) => yellow,
                    _ => green,
                };
                int i = (y * PictureSide + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
            }
        return new Picture(PictureSide, PictureSide, px);
    }

    // The quarters written by the window library's JPEG writer, read back by its decoder.
    private static void writeQuartersJpeg(string path)
    {
        var q = quarters();
        var image = Raylib_cs.Raylib.GenImageColor(PictureSide, PictureSide, new Raylib_cs.Color(0, 0, 0, 255));
        try
        {
            for (int y = 0; y < PictureSide; y += PictureSide / 2)
                for (int x = 0; x < PictureSide; x += PictureSide / 2)
                {
                    var c = q.GetPixel(x, y);
                    Raylib_cs.Raylib.ImageDrawRectangle(ref image, x, y, PictureSide / 2, PictureSide / 2,
                        new Raylib_cs.Color(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), (byte)255));
                }
            Assert.True(Raylib_cs.Raylib.ExportImage(image, path), "the JPEG was not written");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    private static bool near((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B) c, int tolerance = 12) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    private static bool near(Color p, (byte R, byte G, byte B) c) =>
        near(((byte)MathF.Round(p.R * 255), (byte)MathF.Round(p.G * 255), (byte)MathF.Round(p.B * 255), (byte)MathF.Round(p.A * 255)), c);

}
