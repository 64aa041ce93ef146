using Engine;
using ZelDB.Container;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>One answer triangle: three integer corners and a colour whose alpha is the depth shade.</summary>
public class TriangleAnswerData : RecordContainer
{
    public ListContainer<VectorIntVariable> pointList = new();
    public ColorVariable Color = new();

    public TriangleAnswerData()
    {
        AddManagedColumn("PL", pointList);
        AddManagedColumn("CR", Color);
    }

    public TriangleAnswerData(Vector2Int p1, Vector2Int p2, Vector2Int p3, Color color) : this()
    {
        pointList.Add(new VectorIntVariable(p1.X, p1.Y));
        pointList.Add(new VectorIntVariable(p2.X, p2.Y));
        pointList.Add(new VectorIntVariable(p3.X, p3.Y));
        Color.AsColor = color;
    }

    public VectorIntVariable this[int index] => pointList[index];

    /// <summary>Every given point is some corner (a point given twice needs one corner); empty gives true.</summary>
    public bool HasPoints(Vector2Int[] points)
    {
        int found = 0;
        for (int i = 0; i < points.Length; i++)
        {
            for (int k = 0; k < pointList.Count; k++)
            {
                if (pointList[k].Equals(points[i])) { found++; break; }
            }
        }
        return found == points.Length;
    }

    public float GetDistanceLineMin()
    {
        float a = edgeLengthAt(0, 1), b = edgeLengthAt(0, 2), c = edgeLengthAt(1, 2);
        return MathF.Min(a, MathF.Min(b, c));
    }

    public float GetDistanceLineMax()
    {
        float a = edgeLengthAt(0, 1), b = edgeLengthAt(0, 2), c = edgeLengthAt(1, 2);
        return MathF.Max(a, MathF.Max(b, c));
    }

    /// <summary>Edge length of two integer corners: the single-precision root of the integer dx² + dy².</summary>
    internal static float EdgeLength(Vector2Int p, Vector2Int q)
    {
        int dx = p.X - q.X, dy = p.Y - q.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private float edgeLengthAt(int i, int j) => EdgeLength(pointList[i].AsVector, pointList[j].AsVector);
}
