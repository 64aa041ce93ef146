/*
 * Checks an upload made after the server's copy was changed or deleted by another tool. The test
 * uploads once to get an id and revision 1, has OtherTool alter the row, then uploads again and
 * answers the question, first declining and then accepting. The server's title is read back after
 * each answer, to show which one wrote.
 */
using Facetra.Admin;
using Facetra.DioramaEditor;
using Facetra.LevelEditor;
using Facetra.Tests.Admin;
using Facetra.Tests.Game;
using static Facetra.Tests.DioramaEditor.DioramaEditorFixture;

namespace Facetra.Tests.DioramaEditor;

/// <summary>The diorama editor's upload over a copy another tool changed or deleted on the server since.</summary>
public class DioramaUploadConflictTests
{
    [Theory]
    [InlineData("changed")]
    [InlineData("deleted")]
    public void AnUploadOverANewerOrDeletedServerCopyAsksAndOnlyTheAnswerWritesOverIt(string since)
    {
        using var f = new DioramaEditorFixture();
        LocalArt(Arts.Square("sq"));
        var dio = f.Open(Placed("sq", 40, 0, 1));
        f.Editor.titleField!.Text = "Bay";
        f.Editor.SaveOnServer();
        f.Admin.Await(() => dio.DioramaId.AsString.Length > 0 && !f.Dim.IsEnabled ? "sent" : null);
        var id = dio.DioramaId.AsString;
        var server = AdminService.Instance.DioramaOnServerTable;
        if (since == "changed") OtherTool.Change(f.Admin, server, id, d => d.Title.AsString = "by A");
        else OtherTool.Delete(f.Admin, server, id);
        // Reads the server afresh at each call; "(none)" stands for a deleted row.
        string serverTitle() => OtherTool.Read(f.Admin, server).SingleOrDefault(d => d.DioramaId.AsString == id)?.Title.AsString ?? "(none)";

        f.Editor.titleField!.Text = "by B";
        f.Editor.SaveOnServer();
        var question = since == "changed"
            ? ServerErrorText.CHANGED_SINCE + "\n" + ServerErrorText.REPLACE_QUESTION
            : ServerErrorText.DELETED_SINCE + ".\n" + ServerErrorText.RECREATE_QUESTION;
        Assert.Equal(question, f.Admin.Await(() => !f.Dim.IsEnabled && f.PopupText.Length > 0 ? f.PopupText : null));
        // The question alone leaves the local revision at 1, so the upload repeated after
        // declining meets the same question.
        Assert.Equal(1, dio.Revision.AsInt);
        f.Popup.OnClickRightButton();
        Assert.Equal(since == "changed" ? "by A" : "(none)", serverTitle());
        f.Editor.SaveOnServer();
        Assert.Equal(question, f.Admin.Await(() => !f.Dim.IsEnabled && f.PopupText.Length > 0 ? f.PopupText : null));

        f.Popup.OnClickLeftButton();
        f.Admin.Await(() => !f.Dim.IsEnabled && f.Editor.messageText!.Value.StartsWith(DioramaEditorManager.UPLOADED, StringComparison.Ordinal) ? "sent" : null);
        Assert.Equal("by B", serverTitle());
        // For "changed", the first upload made 1, the other tool's change 2 and the replacement 3.
        // For "deleted", the row is made anew and counts from 1 again.
        Assert.Equal(since == "changed" ? 3 : 1, dio.Revision.AsInt);
        f.Admin.NewRun();
        EditorService.Instance.Setup(null);
        Assert.Equal(dio.Revision.AsInt, Assert.Single(EditorService.Instance.CustomDioramaTable).Revision.AsInt);
    }
}
