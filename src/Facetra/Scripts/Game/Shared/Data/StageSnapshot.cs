using ZelDB.Container;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// Undo history of an art record, oldest first; unbounded, dropped with its entity. Every state
/// is the record as its stored text reads back, but a state keeps only the triangles that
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

    /// <summary>What the last applied state changed, read by the OnApply subscribers.</summary>
    public SnapshotChange LastChange { get; } = new();

    // The stored form of state modelIndex (which BackToOrigin can leave apart from currentIndex).
    private readonly List<StoredTriangle> answers = new();
    private readonly List<StoredTriangle> quests = new();
    private string rest = "";
    private int modelIndex = -1;
    // The live triangles, index for index, with their components at hand.
    private readonly List<LiveTriangle?> answerViews = new();
    private readonly List<LiveTriangle?> questViews = new();

    public StageSnapshot(PlayEntity playEntity)
    {
        this.playEntity = playEntity;
        SaveSnapshot();
    }

    /// <summary>Drops every state after the current one, then appends the record's state and makes it current.</summary>
    public void SaveSnapshot()
    {
        // The first save starts from an empty model: its step holds the whole art.
        if (snapshotList.Count > 0) moveModelTo(currentIndex);
        if (currentIndex + 1 < snapshotList.Count) snapshotList.RemoveRange(currentIndex + 1, snapshotList.Count - currentIndex - 1);
        var record = playEntity.StaticArtValue;
        var answer = diff(answers, record.AnswerTriangleList, answerViews);
        var quest = diff(quests, record.QuestTriangleList, questViews);
        var text = restText(record);
        if (text != rest) rest = text;
        snapshotList.Add(new EditStep(answer, quest, rest));
        currentIndex = modelIndex = snapshotList.Count - 1;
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

    /// <summary>The record holds exactly the current state (nothing to save).</summary>
    public bool IsRecordAtCurrentState()
    {
        if (currentIndex < 0 || currentIndex >= snapshotList.Count) return false;
        moveModelTo(currentIndex);
        var record = playEntity.StaticArtValue;
        return same(answers, record.AnswerTriangleList, answerViews) && same(quests, record.QuestTriangleList, questViews) && restText(record) == rest;
    }

    private void apply(int index)
    {
        if (index < 0 || index >= snapshotList.Count) return;
        moveModelTo(index);
        var record = playEntity.StaticArtValue;
        LastChange.Clear();
        LastChange.AnswerListReplaced = restore(record.AnswerTriangleList, answers, answerViews, LastChange.AnswerTriangles);
        questChanged.Clear();
        LastChange.QuestChanged = restore(record.QuestTriangleList, quests, questViews, questChanged) || questChanged.Count > 0;
        restColumns(record).ParseJson(rest);
        OnApply?.Invoke();
    }

    private void moveModelTo(int index)
    {
        while (modelIndex > index)
        {
            var step = snapshotList[modelIndex];
            step.Answer?.Undo(answers);
            step.Quest?.Undo(quests);
            modelIndex--;
            rest = snapshotList[modelIndex].Rest;
        }
        while (modelIndex < index)
        {
            var step = snapshotList[++modelIndex];
            step.Answer?.Redo(answers);
            step.Quest?.Redo(quests);
            rest = step.Rest;
        }
    }

    // What changed from the model to the live list; the model becomes the live list's stored form.
    private static EditStep.ListDelta? diff<T>(List<StoredTriangle> model, ListContainer<T> live, List<LiveTriangle?> views) where T : RecordContainer
    {
        fit(views, live.Count);
        int n = model.Count, m = live.Count;
        if (n == m)
        {
            List<int>? indices = null;
            List<StoredTriangle>? old = null, made = null;
            for (int i = 0; i < n; i++)
            {
                if (model[i].Matches(view(views, live, i))) continue;
                var text = live[i].ToString();
                if (text == model[i].Text) continue;
                (indices ??= new()).Add(i);
                (old ??= new()).Add(model[i]);
                var stored = StoredTriangle.Of(live[i], text);
                (made ??= new()).Add(stored);
                model[i] = stored;
            }
            return indices == null ? null : new EditStep.ListDelta(indices.ToArray(), 0, old!.ToArray(), made!.ToArray());
        }
        // A length change: the one range between the unchanged head and tail.
        int head = 0;
        while (head < n && head < m && same(model[head], views, live, head)) head++;
        int tail = 0;
        while (tail < n - head && tail < m - head && same(model[n - 1 - tail], views, live, m - 1 - tail)) tail++;
        var removed = model.GetRange(head, n - head - tail).ToArray();
        var added = new StoredTriangle[m - head - tail];
        for (int i = 0; i < added.Length; i++) added[i] = StoredTriangle.Of(live[head + i]);
        model.RemoveRange(head, removed.Length);
        model.InsertRange(head, added);
        return new EditStep.ListDelta(null, head, removed, added);
    }

    // The live list becomes the model: values set in place where the shapes agree (their indices
    // go to changed), else the whole list read anew from the texts (then true).
    private static bool restore<T>(ListContainer<T> live, List<StoredTriangle> model, List<LiveTriangle?> views, List<int> changed) where T : RecordContainer, new()
    {
        if (live.Count == model.Count)
        {
            fit(views, live.Count);
            int i = 0;
            for (; i < model.Count; i++)
            {
                if (model[i].Matches(view(views, live, i))) continue;
                if (!model[i].WriteInto(live[i])) break;
                changed.Add(i);
            }
            if (i == model.Count) return false;
        }
        changed.Clear();
        live.Clear();
        foreach (var s in model) live.Add(s.Make<T>());
        return true;
    }

    private static bool same<T>(StoredTriangle stored, List<LiveTriangle?> views, ListContainer<T> live, int i) where T : RecordContainer =>
        stored.Matches(view(views, live, i)) || stored.Text == live[i].ToString();

    private static bool same<T>(List<StoredTriangle> model, ListContainer<T> live, List<LiveTriangle?> views) where T : RecordContainer
    {
        if (model.Count != live.Count) return false;
        fit(views, live.Count);
        for (int i = 0; i < model.Count; i++)
            if (!same(model[i], views, live, i)) return false;
        return true;
    }

    private static void fit(List<LiveTriangle?> views, int count)
    {
        if (views.Count > count) views.RemoveRange(count, views.Count - count);
        while (views.Count < count) views.Add(null);
    }

    // The view of live triangle i, taken again when the triangle there is another one or changed shape.
    private static LiveTriangle view<T>(List<LiveTriangle?> views, ListContainer<T> live, int i) where T : RecordContainer
    {
        var t = live[i];
        var v = views[i];
        if (v == null || !v.Describes(t)) views[i] = v = new LiveTriangle(t);
        return v;
    }

    // The record's columns other than its two triangle lists, as one small record over the same nodes.
    private static RecordContainer restColumns(FacetraValue record)
    {
        var columns = new RecordContainer();
        foreach (var kv in record)
        {
            if (ReferenceEquals(kv.Value, record.AnswerTriangleList) || ReferenceEquals(kv.Value, record.QuestTriangleList)) continue;
            columns.AddManagedColumn(kv.Key, kv.Value);
        }
        return columns;
    }

    private static string restText(FacetraValue record) => restColumns(record).ToString();

    private readonly List<int> questChanged = new();
}
