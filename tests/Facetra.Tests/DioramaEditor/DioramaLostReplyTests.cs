using Facetra.Admin;
using Facetra.DioramaEditor;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Tests.Admin;
using Facetra.Tests.Game;
using TestSupport;
using static Facetra.Tests.DioramaEditor.DioramaEditorFixture;

namespace Facetra.Tests.DioramaEditor;

/// <summary>A new diorama whose upload's reply was cut after the server stored it: said as maybe uploaded, and uploading again stores no second one.</summary>
public class DioramaLostReplyTests
{
    // The editor's fixture with its requests going through a proxy that can cut or hold them.
    private static DioramaEditorFixture behindCuttingProxy(out CuttingProxy proxy)
    {
        CuttingProxy? made = null;
        var f = new DioramaEditorFixture(beforeScreens: admin =>
        {
            made = new CuttingProxy(admin.Server.BaseAddress);
            admin.NewRun(made.BaseUrl);
        });
        proxy = made!;
        return f;
    }

    [Fact]
    public void ANewDioramaUploadedAgainAfterItsReplyWasCutIsStoredOnceAndTakesItsId()
    {
        using var f = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        foreach (var id in new[] { "sq", "di", "gr" }) LocalArt(Arts.Square(id));
        var dio = f.Open(Placed("sq", 40, 0, 1), Placed("di", 200, 0, 2), Placed("gr", 0, 200, 3));
        f.Editor.titleField!.Text = "DupTest";
        List<DioramaValue> onServer() => OtherTool.Read(f.Admin, AdminService.Instance.DioramaOnServerTable).Where(d => d.Title.AsString == "DupTest").ToList();

        proxy.CutNext("/WriteUserDiorama");
        f.Editor.SaveOnServer();
        var said = f.Admin.Await(() => !f.Dim.IsEnabled && f.PopupText.Length > 0 ? f.PopupText : null);
        Assert.Equal(new[] { "/WriteUserDiorama" }, proxy.CutPaths);
        Assert.StartsWith(ServerErrorText.UPLOAD_MAY_HAVE_LANDED + "\nThe server closed the connection in the middle of its reply.\n(Error 2,", said);
        // The server's dioramas, read back, hold it as it went up: the diorama takes its id and revision
        // at once, saved here, and nothing is left unsaved.
        Assert.EndsWith(")\n" + ServerErrorText.UPLOAD_HELD, said);
        var stored = Assert.Single(onServer());
        f.Admin.Await(() => f.Editor.messageText!.Value.StartsWith(DioramaEditorManager.UPLOADED, StringComparison.Ordinal) ? "said" : null);
        Assert.Equal(DioramaEditorManager.UPLOADED + stored.DioramaId.AsString, f.Editor.messageText!.Value);
        Assert.Equal((stored.DioramaId.AsString, 1, ""), (dio.DioramaId.AsString, dio.Revision.AsInt, dio.UploadKey.AsString));
        // The key went in the request's header: the server keeps it beside the row, not in its text.
        Assert.Equal("", stored.UploadKey.AsString);
        Assert.False(f.Editor.HasUnsavedChanges);
        f.Popup.Close();

        f.Editor.SaveOnServer();
        f.Admin.Await(() => !f.Dim.IsEnabled && f.Editor.messageText!.Value.StartsWith(DioramaEditorManager.UPLOADED, StringComparison.Ordinal) ? "sent" : null);
        Assert.Equal("", f.PopupText);
        Assert.Equal(DioramaEditorManager.UPLOADED + stored.DioramaId.AsString, f.Editor.messageText!.Value);
        Assert.Equal(stored.DioramaId.AsString, dio.DioramaId.AsString);
        var one = Assert.Single(onServer());
        Assert.Equal((stored.DioramaId.AsString, 3), (one.DioramaId.AsString, one.ArtList.Count));
        f.Admin.NewRun();
        EditorService.Instance.Setup(null);
        Assert.Equal(stored.DioramaId.AsString, Assert.Single(EditorService.Instance.CustomDioramaTable).DioramaId.AsString);
    }

