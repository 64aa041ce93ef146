using Engine;
using Engine.Ads;
using Facetra.Shared.Data;
using TestSupport;

namespace Facetra.Tests.Game;

/// <summary>
/// Rewarded ads of a fixture made with ad units, played to their end on its scripted network: a
/// placement's ad is loaded and filled before its control asks for it, and the ad on screen is
/// watched until it grants its reward, then closed, as the network's own threads would report it.
/// </summary>
internal sealed class RewardedAds(GameFixture fx, HeadlessHost h)
{
    /// <summary>Ad unit of each unit group.</summary>
    public static readonly (string Group, string Unit)[] Units =
    {
        ("CompleteLevel", "unit-complete"), ("Hint", "unit-hint"), ("OpenLevel", "unit-open"), ("RepairCrown", "unit-repair"),
    };

    private SimulatedAdNetwork Network => fx.AdNetwork ?? throw new InvalidOperationException("the game's ads are not set up");

    /// <summary>Loads the placement's ad (unless a load waits already), fills it and moves the clock past its interval.</summary>
    public void Fill(AdsPlacement placement)
    {
        var group = GameService.AdUnitGroups.First(g => g.Contains(placement))[0].ToString();
        var unit = Units.Single(u => u.Group == group).Unit;
        if (Network.PendingLoads.All(a => a.UnitId != unit)) GameService.AdsManager.LoadRewardBased(placement);
        var ad = Network.PendingLoads.Single(a => a.UnitId == unit);
        WorkerThread.Run(() => Network.CompleteLoad(ad, true));
        h.Step();
        fx.AdClock = fx.AdClock.AddSeconds(1);
        Assert.True(GameService.AdsManager.IsReadyRewardBased(placement), placement + " has no ad ready");
    }

    /// <summary>Watches the ad on screen until it grants its reward, closes it and lets the main thread hear of it.</summary>
    public void WatchToTheEnd()
    {
        var ad = Network.Showing ?? throw new InvalidOperationException("no ad on screen");
        WorkerThread.Run(() =>
        {
            Network.Earn((IRewardedAd)ad);
            Network.Close(ad);
        });
        h.Step();
        Assert.Null(Network.Showing);
    }
}
