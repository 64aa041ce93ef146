using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// The stored record of one art. Its text is the format of the packaged arts, the editor's
/// local table, the server tables and the edit snapshots alike.
/// </summary>
public class FacetraValue : RecordContainer, IFacetraEffect
{
    public const string NO = "NO";
    public const string ART_ID = "artId";

    public StringVariable ArtId = new("");
    public IntVariable No = new(0);
    public IntVariable CreatedTimestamp = new(0);
    public ListContainer<TriangleAnswerData> AnswerTriangleList = new();
    public ListContainer<TriangleQuestData> QuestTriangleList = new();
    public StringVariable Title = new("");
    private readonly BoolVariable useEffect = new(false);
    private readonly FloatVariable effectHue = new(0f);
    private readonly FloatVariable effectBrigtness = new(0.5f);
    private readonly FloatVariable effectContrast = new(0.5f);
    private readonly FloatVariable effectSaturation = new(0.5f);
    // Belongs to the effect values but is never stored.
    private readonly FloatVariable alpha = new(1f);

    /// <summary>The server's revision of the record as last read or written; 0 until then (not written).</summary>
    public OptionalIntVariable Revision = new(0);

    /// <summary>The key this tool gave the record when it first sent it without its key (see <see cref="WebStorage.UPLOAD_KEY"/>); empty for none.</summary>
    public OptionalStringVariable UploadKey = new("");

    public FacetraValue()
    {
        AddManagedColumn(ART_ID, ArtId);
        AddManagedColumn(NO, No);
        AddManagedColumn("Answer", AnswerTriangleList);
        AddManagedColumn("Qeust", QuestTriangleList);
        AddManagedColumn("TT", Title);
        AddManagedColumn("UE", useEffect);
        AddManagedColumn("UH", effectHue);
        AddManagedColumn("UB", effectBrigtness);
        AddManagedColumn("UC", effectContrast);
        AddManagedColumn("US", effectSaturation);
        AddManagedColumn("ct", CreatedTimestamp);
        AddManagedColumn(WebStorage.REVISION, Revision);
        AddManagedColumn(WebStorage.UPLOAD_KEY, UploadKey);
    }

    public virtual BoolVariable UseEffect => useEffect;
    public virtual FloatVariable EffectHue => effectHue;
    public virtual FloatVariable EffectBrigtness => effectBrigtness;
    public virtual FloatVariable EffectContrast => effectContrast;
    public virtual FloatVariable EffectSaturation => effectSaturation;
    public virtual FloatVariable Alpha => alpha;

    public Vector2 GetAnswerPointPosition(int triangleIndex, int pointIndexOfTriangle)
    {
        var v = AnswerTriangleList[triangleIndex][pointIndexOfTriangle].AsVector;
        return new Vector2(v.X, v.Y);
    }

    /// <summary>The first answer triangle whose interior strictly holds the position, else -1.</summary>
    public int GetTriangleIndexHasPosition(Vector2 position)
    {
        for (int i = 0; i < AnswerTriangleList.Count; i++)
        {
            if (isInTriangle(position, GetAnswerPointPosition(i, 0), GetAnswerPointPosition(i, 1), GetAnswerPointPosition(i, 2)))
                return i;
        }
        return -1;
    }

    /// <summary>Strict interior: edges, corners and zero-area triangles hold nothing.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static bool isInTriangle(Vector2 p, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        float area = 0.5f * (-p1.Y * p2.X + p0.Y * (p2.X - p1.X) + p0.X * (p1.Y - p2.Y) + p1.X * p2.Y);
        float sign = area < 0f ? -1f : 1f;
        float s = (p0.Y * p2.X - p0.X * p2.Y + (p2.Y - p0.Y) * p.X + (p0.X - p2.X) * p.Y) * sign;
        if (s <= 0f) return false;
        float t = (p0.X * p1.Y - p0.Y * p1.X + (p0.Y - p1.Y) * p.X + (p1.X - p0.X) * p.Y) * sign;
        if (t <= 0f) return false;
        return s + t < 2f * area * sign;
    }

    /// <summary>The first corner (0, 1, 2) strictly closer than the distance, else -1.</summary>
    public int GetAnswerPointIdexOfTriangleAroundPosition(int triangleIndex, Vector2 position, float aroundDistance)
    {
        for (int k = 0; k < 3; k++)
        {
            if (Vector2.Distance(GetAnswerPointPosition(triangleIndex, k), position) < aroundDistance) return k;
        }
        return -1;
    }

    /// <summary>
    /// Span of the answer corners. X and Y hold the integer centre (truncated), not the
    /// lower-left corner; an art without triangles gives (0, 0, 1, 1).
    /// </summary>
    public Rect GetAnswerRect()
    {
        if (AnswerTriangleList.Count == 0) return new Rect(0, 0, 1, 1);
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var t in AnswerTriangleList)
        {
            for (int k = 0; k < t.pointList.Count; k++)
            {
                var v = t.pointList[k].AsVector;
                if (v.X < minX) minX = v.X;
                if (v.X > maxX) maxX = v.X;
                if (v.Y < minY) minY = v.Y;
                if (v.Y > maxY) maxY = v.Y;
            }
        }
        return new Rect((minX + maxX) / 2, (minY + maxY) / 2, maxX - minX, maxY - minY);
    }

    public int GetTriangleCountHasPoints(Vector2Int[] points)
    {
        int count = 0;
        foreach (var t in AnswerTriangleList)
            if (t.HasPoints(points)) count++;
        return count;
    }

    /// <summary>Appends an answer triangle; the quest list is trimmed or filled later by <see cref="FillQuest"/>.</summary>
    public void AddTriangle(TriangleAnswerData triangle) => AnswerTriangleList.Add(triangle);

    public void DeleteAnswerTriangle(int triangleIndex) => AnswerTriangleList.RemoveAt(triangleIndex);

    /// <summary>Moves every answer corner at from to to; refuses when some corner already sits at to.</summary>
    public bool SetAnswerPointAll(Vector2Int from, Vector2Int to) => setPointAll(AnswerTriangleList.Select(t => t.pointList), from, to);

    public bool SetQuestPointAll(Vector2Int from, Vector2Int to) => setPointAll(QuestTriangleList.Select(t => t.pointList), from, to);

    /// <summary>Makes the quest list exactly as long as the answer list.</summary>
    public void FillQuest()
    {
        while (QuestTriangleList.Count < AnswerTriangleList.Count)
        {
            var a = AnswerTriangleList[QuestTriangleList.Count];
            QuestTriangleList.Add(new TriangleQuestData(a[0].AsVector, a[1].AsVector, a[2].AsVector));
        }
        while (QuestTriangleList.Count > AnswerTriangleList.Count)
            QuestTriangleList.RemoveAt(QuestTriangleList.Count - 1);
    }

    /// <summary>Replaces the record's content with a stored text (undo, redo, save-as copy).</summary>
    public void ApplySnapshot(string data)
    {
        AnswerTriangleList.Clear();
        QuestTriangleList.Clear();
        ParseJson(data);
    }

    private static bool setPointAll(IEnumerable<ListContainer<VectorIntVariable>> triangles, Vector2Int from, Vector2Int to)
    {
        foreach (var corners in triangles)
            foreach (var c in corners)
                if (c.Equals(to)) return false;
        foreach (var corners in triangles)
            foreach (var c in corners)
                if (c.Equals(from)) c.AsVector = to;
        return true;
    }
}
