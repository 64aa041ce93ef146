/*
 * Sorts a line's two ends by point index on construction, so a line met from either end yields one
 * key, by which the hash set in AnswerLineModel drops the repeat.
 */
using Engine;

namespace Facetra.Game.Shared.Data;

/// <summary>One undirected answer line; equal when it joins the same two point indices (exact below 10000 points).</summary>
public class AnswerLineValue
{
    public int HighPointIndex;
    public int LowPointIndex;
    public Vector2Int HighPoint;
    public Vector2Int LowPoint;

    public AnswerLineValue(int point1Index, Vector2Int point1, int point2Index, Vector2Int point2)
    {
        if (point1Index > point2Index)
        {
            HighPointIndex = point1Index; HighPoint = point1;
            LowPointIndex = point2Index; LowPoint = point2;
        }
        else
        {
            HighPointIndex = point2Index; HighPoint = point2;
            LowPointIndex = point1Index; LowPoint = point1;
        }
    }

    public override bool Equals(object? obj)
    {
        if (obj == null || obj.GetType() != typeof(AnswerLineValue)) return false;
        return GetHashCode() == obj.GetHashCode();
    }

    public bool Equals(AnswerLineValue other) => GetHashCode() == other.GetHashCode();

    /// <summary>
    /// Points 3 and 7, given in either order, yield 3 + 7 * 10000 = 70003; both Equals overloads
    /// compare only this number, so the point positions play no part in equality.
    /// </summary>
    public override int GetHashCode() => LowPointIndex + HighPointIndex * 10000;
}
