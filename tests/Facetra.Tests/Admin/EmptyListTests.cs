/*
 * Checks the line an admin list shows when it has no rows. Each case is a name and its expected
 * line, and the name is switched on twice: first to seed the server or the local store, then to
 * open the matching list or picker. The line must be blank exactly when the table has rows.
 * LoadingLineTests opens no screen and reads the controllers' EmptyReason directly, during a load
 * and after it.
 */
using Facetra.Admin;
using Facetra.LevelEditor;
using Facetra.Tests.Game;
using Facetra.UI;

namespace Facetra.Tests.Admin;

// Every admin list that can be empty says in one line why, and what to do; a list with rows says nothing.
public class EmptyListTests
{
    private const string InOrder = "Every uploaded art is in the order already.";

    /// <summary>
    /// The names are keys for both switches in the test. A misspelt one would seed nothing and fall
    /// through to the art order table, so change a name in all places together.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "art order", "No art is in the order yet. Press “Add art” to add an uploaded one." },
        { "art order with a row", "" },
        { "add picker, nothing uploaded", StaticArtOrderListController.NO_ART_UPLOADED },
        { "add picker, all in the order", InOrder },
        { "download picker, all copied", "Every uploaded art is in the editor's arts already." },
        { "diorama order", "No diorama is in the order yet. Press “Add diorama” to add an uploaded one." },
        { "diorama picker, nothing uploaded", StaticDioramaOrderListController.NO_DIORAMA_UPLOADED },
        { "diorama picker, all in the order", "Every uploaded diorama is in the order already." },
        { "no server", ServerListControllerBase<Facetra.Game.Shared.Data.FacetraValue>.NOT_LOADED },
        { "no server, add picker", ServerListControllerBase<Facetra.Game.Shared.Data.FacetraValue>.PICKER_NOT_LOADED },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnEmptyListSaysWhyInOneLine(string which, string line)
    {
        using var rig = new AdminSceneRig(r =>
        {
            // Runs while the rig is being built. Names without a case, such as "art order" or the
            // "nothing uploaded" ones, keep the server as it starts.
            switch (which)
            {
                case "art order with a row": r.SeedOrders((GameFixture.Square, 1)); break;
                case "add picker, all in the order":
                    r.SeedOrders((r.Upload(Arts.Strip("", 3)).ArtId.AsString, 1));
                    break;
                case "download picker, all copied":
                    // The art is both uploaded and in the editor's own table, so the download
                    // picker leaves it out and ends up empty.
                    EditorService.Instance.AddToCustomFacetra(EditorService.CopyOf(r.Upload(Arts.Strip("", 3))));
                    break;
                case "diorama picker, all in the order":
                    r.SeedDioramaOrders((r.UploadDiorama("Dio", GameFixture.Square).DioramaId.AsString, 1));
                    break;
                // With the server stopped the tables cannot be read, so the lists must say they
                // are not loaded instead of claiming that nothing is there.
                case "no server" or "no server, add picker": r.F.StopServer(); break;
            }
        });
        ZelUtil.TableView.TableView table;
        switch (which)
        {
            case "add picker, nothing uploaded" or "add picker, all in the order" or "no server, add picker":
                // Opening a picker starts a read, and the note depends on how it ends, so the read
                // is awaited even when no server answers.
                rig.AwaitRead(rig.List.OpenArtOnServerForAdd);
                table = rig.List.artOnServerController.table!;
                break;
            case "download picker, all copied":
                rig.AwaitRead(rig.List.OpenArtOnServerForDown);
                table = rig.List.artOnServerController.table!;
                break;
            case "diorama order":
                rig.List.OpenDioramaOrderList();
                table = rig.Dioramas.orderTable;
                break;
            case "diorama picker, nothing uploaded" or "diorama picker, all in the order":
                rig.List.OpenDioramaOrderList();
                rig.AwaitRead(rig.Dioramas.OpenDioramaOnServerForAdd);
                table = rig.Dioramas.dioramaOnServerController.table!;
                break;
            // Covers "art order", "art order with a row" and "no server", all of which look at the
            // list the rig starts on.
            default:
                table = rig.List.stageTable;
                break;
        }
        rig.F.Host.Step(2);
        var note = table.SceneObject.GetComponent<EmptyListNote>()!;
        Assert.Equal(line, note.Shown);
        // Holds both ways: a blank line demands rows, and a line demands an empty table.
        Assert.Equal(line.Length == 0, table.GetTableSize() > 0);
        // The right text on a hidden object would pass the checks above, so its visibility is
        // checked too.
        if (line.Length > 0) Assert.True(note.text!.SceneObject.ActiveInHierarchy);
    }
}

public class LoadingLineTests
{
    // While the server's tables are on their way the empty lists say so, and say why once they came.
    [Fact]
    public void AnEmptyListSaysItLoadsWhileTheServersTablesAreOnTheirWay()
    {
        using var f = new AdminFixture();
        string? done = null;
        // Setup returns before its callback has run, which leaves a moment in which the service is
        // still loading.
        AdminFixture.Service.Setup(() => done = "done");
        Assert.True(AdminFixture.Service.IsLoading);
        Assert.Equal(ServerListControllerBase<Facetra.Game.Shared.Data.FacetraValue>.LOADING, StaticArtOrderListController.EmptyReason);
        Assert.Equal(ServerListControllerBase<Facetra.Game.Shared.Data.FacetraValue>.LOADING, StaticDioramaOrderListController.EmptyReason);
        // done stays null until the callback sets it, and Await polls for that.
        f.Await(() => done);
        Assert.False(AdminFixture.Service.IsLoading);
        Assert.StartsWith("No art is in the order yet.", StaticArtOrderListController.EmptyReason);
    }
}
