/*
 * Drives the picker that adds arts to a diorama, over its local listing and its server listing,
 * and checks the rows shown, what pressing add leaves in the diorama and the local store, and the
 * line shown for an empty list. A typical test builds a fixture, opens the editor on a new
 * diorama, loads a listing and reads it back with shown. Server answers arrive later, so those
 * tests wait in Admin.Await before they read. The store is a shared singleton, so a simulated
 * restart calls NewRun and then Setup before reading it again.
 */
using Facetra.Admin;
using Facetra.DioramaEditor;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Tests.Admin;
using Facetra.Tests.Game;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;
using static Facetra.Tests.DioramaEditor.DioramaEditorFixture;

namespace Facetra.Tests.DioramaEditor;

public class ArtPickerTests
{
    /// <summary>
    /// Reads the ids from the models bound to the row cells, so it reports what the table lists,
    /// not what the controller holds. It ends at the first index without a row object, so the
    /// result is the leading run of rows in table order.
    /// </summary>
    private static string[] shown(FacetraAddController picker)
    {
        var shown = new List<string>();
        for (int i = 0; i < picker.addTableView!.GetTableSize(); i++)
        {
            var row = picker.addTableView.GetRow(i);
            if (row == null) break;
            shown.Add(((FacetraValue)row.Cells[0].Model!).ArtId.AsString);
        }
        return shown.ToArray();
    }

    private static void pressAdd(DioramaEditorFixture f, int row)
    {
        f.Kit.Click(f.Picker.addTableView!.GetRow(row)!.Cells[0].SceneObject.Find("Card/" + FacetraAddController.ADD_BUTTON)!.RectTransform!);
        // A pressed button rests for half a second.
        f.Kit.H.StepSeconds(0.6f);
    }

    private static FacetraValue titled(FacetraValue art, string title)
    {
        art.Title.AsString = title;
        return art;
    }

