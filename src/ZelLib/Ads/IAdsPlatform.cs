using Engine;

namespace ZelUtil.Ads;

/// <summary>
/// One ad network as the facade sees it. Placements are opaque keys. Every show calls its
/// callback exactly once, on the main thread.
/// </summary>
public interface IAdsPlatform
{
    void LoadInterstitial(object _placement);

    bool IsReadyInterstitial(object _placement);

    void ShowInterstitial(object _placement, Action<AdsResult> _callback);

    void LoadRewardBased(object _placement);

    bool IsReadyRewardBased(object _placement);

    void ShowRewardBased(object _placement, Action<AdsResult> _callback);

    bool IsReadyBanner(object _placement);

    /// <summary>A banner for the placement, or none when this network has none for it.</summary>
    IAdsBanner? CreateBanner(object _placement, Color _backColor, Action<IAdsBanner>? _onLoadBannerAction);

    /// <summary>The address of the network's privacy terms.</summary>
    string TermsURL { get; }

    void SetUserConsent(bool _isEnabled);
}
