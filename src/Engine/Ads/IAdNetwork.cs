namespace Engine.Ads;

/// <summary>
/// An advertising network as the game's adapter drives it: full-screen interstitial and
/// rewarded ads and banner views, each made for one ad unit. Notifications of the ads it
/// makes may arrive on any thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="onInitialized"/> runs when it is ready (on any thread).</summary>
    void Initialize(Action onInitialized);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);

    /// <summary>A banner view of the standard size at one edge of the screen; it shows once loaded.</summary>
    IBannerView CreateBanner(string unitId, BannerPosition position);
}
