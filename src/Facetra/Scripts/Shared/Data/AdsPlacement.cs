namespace Facetra.Shared.Data;

/// <summary>Where the number game plays advertisements; the ads facade keys its intervals by these.</summary>
public enum AdsPlacement
{
    Hint = 0,
    RepairCrown = 1,
    OpenLevel = 2,
    CompleteLevel = 3,
    DoubleReward = 4,
}
