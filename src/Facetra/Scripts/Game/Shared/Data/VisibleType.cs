namespace Facetra.Game.Shared.Data;

/// <summary>Which triangles a built mesh shows.</summary>
public enum VisibleType
{
    ForcedHideAll = 0,
    ForcedVisibleAll = 1,
    EachState = 2,
    InitHide = 3,
}
