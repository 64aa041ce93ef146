namespace Engine.Ads;

/// <summary>A full-screen ad the player chooses to watch for a reward.</summary>
public interface IRewardedAd : IFullScreenAd
{
    /// <summary>The player watched long enough to earn the reward.</summary>
    event Action? EarnedReward;
}