    [Fact]
    public void TheLocalListingShowsTheArtsThatHaveAnIdAndAddPlacesThem()
    {
        // Three arts enter the store and two may be listed. The draft with the empty id sits
        // between the others, so finding dia in row 1 shows that it is skipped without leaving a
        // gap.
        using var f = new DioramaEditorFixture();
        LocalArt(Arts.Square("sq"));
        // An art never uploaded has no id, so nothing could refer to it.
        Store.CustomArtTable.Add(titled(Arts.Diamond(""), "draft"));
        Store.CustomArtTable.Save();
        LocalArt(Arts.Diamond("dia"));
        var dio = f.Open();
        f.Kit.Click(f.Editor.SceneObject.Find("Toolbar/AddArts")!.RectTransform!);
        f.Kit.H.StepSeconds(0.6f);
        Assert.True(f.Picker.SceneObject.ActiveInHierarchy);
        Assert.Equal(new[] { "sq", "dia" }, shown(f.Picker));
        var card = f.Picker.addTableView!.GetRow(1)!.Cells[0].SceneObject.GetComponent<ServerRecordCell>()!;
        Assert.StartsWith("4 triangles · id dia", card.detailText!.Value);

        // A short line, no dialog to click away; it goes by itself.
        pressAdd(f, 1);
        Assert.False(f.Popup.SceneObject.ActiveSelf);
        Assert.StartsWith(DioramaEditorManager.ADDED, f.Editor.messageText!.Value);
        var placed = Assert.Single(dio.ArtList);
        Assert.Equal(("dia", 1), (placed.ArtId.AsString, placed.ZOrder.AsInt));
        // Placing a local art adds no copy to the store: the count is still the three arts set up
        // above, draft included.
        Assert.Equal(3, Store.CustomArtTable.Count);
        f.Kit.H.StepSeconds(DioramaEditorManager.MESSAGE_SECONDS + 0.2f);
        Assert.Equal("", f.Editor.messageText.Value);
        // The picker stays open for more; Close hides it.
        Assert.True(f.Picker.SceneObject.ActiveSelf);
        f.Kit.Click(f.Picker.SceneObject.Find("Close")!.RectTransform!);
        Assert.False(f.Picker.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AServerArtPickedTwiceIsCopiedOnceIntoTheLocalStoreAndPlacedTwice()
    {
        using var f = new DioramaEditorFixture();
        foreach (var art in new[] { titled(Arts.Square(""), "kite"), titled(Arts.Diamond(""), "gem") })
            Assert.Equal(0, f.Admin.Call(cb => AdminService.Instance.UploadArt(art, cb)).Code);
        // A new run: the server table is empty until the picker asks for it.
        f.Admin.NewRun();
        Store.Setup(null);
        var dio = f.Open();
        f.Picker.Open();
        f.Picker.LoadServerArt();
        f.Admin.Await(() => f.Picker.listed.Count > 0 ? "listed" : null);
        f.Kit.H.Step();
        // The arts were made with empty ids, so the ids to expect are taken from the table that
        // the server's answer filled.
        var uploaded = AdminService.Instance.ArtOnServerTable.Select(a => a.ArtId.AsString).ToArray();
        Assert.Equal(2, uploaded.Length);
        Assert.Equal(uploaded, shown(f.Picker));

        pressAdd(f, 0);
        f.Popup.OnClickLeftButton();
        pressAdd(f, 0);
        // Both placements refer to the same id; the first gets order 1 in the empty diorama and
        // the second goes above it with 2.
        Assert.Equal(new[] { (uploaded[0], 1), (uploaded[0], 2) }, dio.ArtList.Select(a => (a.ArtId.AsString, a.ZOrder.AsInt)));
        var local = Assert.Single(Store.CustomArtTable);
        Assert.Equal(("kite", 2), (local.Title.AsString, local.AnswerTriangleList.Count));
        // A copy: the server's table keeps its own row.
        Assert.NotSame(local, AdminService.Instance.GetFacetraValueOnServer(uploaded[0]));
        Assert.Equal(2, f.Editor.diorama!.controllers.Count);

        // Held rows are listed at once, while the server is asked again (it is gone by now).
        f.Admin.StopServer();
        f.Picker.LoadLocalArt();
        Assert.Equal(new[] { uploaded[0] }, shown(f.Picker));
        f.Picker.LoadServerArt();
        Assert.Equal(uploaded, shown(f.Picker));

        // The copy was saved.
        f.Admin.NewRun();
        Store.Setup(null);
        Assert.Equal(uploaded[0], Assert.Single(EditorService.Instance.CustomArtTable).ArtId.AsString);
    }

    [Fact]
    public void EachPressOfServerAsksAgainSoANewUploadIsListed()
    {
        using var f = new DioramaEditorFixture();
        Assert.Equal(0, f.Admin.Call(cb => AdminService.Instance.UploadArt(titled(Arts.Square(""), "kite"), cb)).Code);
        f.Open();
        f.Picker.Open();
        f.Picker.LoadServerArt();
        f.Admin.Await(() => f.Picker.IsAskingServer ? null : "answered");
        Assert.Single(f.Picker.listed);
        // Uploaded from elsewhere meanwhile.
        var gem = titled(Arts.Diamond(""), "gem");
        // Posts straight through WebStorage, bypassing AdminService.UploadArt, to act as another
        // client: the listing below has to come from asking the server again.
        Assert.Equal(0, f.Admin.Call(cb => WebStorage.Instance.SendRecord(new TableContainer<FacetraValue>("elsewhere")
        {
            PrimaryKey = FacetraValue.ART_ID,
            Header =
            {
                [WebStorage.SEND_RECORD_URL] = new StringVariable(AdminService.Instance.BaseUrl + "/WriteUserArt"),
                [WebStorage.ENCRYPT] = new BoolVariable(false),
            },
        }, gem, cb)).Code);
        f.Picker.LoadLocalArt();
        f.Picker.LoadServerArt();
        // Waits for the asking to end, not for a filled list: kite is already held from the first
        // answer, so a count above zero could end the wait too early.
        f.Admin.Await(() => f.Picker.IsAskingServer ? null : "answered");
        // gem was made with an empty id, so this relies on the upload having written the new id
        // into the record that was sent.
        Assert.Contains(gem.ArtId.AsString, shown(f.Picker));
    }

    [Theory]
    [InlineData(false, ServerErrorText.NO_ANSWER + "\n(Error 2,")]
    [InlineData(true, ServerErrorText.UNREADABLE + "\n(Error 1,")]
    public void AServerThatIsDownOrAnswersJunkListsNothingSaysWhyAndLeavesTheLocalArts(bool junk, string error)
    {
        // Declared before the fixture and so disposed after it, which keeps the page answering for
        // as long as the fixture uses its address. In the case without junk it runs unused and the
        // fixture gets null, its own default.
        using var page = new JunkServer("<html>an error page</html>");
        using var f = new DioramaEditorFixture(junk ? page.BaseUrl : null);
        if (!junk) f.Admin.StopServer();
        LocalArt(Arts.Square("sq"));
        f.Open();
        f.Picker.Open();
        f.Picker.LoadServerArt();
        f.Admin.Await(() => f.PopupText.Length > 0 ? f.PopupText : null);
        Assert.StartsWith(error, f.PopupText);
        Assert.Empty(shown(f.Picker));
        f.Popup.OnClickDimmed();
        Assert.False(f.Popup.SceneObject.ActiveSelf);
        f.Picker.LoadLocalArt();
        Assert.Equal(new[] { "sq" }, shown(f.Picker));
        Assert.Single(Store.CustomArtTable);
    }

    // The picker and the diorama list say in one line why they are empty and what to do.
    [Theory]
    [InlineData("no local art", "No local arts yet. Make one in the level editor and upload it.")]
    [InlineData("no local art with an id", "No local art is uploaded yet. Upload one in the level editor to place it here.")]
    [InlineData("a local art with an id", "")]
    [InlineData("nothing uploaded", "No art is uploaded yet. Upload one from the level editor.")]
    [InlineData("no server", "The server's arts did not load. Start the server and press “Server” again.")]
    [InlineData("no diorama", CustomDioramaListController.EMPTY)]
    public void AnEmptyListSaysWhyInOneLine(string which, string line)
    {
        // The case name chooses the state to build. “no local art” matches no branch that adds
        // one, so the store stays empty; “a local art with an id” expects an empty line because
        // the list then has a row.
        using var f = new DioramaEditorFixture();
        if (which == "no local art with an id")
        {
            Store.CustomArtTable.Add(titled(Arts.Diamond(""), "draft"));
            Store.CustomArtTable.Save();
        }
        if (which == "a local art with an id") LocalArt(Arts.Square("sq"));
        ZelUtil.TableView.TableView table;
        if (which == "no diorama")
        {
            // No diorama is added in this case. The list is opened by a direct call, and the
            // editor and its picker stay out of it.
            f.List.OnOpenedUI(null, null);
            table = f.List.tableView!;
        }
        else
        {
            f.Open();
            f.Picker.Open();
            if (which is "nothing uploaded" or "no server")
            {
                if (which == "no server") f.Admin.StopServer();
                f.Picker.LoadServerArt();
                // Neither an empty note nor one starting with “Asking” is the outcome yet.
                // Returning null for them keeps the wait going until the final line shows.
                f.Admin.Await(() => noteOf(f.Picker.addTableView!).Shown is { Length: > 0 } s && !s.StartsWith("Asking", StringComparison.Ordinal) ? s : null);
            }
            table = f.Picker.addTableView!;
        }
        f.Kit.H.Step(2);
        Assert.Equal(line, noteOf(table).Shown);
    }

    private static Facetra.UI.EmptyListNote noteOf(ZelUtil.TableView.TableView table) => table.SceneObject.GetComponent<Facetra.UI.EmptyListNote>()!;
}
