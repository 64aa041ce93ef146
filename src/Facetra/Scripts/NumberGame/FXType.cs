namespace Facetra.NumberGame;

/// <summary>The feedback effects the board and the stage ask the sound manager for.</summary>
public enum FXType
{
    CompleteLevel = 0,
    CompletePoint = 1,
    ConnectLine = 2,
    RemoveLine = 3,
    SelectPoint = 4,
    Touch = 5,
}
