namespace Facetra.Game.Shared.Data;

/// <summary>Assists of the drag-points mode.</summary>
[Flags]
public enum PlayAssist
{
    None = 0,
    Hide = 1,
    Triangle = 2,
    Point = 4,
}