    // Cuts the reply of the next upload and of the read back after it.
    private static void cutUploadAndReadBack(CuttingProxy proxy)
    {
        bool wrote = false, read = false;
        proxy.Cuts = path =>
        {
            if (!wrote && path.EndsWith("/WriteUserDiorama", StringComparison.Ordinal)) return wrote = true;
            if (wrote && !read && path.EndsWith("/UserDioramaList", StringComparison.Ordinal)) return read = true;
            return false;
        };
    }

    // A new diorama whose upload was never told (its reply and the read back cut) and whose server row
    // was deleted since: uploaded again, its spent upload key makes nothing; asked, it is made again
    // under a new one, saved here before it goes.
    [Fact]
    public void ANewDioramaWhoseUploadsRowWasDeletedIsAskedAboutAndMadeAgainUnderANewUploadKey()
    {
        using var f = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        LocalArt(Arts.Square("sq"));
        var dio = f.Open(Placed("sq", 40, 0, 1));
        f.Editor.titleField!.Text = "Spent";
        cutUploadAndReadBack(proxy);
        f.Editor.SaveOnServer();
        Assert.EndsWith(")\n" + ServerErrorText.UPLOAD_NOT_READ_BACK, f.Admin.Await(() => !f.Dim.IsEnabled && f.PopupText.Length > 0 ? f.PopupText : null));
        f.Popup.Close();
        var server = AdminService.Instance.DioramaOnServerTable;
        var spent = dio.UploadKey.AsString;
        OtherTool.Delete(f.Admin, server, Assert.Single(OtherTool.Read(f.Admin, server)).DioramaId.AsString);

        f.Editor.SaveOnServer();
        Assert.Equal(ServerErrorText.DELETED_SINCE + ".\n" + ServerErrorText.RECREATE_QUESTION,
            f.Admin.Await(() => !f.Dim.IsEnabled && f.PopupText.Length > 0 ? f.PopupText : null));
        Assert.Empty(OtherTool.Read(f.Admin, server));
        f.Popup.OnClickLeftButton();
        f.Admin.Await(() => !f.Dim.IsEnabled && f.Editor.messageText!.Value.StartsWith(DioramaEditorManager.UPLOADED, StringComparison.Ordinal) ? "sent" : null);
        var made = Assert.Single(OtherTool.Read(f.Admin, server));
        Assert.Equal((made.DioramaId.AsString, "Spent"), (dio.DioramaId.AsString, made.Title.AsString));
        f.Admin.NewRun();
        EditorService.Instance.Setup(null);
        Assert.Equal(made.DioramaId.AsString, Assert.Single(EditorService.Instance.CustomDioramaTable).DioramaId.AsString);
    }

    // Made again after its upload's row was deleted, the diorama's new upload key is in the local file
    // before the upload that goes with it arrives.
    [Fact]
    public void ADioramaMadeAgainKeepsItsNewUploadKeyInTheLocalFileBeforeItIsSent()
    {
        using var f = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        LocalArt(Arts.Square("sq"));
        var dio = f.Open(Placed("sq", 40, 0, 1));
        f.Editor.titleField!.Text = "Spent";
        cutUploadAndReadBack(proxy);
        f.Editor.SaveOnServer();
        f.Admin.Await(() => !f.Dim.IsEnabled && f.PopupText.Length > 0 ? f.PopupText : null);
        f.Popup.Close();
        var spent = dio.UploadKey.AsString;
        var server = AdminService.Instance.DioramaOnServerTable;
        Assert.Equal("", dio.DioramaId.AsString);
        OtherTool.Delete(f.Admin, server, Assert.Single(OtherTool.Read(f.Admin, server)).DioramaId.AsString);
        f.Editor.SaveOnServer();
        f.Admin.Await(() => !f.Dim.IsEnabled && f.PopupText.Length > 0 ? f.PopupText : null);
        using var hold = proxy.HoldOnTheWay("/WriteUserDiorama");
        f.Popup.OnClickLeftButton();
        f.Admin.Await(() => hold.Holding ? "held" : null);
        // What the file holds now, as the next run reads it.
        f.Admin.NewRun();
        EditorService.Instance.Setup(null);
        var kept = Assert.Single(EditorService.Instance.CustomDioramaTable).UploadKey.AsString;
        Assert.True(ZelDB.Storage.WebStorage.IsUploadKey(kept));
        Assert.NotEqual(spent, kept);
    }
}
