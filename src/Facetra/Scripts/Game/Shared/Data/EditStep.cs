namespace Facetra.Game.Shared.Data;

/// <summary>
/// One saved state of the undo history, held as what changed from the state before it: the
/// answer and quest triangles replaced (or, when a list's length changed, the one range of it
/// replaced), and the text of the record's other columns (shared with the state before when equal).
/// </summary>
public sealed class EditStep
{
    internal readonly ListDelta? Answer;
    internal readonly ListDelta? Quest;
    internal readonly string Rest;

    internal EditStep(ListDelta? answer, ListDelta? quest, string rest)
    {
        Answer = answer;
        Quest = quest;
        Rest = rest;
    }

    /// <summary>Replaced triangles of one list: at the given indices, or one range from Start when Indices is null.</summary>
    internal sealed class ListDelta
    {
        public readonly int[]? Indices;
        public readonly int Start;
        public readonly StoredTriangle[] Old;
        public readonly StoredTriangle[] New;

        public ListDelta(int[]? indices, int start, StoredTriangle[] old, StoredTriangle[] @new)
        {
            Indices = indices;
            Start = start;
            Old = old;
            New = @new;
        }

        public void Redo(List<StoredTriangle> list) => replace(list, Old, New);

        public void Undo(List<StoredTriangle> list) => replace(list, New, Old);

        private void replace(List<StoredTriangle> list, StoredTriangle[] from, StoredTriangle[] to)
        {
            if (Indices != null)
            {
                for (int i = 0; i < Indices.Length; i++) list[Indices[i]] = to[i];
                return;
            }
            list.RemoveRange(Start, from.Length);
            list.InsertRange(Start, to);
        }
    }
}
