using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>A unique point of a processed art: an observable integer position plus its answer links.</summary>
public abstract class PointValueBase : VectorIntVariable
{
    protected PointValueBase() : base(0, 0) { }

    public abstract void AddAnswerLinkedPoints(int[] pointIndexs);

    public abstract void Init(int x, int y, int index);
}
