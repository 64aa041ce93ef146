using Engine;
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Tests.Admin;
using Facetra.Tests.Game;
using TestSupport;
using ZelDB.Storage;
using static Facetra.Tests.LevelEditor.EditorSceneRig;

namespace Facetra.Tests.LevelEditor;

/// <summary>An upload whose reply was cut after the server stored it: said as maybe uploaded, and uploading again stores no second art.</summary>
public class LostUploadReplyTests
{
    private static string awaitPopup(EditorSceneRig r) => r.F.Await(() => !r.Dimmed && r.PopupText.Length > 0 ? r.PopupText : null);

    private static List<FacetraValue> onServer(EditorSceneRig r, string title) =>
        OtherTool.Read(r.F, AdminService.Instance.ArtOnServerTable).Where(a => a.Title.AsString == title).ToList();

    // The editor in a run whose server is reached through a proxy that can cut a reply.
    private static EditorSceneRig behindCuttingProxy(out CuttingProxy proxy)
    {
        CuttingProxy? made = null;
        var r = new EditorSceneRig(seed: rig =>
        {
            made = new CuttingProxy(rig.F.Server.BaseAddress);
            rig.F.NewRun(made.BaseUrl);
        });
        proxy = made!;
        return r;
    }

    // A new art of one triangle, titled, in the editor.
    private static FacetraValue newArt(EditorSceneRig r, string title)
    {
        r.List.CreateNewStage();
        r.H.Step();
        var art = r.Editor.playEntity!.StaticArtValue;
        art.AnswerTriangleList.Add(new TriangleAnswerData(new Vector2Int(0, 0), new Vector2Int(200, 0), new Vector2Int(0, 200), Color.White));
        r.Save.titleField!.Text = title;
        return art;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewArtUploadedAgainAfterItsReplyWasCutIsStoredOnceAndTakesItsId(bool laterRun)
    {
        using var r = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        var art = newArt(r, "NewDup");

        proxy.CutNext("/WriteUserArt");
        r.Save.SaveOnServer();
        var said = awaitPopup(r);
        Assert.Equal(new[] { "/WriteUserArt" }, proxy.CutPaths);
        Assert.StartsWith(ServerErrorText.UPLOAD_MAY_HAVE_LANDED + "\nThe server closed the connection in the middle of its reply.\n(Error 2,", said);
        // The server's arts, read back, hold it as it went up.
        Assert.EndsWith(")\n" + ServerErrorText.UPLOAD_HELD, said);
        Assert.Equal(SaveEditorController.UPLOAD_UNSURE, r.Save.messageText!.Value);
        // The server holds it, though the editor could not learn its id; the local copy keeps the key it went with.
        Assert.Equal("", art.ArtId.AsString);
        var stored = Assert.Single(onServer(r, "NewDup"));
        // The key went in the request's header: the server keeps it beside the row, not in its text.
        Assert.Equal("", stored.UploadKey.AsString);
        var upload = art.UploadKey.AsString;
        Assert.Matches("^[0-9a-f]{32}$", upload);
        Assert.False(r.Editor.HasUnsavedChanges);
        r.Popup.Close();

        if (laterRun)
        {
            r.Reenter();
            Assert.Equal(upload, Assert.Single(Store.CustomArtTable).UploadKey.AsString);
            art = r.Edit(0).StaticArtValue;
        }
        r.Save.SaveOnServer();
        r.F.Await(() => !r.Dimmed && r.Save.messageText!.Value.StartsWith(SaveEditorController.UPLOADED, StringComparison.Ordinal) ? "sent" : null);
        Assert.Equal("", r.PopupText);
        Assert.Equal(stored.ArtId.AsString, art.ArtId.AsString);
        Assert.Equal(SaveEditorController.UPLOADED + stored.ArtId.AsString, r.Save.messageText!.Value);
        Assert.Equal(stored.ArtId.AsString, Assert.Single(onServer(r, "NewDup")).ArtId.AsString);
        r.Reenter();
        Assert.Equal(stored.ArtId.AsString, Assert.Single(Store.CustomArtTable).ArtId.AsString);
    }

    // The upload key is the server's business, as the id is: no edit step holds it, no undo changes it,
    // and a copy made by Save as is a new art without one.
    [Fact]
    public void TheUploadKeyIsNoEditAndACopyMadeBySaveAsStartsWithoutOne()
    {
        using var r = new EditorSceneRig(seed: _ => Stored(Arts.Make("", new[] { (-100, -100), (100, -100), (-100, 100) }), "Kite"));
        var e = r.Edit(0);
        var art = e.StaticArtValue;
        WebStorage.GiveUploadKey(art, FacetraValue.ART_ID);
        var upload = art.UploadKey.AsString;
        Assert.True(e.Snapshot.IsRecordAtCurrentState());
        Assert.False(r.Editor.HasUnsavedChanges);
        r.Save.titleField!.Text = "Kite 2";
        r.Save.Save();
        r.Editor.Undo();
        Assert.Equal(upload, art.UploadKey.AsString);
        r.Save.SaveAs();
        var copy = Store.CustomArtTable.Single(a => !ReferenceEquals(a, art));
        Assert.Equal(("", ""), (copy.ArtId.AsString, copy.UploadKey.AsString));
        Assert.Equal(upload, art.UploadKey.AsString);
    }

    [Fact]
    public void ADeleteHereAndOnTheServerWhoseReplyWasCutIsReadBackAndSaidAsDone()
    {
        using var r = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        var art = newArt(r, "GoneCut");
        r.Save.SaveOnServer();
        r.F.Await(() => !r.Dimmed && r.Save.messageText!.Value.StartsWith(SaveEditorController.UPLOADED_CENTRED, StringComparison.Ordinal) ? "sent" : null);
        Assert.Single(onServer(r, "GoneCut"));

        proxy.CutNext("/DeleteUserArts");
        r.Save.Delete();
        r.Popup.OnClickRightButton();
        // The server deleted it, though its reply was cut: read back, it is said as deleted there too.
        Assert.Equal(SaveEditorController.DELETED_REPLY_LOST, awaitPopup(r));
        Assert.Equal(new[] { "/DeleteUserArts" }, proxy.CutPaths);
        Assert.Empty(onServer(r, "GoneCut"));
        Assert.Empty(Store.CustomArtTable);
    }
}
