using System.Numerics;

namespace Facetra.Shared.Game;

/// <summary>A board the game screen base pans: its position in its parent's space.</summary>
public interface IBoardController
{
    /// <summary>The board's local position (x, y); setting places it with z 0, through any bound the board keeps.</summary>
    Vector2 LocalPosition { get; set; }
}
