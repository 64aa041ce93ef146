using Engine;
using Engine.Ads;
using Facetra.Shared.Data;
using TestSupport;
using ZelUtil.Ads;

namespace Facetra.Tests.Game;

/// <summary>
/// Rewarded ads of a fixture made with ad units, played to their end on its scripted network: a
/// placement's ad is loaded and filled before its control asks for it, and the ad on screen is
/// watched until it grants its reward, then closed, as the network's own threads would report it;
/// or it ends short of its reward (<see cref="Prepare"/>, <see cref="End"/>).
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

    /// <summary>The results a rewarded show can end with short of its reward.</summary>
    public static TheoryData<AdsResult> Unrewarded => new() { AdsResult.Skipped, AdsResult.Cancel };

    private CancellingAds? cancelling;

    /// <summary>
    /// Readies the placement's next show to end with the result: the network's ad for the ones it
    /// reports; a cancel, which it never reports, from an adapter of the test's behind the network,
    /// which the show falls to while the network has no ad ready.
    /// </summary>
    public void Prepare(AdsPlacement placement, AdsResult result)
    {
        if (result != AdsResult.Cancel)
        {
            Fill(placement);
            return;
        }
        if (cancelling == null) GameService.AdsManager.AddAdsPlatform(cancelling = new CancellingAds());
        fx.AdClock = fx.AdClock.AddSeconds(1);
        Assert.True(GameService.AdsManager.IsReadyRewardBased(placement), placement + " has no ad ready");
    }

    /// <summary>Ends the show on screen with the result prepared for it and lets the main thread hear of it.</summary>
    public void End(AdsResult result)
    {
        if (result == AdsResult.Cancel)
        {
            var callback = cancelling?.Waiting ?? throw new InvalidOperationException("no cancellable ad on screen");
            cancelling.Waiting = null;
            callback(AdsResult.Cancel);
        }
        else if (result == AdsResult.Skipped)
        {
            // Closed before it granted its reward.
            var ad = Network.Showing ?? throw new InvalidOperationException("no ad on screen");
            WorkerThread.Run(() => Network.Close(ad));
        }
        else throw new ArgumentOutOfRangeException(nameof(result), result, "only a skip or a cancel is scripted");
        h.Step();
        Assert.Null(Network.Showing);
    }

    /// <summary>An adapter with a rewarded ad always ready, whose shows wait to be cancelled.</summary>
    private sealed class CancellingAds : IAdsPlatform
    {
        public Action<AdsResult>? Waiting;

        public void LoadInterstitial(object _placement) { }
        public bool IsReadyInterstitial(object _placement) => false;
        public void ShowInterstitial(object _placement, Action<AdsResult> _callback) => _callback(AdsResult.Failed);
        public void LoadRewardBased(object _placement) { }
        public bool IsReadyRewardBased(object _placement) => true;
        public void ShowRewardBased(object _placement, Action<AdsResult> _callback) => Waiting = _callback;
        public bool IsReadyBanner(object _placement) => false;
        public IAdsBanner? CreateBanner(object _placement, Color _backColor, Action<IAdsBanner>? _onLoadBannerAction) => null;
        public string TermsURL => "";
        public void SetUserConsent(bool _isEnabled) { }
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
