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

/// <summary>
/// Uploads and deletes whose replies were cut, held or never read: the editor says what it knows,
/// takes the server's id as soon as it learns it, stores no second art and deletes what its upload made.
/// </summary>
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

    private static string awaitUploaded(EditorSceneRig r) =>
        r.F.Await(() => !r.Dimmed && r.Save.messageText!.Value.Contains("ploaded\nid ", StringComparison.Ordinal) ? r.Save.messageText!.Value : null);

    // Cuts the reply of the next write, and of the read back after it when asked.
    private static void cutUpload(CuttingProxy proxy, bool readBackToo)
    {
        bool wrote = false, read = !readBackToo;
        proxy.Cuts = path =>
        {
            if (!wrote && path.EndsWith("/WriteUserArt", StringComparison.Ordinal)) return wrote = true;
            if (wrote && !read && path.EndsWith("/UserArtList", StringComparison.Ordinal)) return read = true;
            return false;
        };
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewArtWhoseUploadsReplyWasCutTakesTheServersIdAtOnceAndUploadingAgainStoresNoSecondArt(bool laterRun)
    {
        using var r = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        var art = newArt(r, "NewDup");

        cutUpload(proxy, readBackToo: false);
        r.Save.SaveOnServer();
        var said = awaitPopup(r);
        Assert.Equal(new[] { "/WriteUserArt" }, proxy.CutPaths);
        Assert.StartsWith(ServerErrorText.UPLOAD_MAY_HAVE_LANDED + "\nThe server closed the connection in the middle of its reply.\n(Error 2,", said);
        // The server's arts, read back, hold it as it went up: the art takes its id and revision at once.
        Assert.EndsWith(")\n" + ServerErrorText.UPLOAD_HELD, said);
        var stored = Assert.Single(onServer(r, "NewDup"));
        Assert.Equal((stored.ArtId.AsString, 1, ""), (art.ArtId.AsString, art.Revision.AsInt, art.UploadKey.AsString));
        Assert.Equal(SaveEditorController.UPLOADED_CENTRED + stored.ArtId.AsString, r.Save.messageText!.Value);
        // The key went in the request's header: the server keeps it beside the row, not in its text.
        Assert.Equal("", stored.UploadKey.AsString);
        Assert.False(r.Editor.HasUnsavedChanges);
        r.Popup.Close();

        if (laterRun)
        {
            r.Reenter();
            Assert.Equal((stored.ArtId.AsString, 1), (Assert.Single(Store.CustomArtTable).ArtId.AsString, Store.CustomArtTable[0].Revision.AsInt));
            art = r.Edit(0).StaticArtValue;
        }
        // Uploaded again, and edited and uploaded: written over the art without a question.
        r.Save.SaveOnServer();
        Assert.Equal(SaveEditorController.UPLOADED + stored.ArtId.AsString, awaitUploaded(r));
        r.Save.titleField!.Text = "NewDup";
        art.AnswerTriangleList.Add(new TriangleAnswerData(new Vector2Int(0, 0), new Vector2Int(-200, 0), new Vector2Int(0, -200), Color.White));
        r.Save.SaveOnServer();
        r.F.Await(() => !r.Dimmed && art.Revision.AsInt == 2 ? "sent" : null);
        Assert.Equal("", r.PopupText);
        Assert.Equal((stored.ArtId.AsString, 2), (Assert.Single(onServer(r, "NewDup")).ArtId.AsString, onServer(r, "NewDup")[0].AnswerTriangleList.Count));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewArtWhoseUploadAndReadBackWereCutKeepsItsUploadKeyAndUploadingAgainIsThatArt(bool laterRun)
    {
        using var r = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        var art = newArt(r, "NewDup");
        cutUpload(proxy, readBackToo: true);
        r.Save.SaveOnServer();
        Assert.EndsWith(")\n" + ServerErrorText.UPLOAD_NOT_READ_BACK, awaitPopup(r));
        Assert.Equal(SaveEditorController.UPLOAD_UNSURE, r.Save.messageText!.Value);
        var upload = art.UploadKey.AsString;
        Assert.Equal(("", true), (art.ArtId.AsString, WebStorage.IsUploadKey(upload)));
        var stored = Assert.Single(onServer(r, "NewDup"));
        r.Popup.Close();

        if (laterRun)
        {
            r.Reenter();
            Assert.Equal(upload, Assert.Single(Store.CustomArtTable).UploadKey.AsString);
            art = r.Edit(0).StaticArtValue;
        }
        r.Save.SaveOnServer();
        Assert.Equal(SaveEditorController.UPLOADED + stored.ArtId.AsString, awaitUploaded(r));
        Assert.Equal("", r.PopupText);
        Assert.Equal((stored.ArtId.AsString, ""), (art.ArtId.AsString, art.UploadKey.AsString));
        Assert.Single(onServer(r, "NewDup"));
    }

    // The first upload of a new art landed, though nothing told it; an edit uploaded after it, whose
    // reply was cut, was refused (the server cannot tell it from another copy's): read back, the server
    // does not hold the edit, and the next upload asks before it replaces the first.
    [Fact]
    public void AnEditedUploadOfANewArtIsHeldOnlyWhenTheServerHoldsTheEditAndOtherwiseAsks()
    {
        using var r = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        var art = newArt(r, "Kite");
        cutUpload(proxy, readBackToo: true);
        r.Save.SaveOnServer();
        Assert.EndsWith(")\n" + ServerErrorText.UPLOAD_NOT_READ_BACK, awaitPopup(r));
        r.Popup.Close();

        r.Save.titleField!.Text = "Kite, edited";
        proxy.CutNext("/WriteUserArt");
        r.Save.SaveOnServer();
        Assert.EndsWith(")\n" + ServerErrorText.UPLOAD_NOT_HELD_YET, awaitPopup(r));
        Assert.Equal("", art.ArtId.AsString);
        r.Popup.Close();

        r.Save.SaveOnServer();
        Assert.Equal(ServerErrorText.CHANGED_SINCE + "\n" + ServerErrorText.REPLACE_QUESTION, awaitPopup(r));
        r.Popup.OnClickLeftButton();
        Assert.Contains(art.ArtId.AsString, awaitUploaded(r));
        Assert.Equal("Kite, edited", Assert.Single(OtherTool.Read(r.F, AdminService.Instance.ArtOnServerTable)).Title.AsString);
    }

    // The program is stopped while the upload of a new art is on its way: its upload key is in the
    // local file already, so the upload in the next run, whenever the first one arrives, is that art.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AProgramStoppedWhileItsUploadWasOnItsWayStoresOneArt(bool arrivesFirst)
    {
        using var r = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        using var hold = proxy.HoldOnTheWay("/WriteUserArt");
        newArt(r, "Moon");
        r.Save.SaveOnServer();
        r.F.Await(() => hold.Holding ? "held" : null);
        // Stopped: its requests end with it, their replies never read.
        WebStorage.Instance.SceneObject.DestroyImmediate();
        r.Reenter();
        var art = Assert.Single(Store.CustomArtTable);
        Assert.Equal(("Moon", "", true), (art.Title.AsString, art.ArtId.AsString, WebStorage.IsUploadKey(art.UploadKey.AsString)));

        if (arrivesFirst)
        {
            hold.Release();
            r.F.Await(() => proxy.AnsweredPaths.Any(p => p.EndsWith("/WriteUserArt", StringComparison.Ordinal)) ? "landed" : null);
        }
        r.Edit(0);
        r.Save.SaveOnServer();
        awaitUploaded(r);
        hold.Release();
        r.F.Await(() => proxy.AnsweredPaths.Count(p => p.EndsWith("/WriteUserArt", StringComparison.Ordinal)) == 2 ? "both" : null);
        var one = Assert.Single(onServer(r, "Moon"));
        Assert.Equal(one.ArtId.AsString, Store.CustomArtTable[0].ArtId.AsString);
    }

    // An upload of an art the server holds, edited, whose reply did not come: read back, the server
    // holds the edit (it takes the new revision), or not yet (it keeps the one it had).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEditedUploadWhoseReplyDidNotComeIsHeldOnlyWhenTheServerHoldsTheEdit(bool landed)
    {
        using var r = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        var art = newArt(r, "Kite");
        r.Save.SaveOnServer();
        awaitUploaded(r);
        Assert.Equal(1, art.Revision.AsInt);

        r.Save.titleField!.Text = "Kite, edited";
        using var hold = landed ? null : proxy.HoldOnTheWay("/WriteUserArt", firstOnly: false);
        if (landed) proxy.CutNext("/WriteUserArt");
        else Settings.Set(WebRequest.TIMEOUT_SETTING, "2");
        r.Save.SaveOnServer();
        // The held upload gives up soon; the read back after it has the usual time.
        if (!landed) r.F.Await(() => proxy.Paths.Any(p => p.EndsWith("/WriteUserArt", StringComparison.Ordinal)) ? "held" : null);
        Settings.Set(WebRequest.TIMEOUT_SETTING, "60");
        var said = awaitPopup(r);
        Assert.EndsWith(")\n" + (landed ? ServerErrorText.UPLOAD_HELD : ServerErrorText.UPLOAD_NOT_HELD_YET), said);
        Assert.Equal(landed ? 2 : 1, art.Revision.AsInt);
        r.Popup.Close();
        hold?.Release();
    }

    // The upload key is the server's business, as the id is: no edit step holds it, no undo changes it,
    // and a copy made by Save as is a new art without one, whose save layer says nothing of the original's upload.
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
        Assert.Equal(("", "", 0), (copy.ArtId.AsString, copy.UploadKey.AsString, copy.Revision.AsInt));
        Assert.Equal(upload, art.UploadKey.AsString);
    }

    [Fact]
    public void TheCopysSaveLayerSaysNothingOfTheOriginalsUpload()
    {
        using var r = new EditorSceneRig(seed: _ => Stored(Arts.Make("", new[] { (-100, -100), (100, -100), (-100, 100) }), "Kite"));
        var art = r.Edit(0).StaticArtValue;
        r.Save.Open();
        r.Save.SaveOnServer();
        Assert.Contains(art.ArtId.AsString, awaitUploaded(r));
        r.Save.SaveAs();
        r.H.Step(2);
        r.Editor.OpenStageList();
        r.H.Step(2);
        var copyRow = Store.CustomArtTable.ToList().FindIndex(a => !ReferenceEquals(a, art));
        var copy = r.Edit(copyRow).StaticArtValue;
        Assert.Equal("", copy.ArtId.AsString);
        r.Save.Open();
        r.H.Step();
        Assert.Equal("", r.Save.messageText!.Value);
    }

    [Fact]
    public void ADeleteHereAndOnTheServerWhoseReplyWasCutIsReadBackAndSaidAsDone()
    {
        using var r = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        newArt(r, "GoneCut");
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

    [Fact]
    public void ADeleteWhoseReplyAndReadBackWereCutIsSaidAsMaybeDeletedOnTheServer()
    {
        using var r = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        newArt(r, "GoneCut");
        r.Save.SaveOnServer();
        awaitUploaded(r);
        bool deleted = false, read = false;
        proxy.Cuts = path =>
        {
            if (!deleted && path.EndsWith("/DeleteUserArts", StringComparison.Ordinal)) return deleted = true;
            if (deleted && !read && path.EndsWith("/UserArtList", StringComparison.Ordinal)) return read = true;
            return false;
        };
        r.Save.Delete();
        r.Popup.OnClickRightButton();
        var said = awaitPopup(r);
        // Deleted here; on the server it may have been, as nothing could be read back to tell.
        Assert.StartsWith(SaveEditorController.DELETED_HERE + SaveEditorController.MAYBE_DELETED_ON_SERVER + ServerErrorText.DELETE_NOT_READ_BACK + "\n", said);
        Assert.Equal(new[] { "/DeleteUserArts", "/UserArtList" }, proxy.CutPaths);
        Assert.Empty(Store.CustomArtTable);
    }

    // An art whose upload's outcome the editor never learnt (the reply and the read back cut) has no
    // id: deleted here and on the server, the server's art its upload made is found and deleted.
    [Fact]
    public void ADeleteOfAnArtWhoseUploadWasNeverToldDeletesTheArtItsUploadMade()
    {
        using var r = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        var art = newArt(r, "Found");
        cutUpload(proxy, readBackToo: true);
        r.Save.SaveOnServer();
        awaitPopup(r);
        r.Popup.Close();
        Assert.Equal("", art.ArtId.AsString);
        Assert.Single(onServer(r, "Found"));
        r.Reenter();
        r.Edit(0);

        r.Save.Delete();
        r.Popup.OnClickRightButton();
        Assert.Equal(SaveEditorController.DELETED_BOTH, awaitPopup(r));
        Assert.Empty(onServer(r, "Found"));
        Assert.Empty(Store.CustomArtTable);
    }

    // Its upload still on the way when it is deleted: the server holds nothing yet, so nothing is
    // deleted and that is said; once the upload arrived, the delete finds and deletes it.
    [Fact]
    public void ADeleteOfAnArtWhoseUploadHasNotArrivedDeletesNothingAndSaysSo()
    {
        using var r = behindCuttingProxy(out var proxy);
        using var _ = proxy;
        using var hold = proxy.HoldOnTheWay("/WriteUserArt");
        Settings.Set(WebRequest.TIMEOUT_SETTING, "2");
        var art = newArt(r, "Late");
        r.Save.SaveOnServer();
        // The held upload gives up soon; the read back after it has the usual time.
        r.F.Await(() => hold.Holding ? "held" : null);
        Settings.Set(WebRequest.TIMEOUT_SETTING, "60");
        Assert.EndsWith(")\n" + ServerErrorText.UPLOAD_NOT_HELD_YET, awaitPopup(r));
        r.Popup.Close();

        r.Save.Delete();
        r.Popup.OnClickRightButton();
        Assert.Equal(SaveEditorController.NOT_DELETED_UPLOAD_NOT_HELD, awaitPopup(r));
        Assert.Same(art, Assert.Single(Store.CustomArtTable));
        r.Popup.Close();

        hold.Release();
        r.F.Await(() => proxy.AnsweredPaths.Any(p => p.EndsWith("/WriteUserArt", StringComparison.Ordinal)) ? "landed" : null);
        Assert.Single(onServer(r, "Late"));
        r.Save.Delete();
        r.Popup.OnClickRightButton();
        Assert.Equal(SaveEditorController.DELETED_BOTH, awaitPopup(r));
        Assert.Empty(onServer(r, "Late"));
        Assert.Empty(Store.CustomArtTable);
    }
}
