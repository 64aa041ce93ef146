namespace Facetra.Game.Shared.Data;

/// <summary>How an art is unlocked; the names double as display texts.</summary>
public enum UnlockType
{
    None = 0,
    StarPoint = 1,
    Ads = 2,
    LevelCount = 3,
}
