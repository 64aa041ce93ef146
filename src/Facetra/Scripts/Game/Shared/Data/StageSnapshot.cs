using ZelDB.Container;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// Undo history of an art record, oldest first; unbounded, dropped with its entity. Every state
/// is the record as its stored text reads back (all but the server's id, revision and upload key,
/// which no state holds and no undo changes), but a state keeps only the triangles that
/// changed from the one before; the history holds one model of the state it last moved to
/// and steps it back and forth.
/// </summary>
public class StageSnapshot
{
    public PlayEntity playEntity;
    /// <summary>The saved states, oldest first.</summary>
    public List<EditStep> snapshotList = new();
    public int currentIndex;

    /// <summary>Called after every applied state (the editor's board shows the restored art here).</summary>
    public Action? OnApply;

    /// <summary>Called after every saved state.</summary>
    public Action? OnSave;

    /// <summary>The state the record last took: the one saved or applied last.</summary>
    public int ShownIndex { get; private set; }

    /// <summary>What the last applied state changed, read by the OnApply subscribers.</summary>
    public SnapshotChange LastChange { get; } = new();

    // The stored form of state modelIndex (which BackToOrigin can leave apart from currentIndex).
    private readonly List<StoredTriangle> answers = new();
    private readonly List<StoredTriangle> quests = new();
    private string rest = "";
    private int modelIndex = -1;
    // The record's two lists, with what may differ from the model.
    private readonly LiveTriangleList<TriangleAnswerData> liveAnswers;
    private readonly LiveTriangleList<TriangleQuestData> liveQuests;

    public StageSnapshot(PlayEntity playEntity)
    {
        this.playEntity = playEntity;
        // The editor's record is watched; in play the few moves are compared in full.
        bool tracking = playEntity.ViewMode == ViewMode.Edit;
        liveAnswers = new LiveTriangleList<TriangleAnswerData>(playEntity.StaticArtValue.AnswerTriangleList, tracking);
        liveQuests = new LiveTriangleList<TriangleQuestData>(playEntity.StaticArtValue.QuestTriangleList, tracking);
        SaveSnapshot();
    }

    /// <summary>Drops every state after the current one, then appends the record's state and makes it current.</summary>
    public void SaveSnapshot()
    {
        // The first save starts from an empty model: its step holds the whole art.
        if (snapshotList.Count > 0) moveModelTo(currentIndex);
        if (currentIndex + 1 < snapshotList.Count) snapshotList.RemoveRange(currentIndex + 1, snapshotList.Count - currentIndex - 1);
        var record = playEntity.StaticArtValue;
        var answer = liveAnswers.Diff(answers);
        var quest = liveQuests.Diff(quests);
        var text = restText(record);
        if (text != rest) rest = text;
        snapshotList.Add(new EditStep(answer, quest, rest));
        currentIndex = modelIndex = ShownIndex = snapshotList.Count - 1;
        OnSave?.Invoke();
    }

    public void Undo()
    {
        currentIndex = Math.Max(currentIndex - 1, 0);
        apply(currentIndex);
    }

    public void Redo()
    {
        currentIndex = Math.Min(currentIndex + 1, snapshotList.Count - 1);
        apply(currentIndex);
    }

    /// <summary>Shows the first state; the current index stays, so Undo and Redo move from where they were.</summary>
    public void BackToOrigin() => apply(0);

    /// <summary>
    /// Shows the state and makes it current, so Redo brings back what came after; false when the
    /// history no longer holds it (a new edit after an undo dropped it).
    /// </summary>
    public bool Show(EditStep step)
    {
        int index = snapshotList.IndexOf(step);
        if (index < 0) return false;
        currentIndex = index;
        apply(index);
        return true;
    }

    /// <summary>The record holds exactly the current state (nothing to save).</summary>
    public bool IsRecordAtCurrentState()
    {
        if (currentIndex < 0 || currentIndex >= snapshotList.Count) return false;
        moveModelTo(currentIndex);
        var record = playEntity.StaticArtValue;
        return liveAnswers.Same(answers) && liveQuests.Same(quests) && restText(record) == rest;
    }

    private void apply(int index)
    {
        if (index < 0 || index >= snapshotList.Count) return;
        moveModelTo(index);
        var record = playEntity.StaticArtValue;
        LastChange.Clear();
        LastChange.AnswerListReplaced = liveAnswers.Restore(answers, LastChange.AnswerTriangles);
        questChanged.Clear();
        LastChange.QuestChanged = liveQuests.Restore(quests, questChanged) || questChanged.Count > 0;
        restColumns(record).ParseJson(rest);
        ShownIndex = index;
        OnApply?.Invoke();
    }

    private void moveModelTo(int index)
    {
        while (modelIndex > index)
        {
            var step = snapshotList[modelIndex];
            walk(step.Answer, answers, liveAnswers.ModelChangedAt, liveAnswers.ModelSpliced, false);
            walk(step.Quest, quests, liveQuests.ModelChangedAt, liveQuests.ModelSpliced, false);
            modelIndex--;
            rest = snapshotList[modelIndex].Rest;
        }
        while (modelIndex < index)
        {
            var step = snapshotList[++modelIndex];
            walk(step.Answer, answers, liveAnswers.ModelChangedAt, liveAnswers.ModelSpliced, true);
            walk(step.Quest, quests, liveQuests.ModelChangedAt, liveQuests.ModelSpliced, true);
            rest = step.Rest;
        }
    }

    // A model step back or forth; the live list hears where the model changed.
    private static void walk(EditStep.ListDelta? delta, List<StoredTriangle> model, Action<int> changedAt, Action spliced, bool forward)
    {
        if (delta == null) return;
        if (forward) delta.Redo(model);
        else delta.Undo(model);
        if (delta.Indices == null) spliced();
        else foreach (int i in delta.Indices) changedAt(i);
    }

    // The record's columns other than its two triangle lists, as one small record over the same nodes.
    // The server's id is no edit: an undo past an upload must not make the art unsent again.
    private static RecordContainer restColumns(FacetraValue record)
    {
        var columns = new RecordContainer();
        foreach (var kv in record)
        {
            if (ReferenceEquals(kv.Value, record.AnswerTriangleList) || ReferenceEquals(kv.Value, record.QuestTriangleList)
                || ReferenceEquals(kv.Value, record.ArtId) || ReferenceEquals(kv.Value, record.Revision)
                || ReferenceEquals(kv.Value, record.UploadKey)) continue;
            columns.AddManagedColumn(kv.Key, kv.Value);
        }
        return columns;
    }

    private static string restText(FacetraValue record) => restColumns(record).ToString();

    private readonly List<int> questChanged = new();
}
