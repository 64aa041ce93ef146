using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.Game.Play;

// Undo and redo. The quest corners of the play state's record hold where the quest points
// are, so the record's snapshots carry the drags; what follows from the positions (solved
// triangles, locked points) is worked out again after each step. Revealed triangles stay revealed.
public partial class GameManager
{
    [NonCopied] private int historyStart;

    /// <summary>There is a drag of this opening to take back.</summary>
    public bool CanUndo => playEntityObject is { } e && !e.IsComplete.AsBool && e.SelectedPointIndex < 0 && e.Snapshot.currentIndex > historyStart;

    /// <summary>There is an undone drag to make again.</summary>
    public bool CanRedo => playEntityObject is { } e && !e.IsComplete.AsBool && e.SelectedPointIndex < 0 && e.Snapshot.currentIndex < e.Snapshot.snapshotList.Count - 1;

    public void Undo()
    {
        if (CanUndo) playEntityObject!.Snapshot.Undo();
    }

    public void Redo()
    {
        if (CanRedo) playEntityObject!.Snapshot.Redo();
    }

    // Ctrl+Z takes back, Ctrl+Y and Ctrl+Shift+Z make again.
    protected override void Update()
    {
        var input = SceneObject.Host.Input;
        if (!(input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl))) return;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Z))
        {
            if (shift) Redo();
            else Undo();
        }
        else if (input.GetKeyDown(Key.Y)) Redo();
    }

    private void startHistory(PlayEntity e)
    {
        e.Snapshot.OnApply += () => onSnapshotApplied(e);
        recordMove(e);
        historyStart = e.Snapshot.currentIndex;
    }

    private void recordMove(PlayEntity e)
    {
        writeQuestToRecord(e);
        e.Snapshot.SaveSnapshot();
    }

    private void onSnapshotApplied(PlayEntity e)
    {
        if (playEntityObject != e) return;
        readQuestFromRecord(e);
        refreshFromPositions(e);
        board.ReloadVerticesAuto();
        updateStatus();
    }

    private static void writeQuestToRecord(PlayEntity e)
    {
        var record = e.StaticArtValue;
        record.FillQuest();
        var answers = e.FacetraEntity.TriangleList;
        for (int t = 0; t < answers.Count && t < record.QuestTriangleList.Count; t++)
        {
            var corners = record.QuestTriangleList[t].pointList;
            while (corners.Count < 3) corners.Add(new ZelDB.Variable.VectorIntVariable(0, 0));
            for (int k = 0; k < 3; k++) corners[k].AsVector = e.QuestPointList[answers[t][k]].AsVector;
        }
    }

    // The first quest corner met for a point gives its position, as when the play state was built.
    private static void readQuestFromRecord(PlayEntity e)
    {
        var record = e.StaticArtValue;
        var answers = e.FacetraEntity.TriangleList;
        var placed = new bool[e.QuestPointList.Count];
        for (int t = 0; t < answers.Count && t < record.QuestTriangleList.Count; t++)
        {
            var corners = record.QuestTriangleList[t].pointList;
            for (int k = 0; k < 3 && k < corners.Count; k++)
            {
                int p = answers[t][k];
                if (placed[p]) continue;
                placed[p] = true;
                var target = corners[k].AsVector;
                if (!e.QuestPointList[p].Equals(target)) e.QuestPointList[p].AsVector = target;
            }
        }
    }

    private void refreshFromPositions(PlayEntity e)
    {
        var quests = e.QuestTriangleList;
        bool hide = e.PlayAssist.HasFlag(PlayAssist.Hide);
        for (int t = 0; t < quests.Count; t++)
        {
            bool home = !quests[t].IsHide.AsBool;
            for (int k = 0; k < 3 && home; k++)
                home = e.GetPointPosition(t, k, DrawType.Quest) == e.GetPointPosition(t, k, DrawType.Answer);
            // Assigning notifies even an unchanged value, and a solve may reveal more triangles.
            if (quests[t].IsSuccess.AsBool != home) quests[t].IsSuccess.AsBool = home;
        }
        foreach (var p in e.FacetraEntity.PointList) p.IsEnable.AsBool = !hide;
        foreach (var p in e.QuestPointList) p.IsEnable.AsBool = !hide;
        if (hide)
            for (int t = 0; t < quests.Count; t++)
                if (!quests[t].IsHide.AsBool) setTrianglePointsEnabled(e, t, true);
        if (e.PlayAssist.HasFlag(PlayAssist.Triangle))
            for (int t = 0; t < quests.Count; t++)
                if (quests[t].IsSuccess.AsBool) setTrianglePointsEnabled(e, t, false);
        if (e.PlayAssist.HasFlag(PlayAssist.Point)) e.CheckPointAssist();
    }
}
