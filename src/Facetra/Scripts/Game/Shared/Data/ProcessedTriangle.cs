using ZelDB.Container;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>A triangle of a processed art by point index, with its observable flags. Never stored.</summary>
public class ProcessedTriangle : RecordContainer
{
    public int[] pointIndexList = new int[3];

    /// <summary>The answer triangle's own colour variable, so a recolour shows at once.</summary>
    public ColorVariable Color;

    public BoolVariable IsSuccess = new(false);
    public BoolVariable IsOverturn = new(false);
    public BoolVariable IsHide = new(false);
    public int triangleIndex;

    public ProcessedTriangle()
    {
        Color = new ColorVariable();
    }

    public ProcessedTriangle(int index1, int index2, int index3, ColorVariable color, int triangleIndex)
    {
        pointIndexList = new[] { index1, index2, index3 };
        Color = color;
        this.triangleIndex = triangleIndex;
    }

    public int this[int index] => pointIndexList[index];

    /// <summary>Each of the three point indices occurs in the given array.</summary>
    public bool IsContainPoints(int[] points)
    {
        for (int k = 0; k < 3; k++)
        {
            if (Array.IndexOf(points, pointIndexList[k]) < 0) return false;
        }
        return true;
    }
}
