namespace Engine.Ads;

/// <summary>
/// A rewarded ad of the simulated network: it grants the reward when its countdown ends; the
/// player may close it earlier and goes without.
/// </summary>
public sealed class SimulatedRewardedAd : SimulatedFullScreenAd, IRewardedAd
{
    internal bool earned;

    internal SimulatedRewardedAd(SimulatedAdNetwork network, string unitId)
        : base(network, unitId, RewardedFormat) { }

    public event Action? EarnedReward;

    /// <summary>Whether the reward was granted during the show.</summary>
    public bool HasEarned { get { lock (Network.Gate) return earned; } }

    internal override float PlaySeconds => Network.Options.RewardedSeconds;

    internal void RaiseEarnedReward() => Raise(EarnedReward);
}
