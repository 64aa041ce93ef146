namespace ZelUtil.Tween;

/// <summary>What an <see cref="InitialInformation"/> restores before its group plays.</summary>
public enum InitialType
{
    Position = 0,
    LocalPosition = 1,
    Size = 2,
    Rotate = 3,
    Scale = 4,
    Enable = 5,
    UIColor = 6,
    UIAlpha = 7,
    UIText = 8,
}
