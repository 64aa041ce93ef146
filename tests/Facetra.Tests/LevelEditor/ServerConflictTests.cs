using Facetra.Admin;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Tests.Admin;
using Facetra.Tests.Game;
using ZelUtil.UIFlow;
using static Facetra.Tests.LevelEditor.EditorSceneRig;

namespace Facetra.Tests.LevelEditor;

/// <summary>
/// Two tools on one server: the level editor never writes over, or deletes, an uploaded art that
/// another tool changed or deleted since the editor read it, unless the designer says so.
/// </summary>
public class ServerConflictTests
{
    private static EditorSceneRig uploaded(out FacetraValue art)
    {
        var r = new EditorSceneRig(seed: _ => Stored(Arts.Make("", new[] { (-100, -100), (100, -100), (-100, 100) }), "Kite"));
        var a = art = r.Edit(0).StaticArtValue;
        r.Save.SaveOnServer();
        r.F.Await(() => a.ArtId.AsString.Length > 0 && !r.Dimmed ? "sent" : null);
        Assert.Equal(1, a.Revision.AsInt);
        return r;
    }

    private static string serverTitle(EditorSceneRig r, string id) =>
        OtherTool.Read(r.F, AdminService.Instance.ArtOnServerTable).SingleOrDefault(a => a.ArtId.AsString == id)?.Title.AsString ?? "(none)";

    // Another tool retitles the uploaded art to "by A"; this one's delete here and there is asked about.
    private static void deleteChangedOnServer(EditorSceneRig r, string id)
    {
        OtherTool.Change(r.F, AdminService.Instance.ArtOnServerTable, id, a => a.Title.AsString = "by A");
        r.Save.Delete();
        r.Popup.OnClickRightButton();
        Assert.Equal(ServerErrorText.DELETE_CHANGED, awaitPopup(r));
    }

    private static string awaitPopup(EditorSceneRig r) => r.F.Await(() => !r.Dimmed && r.PopupText.Length > 0 ? r.PopupText : null);

    [Theory]
    [InlineData("changed")]
    [InlineData("deleted")]
    public void AnUploadOverANewerOrDeletedServerCopyAsksAndOnlyTheAnswerWritesOverIt(string since)
    {
        using var r = uploaded(out var art);
        var id = art.ArtId.AsString;
        var server = AdminService.Instance.ArtOnServerTable;
        if (since == "changed") OtherTool.Change(r.F, server, id, a => a.Title.AsString = "by A");
        else OtherTool.Delete(r.F, server, id);
        r.Save.titleField!.Text = "by B";
        r.Save.SaveOnServer();
        var question = since == "changed"
            ? ServerErrorText.CHANGED_SINCE + "\n" + ServerErrorText.REPLACE_QUESTION
            : ServerErrorText.DELETED_SINCE + ".\n" + ServerErrorText.RECREATE_QUESTION;
        Assert.Equal(question, awaitPopup(r));
        var yes = since == "changed" ? ServerErrorText.REPLACE : ServerErrorText.RECREATE;
        Assert.Equal((yes, ServerErrorText.CANCEL), (r.Popup.leftButtonText!.Value, r.Popup.rightButtonText!.Value));
        Assert.Equal(SaveEditorController.UPLOAD_FAILED, r.Save.messageText!.Value);
        // The refusal's revision is nowhere but in the question.
        Assert.Equal(1, art.Revision.AsInt);
        r.Popup.OnClickRightButton();
        Assert.Equal("", r.PopupText);
        Assert.Equal(since == "changed" ? "by A" : "(none)", serverTitle(r, id));

        // Saved locally and opened in a later run, the old copy is still refused, and asked about again.
        r.Save.Save();
        r.Reenter();
        Assert.Equal(1, Store.CustomArtTable[0].Revision.AsInt);
        art = r.Edit(0).StaticArtValue;
        r.Save.SaveOnServer();
        Assert.Equal(question, awaitPopup(r));
        Assert.Equal(since == "changed" ? "by A" : "(none)", serverTitle(r, id));

        r.Popup.OnClickLeftButton();
        r.F.Await(() => !r.Dimmed && r.Save.messageText!.Value.StartsWith(SaveEditorController.UPLOADED, StringComparison.Ordinal) ? "sent" : null);
        Assert.Equal("", r.PopupText);
        Assert.Equal("by B", serverTitle(r, id));
        Assert.Equal(id, art.ArtId.AsString);
        Assert.Equal(since == "changed" ? 3 : 1, art.Revision.AsInt);
        r.Reenter();
        Assert.Equal(art.Revision.AsInt, Store.CustomArtTable[0].Revision.AsInt);
    }

