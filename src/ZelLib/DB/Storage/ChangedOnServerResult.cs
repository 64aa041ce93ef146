namespace ZelDB.Storage;

/// <summary>
/// A write or delete the server refused because records changed, or were deleted, since they were
/// read; nothing was written. The server's revisions live here only, for the question the tool asks
/// ("Replace…?"): they are never put into the records, so an old copy stays refused in a later run.
/// </summary>
public sealed class ChangedOnServerResult : Result
{
    public ChangedOnServerResult(string message, IReadOnlyList<int> revisions, IReadOnlyList<bool>? gone = null)
        : base((int)WebStorage.ResultCode.ChangedOnServer, "", 0, message)
    {
        Revisions = revisions;
        this.gone = gone ?? Array.Empty<bool>();
    }

    private readonly IReadOnlyList<bool> gone;

    /// <summary>The server's revision of each sent record, in the order sent, 0 for one it no longer holds; empty when the reply gave none.</summary>
    public IReadOnlyList<int> Revisions { get; }

    /// <summary>Whether the sent record at the index was sent without its key and the row its upload made was deleted since.</summary>
    public bool IsGone(int index) => index < gone.Count && gone[index];

    /// <summary>
    /// Whether the server no longer holds a record that was sent with a revision (deleted there since
    /// it was read), or the row a record sent without its key made.
    /// </summary>
    public bool DeletedSince<T>(IReadOnlyList<T> sent) where T : ZelDB.Container.RecordContainer
    {
        if (Revisions.Count != sent.Count) return false;
        for (int i = 0; i < sent.Count; i++)
            if (Revisions[i] == 0 && (WebStorage.RevisionOf(sent[i]) > 0 || IsGone(i))) return true;
        return false;
    }
}
