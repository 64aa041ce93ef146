using ZelDB.Variable;

namespace Facetra.Game.Shared.Data;

/// <summary>The point scale of a number play state, read by the point views.</summary>
public interface IFacetScaleData
{
    FloatVariable PointScale { get; }
}
