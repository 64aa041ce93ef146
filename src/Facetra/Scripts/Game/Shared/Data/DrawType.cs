namespace Facetra.Game.Shared.Data;

/// <summary>Which positions a board shows and which vertex colours a reload writes.</summary>
public enum DrawType
{
    Quest = 0,
    Answer = 1,
    DepthOnly = 2,
    ColorOnly = 3,
}