    [Fact]
    public void ADeleteOfAnArtChangedOnTheServerKeepsItEverywhereUntilDeletedAgain()
    {
        using var r = uploaded(out var art);
        var id = art.ArtId.AsString;
        deleteChangedOnServer(r, id);
        Assert.Equal((ServerErrorText.DELETE_AGAIN, ServerErrorText.CANCEL), (r.Popup.leftButtonText!.Value, r.Popup.rightButtonText!.Value));
        Assert.Equal(ServerErrorText.RELOAD, r.Popup.bottomButtonText!.Value);
        Assert.Same(r.Editor, UIFlow.Instance.CurrentUI);
        Assert.Single(Store.CustomArtTable);
        Assert.Equal("by A", serverTitle(r, id));
        r.Popup.OnClickDimmed();
        Assert.Equal("", r.PopupText);
        Assert.Single(Store.CustomArtTable);

        r.Save.Delete();
        r.Popup.OnClickRightButton();
        Assert.Equal(ServerErrorText.DELETE_CHANGED, awaitPopup(r));
        r.Popup.OnClickLeftButton();
        Assert.Equal(SaveEditorController.DELETED_BOTH, awaitPopup(r));
        Assert.Same(r.List, UIFlow.Instance.CurrentUI);
        Assert.Empty(Store.CustomArtTable);
        Assert.Equal("(none)", serverTitle(r, id));
        r.Reenter();
        Assert.Empty(Store.CustomArtTable);
    }

    // The chain clicked through as a designer does: "Delete again" is the button the delete's answer
    // comes back on as its OK, and that OK takes the click that follows the answer at once.
    [Fact]
    public void TheButtonClickedForDeleteAgainTakesTheClickOnTheAnswersOk()
    {
        using var r = uploaded(out var art);
        OtherTool.Change(r.F, AdminService.Instance.ArtOnServerTable, art.ArtId.AsString, a => a.Title.AsString = "by A");
        r.Save.Delete();
        r.Popup.OnClickRightButton();
        Assert.Equal(ServerErrorText.DELETE_CHANGED, awaitPopup(r));
        r.H.Step();
        var button = r.Popup.leftButton!;
        r.H.Click(button.RectTransform!);
        Assert.Equal(SaveEditorController.DELETED_BOTH, awaitPopup(r));
        r.H.Step();
        Assert.True(button.Interactable);
        r.H.Click(button.RectTransform!);
        Assert.Equal("", r.PopupText);
    }

    // "Reload" takes the server's copy into the editor (an undo step, kept here), deleting nothing;
    // a delete of that copy then goes through unasked.
    [Fact]
    public void ReloadTakesTheServersCopyOfAnArtChangedThereIntoTheEditor()
    {
        using var r = uploaded(out var art);
        var id = art.ArtId.AsString;
        deleteChangedOnServer(r, id);
        r.Popup.OnClickBottomButton();
        Assert.Equal(SaveEditorController.RELOADED, awaitPopup(r));
        Assert.Same(r.Editor, UIFlow.Instance.CurrentUI);
        Assert.Equal("by A", art.Title.AsString);
        Assert.Equal("by A", r.Save.titleField!.Text);
        Assert.Equal(2, art.Revision.AsInt);
        Assert.Equal("by A", serverTitle(r, id));
        Assert.False(r.Editor.HasUnsavedChanges);
        Engine.BackgroundFileWriter.Flush();
        r.Popup.OnClickLeftButton();

        r.Save.Delete();
        r.Popup.OnClickRightButton();
        Assert.Equal(SaveEditorController.DELETED_BOTH, awaitPopup(r));
        Assert.Equal("(none)", serverTitle(r, id));
        Assert.Empty(Store.CustomArtTable);
    }
}
