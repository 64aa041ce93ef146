namespace Facetra.Game.Shared.Data;

/// <summary>Drag-points play or the level editor.</summary>
public enum ViewMode
{
    Play = 0,
    Edit = 1,
}
