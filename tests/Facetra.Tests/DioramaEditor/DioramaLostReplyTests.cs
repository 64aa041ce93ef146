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
    [Fact]
    public void ANewDioramaUploadedAgainAfterItsReplyWasCutIsStoredOnceAndTakesItsId()
    {
        CuttingProxy? proxy = null;
        using var f = new DioramaEditorFixture(beforeScreens: admin =>
        {
            proxy = new CuttingProxy(admin.Server.BaseAddress);
            admin.NewRun(proxy.BaseUrl);
        });
        using var _ = proxy;
        foreach (var id in new[] { "sq", "di", "gr" }) LocalArt(Arts.Square(id));
        var dio = f.Open(Placed("sq", 40, 0, 1), Placed("di", 200, 0, 2), Placed("gr", 0, 200, 3));
        f.Editor.titleField!.Text = "DupTest";
        List<DioramaValue> onServer() => OtherTool.Read(f.Admin, AdminService.Instance.DioramaOnServerTable).Where(d => d.Title.AsString == "DupTest").ToList();

        proxy!.CutNext("/WriteUserDiorama");
        f.Editor.SaveOnServer();
        var said = f.Admin.Await(() => !f.Dim.IsEnabled && f.PopupText.Length > 0 ? f.PopupText : null);
        Assert.Equal(new[] { "/WriteUserDiorama" }, proxy.CutPaths);
        Assert.StartsWith(ServerErrorText.UPLOAD_MAY_HAVE_LANDED + "\nThe server closed the connection in the middle of its reply.\n(Error 2,", said);
        // The server's dioramas, read back, hold it as it went up.
        Assert.EndsWith(")\n" + ServerErrorText.UPLOAD_HELD, said);
        Assert.Equal(DioramaEditorManager.UPLOAD_UNSURE, f.Editor.messageText!.Value);
        // The server holds it; the local file holds the diorama with the key it went with, and nothing is left unsaved.
        Assert.Equal("", dio.DioramaId.AsString);
        var stored = Assert.Single(onServer());
        // The key went in the request's header: the server keeps it beside the row, not in its text.
        Assert.Equal("", stored.UploadKey.AsString);
        Assert.Matches("^[0-9a-f]{32}$", dio.UploadKey.AsString);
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
}
