using ZelDB.Container;
using ZelDB.Storage;
using ZelUtil.UI;

namespace Facetra.Admin;

/// <summary>
/// What the tools ask when the server refused a write or delete because its copy changed, or went,
/// since the tool read it. Only the designer's answer sends again over the server's copy, and only
/// that one request carries the server's revisions.
/// </summary>
public static class ChangedOnServerQuestion
{
    /// <summary>The question after a refused write: replace the newer copy, or make a deleted record again.</summary>
    public static string WriteText<T>(ChangedOnServerResult refusal, IReadOnlyList<T> sent) where T : RecordContainer =>
        refusal.DeletedSince(sent)
            ? ServerErrorText.DELETED_SINCE + ".\n" + ServerErrorText.RECREATE_QUESTION
            : ServerErrorText.CHANGED_SINCE + "\n" + ServerErrorText.REPLACE_QUESTION;

    /// <summary>
    /// Asks about a write the server refused as changed; true when it asked (the result was such a
    /// refusal). "Replace" (or "Recreate") runs <paramref name="resend"/> inside
    /// <see cref="WebStorage.Overwriting"/>; "Cancel" and the dimmed background run <paramref name="cancel"/>.
    /// </summary>
    public static bool AskWrite<T>(CommonPopup? popup, Result result, IReadOnlyList<T> sent, Action resend, Action? cancel = null)
        where T : RecordContainer
    {
        if (result is not ChangedOnServerResult refusal || popup == null) return false;
        bool gone = refusal.DeletedSince(sent);
        ask(popup, WriteText(refusal, sent), gone ? ServerErrorText.RECREATE : ServerErrorText.REPLACE,
            () => WebStorage.Overwriting(sent, refusal, resend), cancel);
        return true;
    }

    /// <summary>
    /// Says a delete the server refused as changed ("reload, or delete again"); true when it was such a
    /// refusal. "Delete again" runs <paramref name="deleteAgain"/> over the server's revisions, "Reload"
    /// runs <paramref name="reload"/> (which reads the server's copy again) and "Cancel" <paramref name="cancel"/>.
    /// </summary>
    public static bool AskDelete<T>(CommonPopup? popup, Result result, IReadOnlyList<T> sent, Action deleteAgain, Action reload, Action? cancel = null)
        where T : RecordContainer
    {
        if (result is not ChangedOnServerResult refusal || popup == null) return false;
        ask(popup, ServerErrorText.DELETE_CHANGED, ServerErrorText.DELETE_AGAIN, () => WebStorage.Overwriting(sent, refusal, deleteAgain), cancel);
        popup.SetBottomButton(ServerErrorText.RELOAD, () =>
        {
            popup.Close();
            reload();
        });
        return true;
    }

    private static void ask(CommonPopup popup, string text, string yes, Action onYes, Action? cancel)
    {
        void no()
        {
            popup.Close();
            cancel?.Invoke();
        }
        popup.Select(text, yes, ServerErrorText.CANCEL, () =>
        {
            popup.Close();
            onYes();
        }, no);
        popup.SetDimmed(no);
        popup.Open();
    }
}
