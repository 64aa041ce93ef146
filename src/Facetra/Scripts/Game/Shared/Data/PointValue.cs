using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>Point of the drag-points mode and the level editor.</summary>
public class PointValue : PointValueBase
{
    /// <summary>The point can be picked.</summary>
    public BoolVariable IsEnable = new(true);

    /// <summary>Set by the board when the point leaves its list, so that its view takes itself away.</summary>
    public BoolVariable IsRemoved = new(false);

    public override void Init(int x, int y, int index)
    {
        X = x;
        Y = y;
    }

    public override void AddAnswerLinkedPoints(int[] pointIndexs) { }
}
