using Engine;
using ZelDB.Container;
using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>The corners of an answer triangle as shown before it is solved; corner k belongs to answer corner k.</summary>
public class TriangleQuestData : RecordContainer
{
    public ListContainer<VectorIntVariable> pointList = new();

    public TriangleQuestData()
    {
        AddManagedColumn("PL", pointList);
    }

    public TriangleQuestData(Vector2Int p1, Vector2Int p2, Vector2Int p3) : this()
    {
        pointList.Add(new VectorIntVariable(p1.X, p1.Y));
        pointList.Add(new VectorIntVariable(p2.X, p2.Y));
        pointList.Add(new VectorIntVariable(p3.X, p3.Y));
    }

    public VectorIntVariable this[int index] => pointList[index];
}
