namespace Facetra.LevelEditor;

/// <summary>The level editor's edit layers; exactly one is open at a time.</summary>
public enum EditLayerType
{
    Main = 0,
    Save = 1,
    Triangle = 2,
    Quest = 3,
    NewTriangle = 4,
    Depth = 5,
    Effect = 6,
    Background = 7,
}
