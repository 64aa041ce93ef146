using Engine;
using ZelDB.Container;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// One answer or quest triangle of a saved edit state: its stored text, and the values that text
/// reads back as, so that a live triangle is compared and restored without reading text.
/// </summary>
internal sealed class StoredTriangle
{
    public readonly string Text;
    private readonly Vector2Int[] corners;
    private readonly Color color;
    private readonly bool isAnswer;

    private StoredTriangle(string text, Vector2Int[] corners, Color color, bool isAnswer)
    {
        Text = text;
        this.corners = corners;
        this.color = color;
        this.isAnswer = isAnswer;
    }

    /// <summary>The stored form of a live triangle (its text, and the values that text reads back as).</summary>
    public static StoredTriangle Of(RecordContainer live) => Of(live, live.ToString());

    public static StoredTriangle Of(RecordContainer live, string text)
    {
        var list = cornersOf(live);
        var read = new Vector2Int[list.Count];
        for (int k = 0; k < read.Length; k++) read[k] = list[k].AsVector;
        // The colour's text keeps a byte a channel: what reads back is the parse of that text.
        var c = Color.White;
        if (live is TriangleAnswerData a) ColorVariable.TryParse(a.Color.AsString, out c);
        return new StoredTriangle(text, read, c, live is TriangleAnswerData);
    }

    /// <summary>The live triangle holds exactly the values this state reads back as.</summary>
    public bool Matches(LiveTriangle live)
    {
        if (!live.IsPlain || live.IsAnswer != isAnswer || live.CornerCount != corners.Length) return false;
        for (int k = 0; k < corners.Length; k++)
            if (live.Corner(k) != corners[k]) return false;
        return !isAnswer || live.Color == color;
    }

    /// <summary>Sets the live triangle's values in place, as reading the text into it would; false when its shape differs.</summary>
    public bool WriteInto(RecordContainer live)
    {
        if (!isPlain(live)) return false;
        var list = cornersOf(live);
        if (list.Count != corners.Length) return false;
        for (int k = 0; k < corners.Length; k++)
            if (!list[k].Equals(corners[k])) list[k].AsVector = corners[k];
        if (isAnswer)
        {
            var c = ((TriangleAnswerData)live).Color;
            if (c.AsColor != color) c.AsColor = color;
        }
        return true;
    }

    /// <summary>A new triangle read from the text, as the record's reader makes its elements.</summary>
    public T Make<T>() where T : RecordContainer, new()
    {
        var t = new T();
        t.ParseJson(Text);
        return t;
    }

    // A triangle read from a text with other columns than its own is compared by its text.
    private bool isPlain(RecordContainer live) =>
        live.Count == (isAnswer ? 2 : 1) && (live is TriangleAnswerData) == isAnswer;

    private static ListContainer<VectorIntVariable> cornersOf(RecordContainer live) => live switch
    {
        TriangleAnswerData a => a.pointList,
        TriangleQuestData q => q.pointList,
        _ => throw new ArgumentException("not a triangle of an art", nameof(live)),
    };
}
