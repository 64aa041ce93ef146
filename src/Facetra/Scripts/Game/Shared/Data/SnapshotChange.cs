namespace Facetra.Game.Shared.Data;

/// <summary>What applying the last undo or redo state changed in the record, for views that follow it.</summary>
public sealed class SnapshotChange
{
    /// <summary>The answer list was read anew (its length or a triangle's shape changed): every answer triangle is new.</summary>
    public bool AnswerListReplaced { get; internal set; }

    /// <summary>The answer triangles whose corners or colour were set in place, in list order.</summary>
    public List<int> AnswerTriangles { get; } = new();

    /// <summary>Some quest triangle changed, or the quest list was read anew.</summary>
    public bool QuestChanged { get; internal set; }

    internal void Clear()
    {
        AnswerListReplaced = false;
        AnswerTriangles.Clear();
        QuestChanged = false;
    }
}
