using Engine.Ads;

namespace ZelUtil.Ads;

/// <summary>A placement registered on the ad network: its ad unit and, for interstitials, its ad object.</summary>
public class AdsPlatformInfo
{
    public AdsPlatformInfo(string _platformId, object _adsPlacement)
    {
        PlatformId = _platformId;
        AdsPlacement = _adsPlacement;
    }

    /// <summary>The ad unit id.</summary>
    public string PlatformId { get; }

    public object AdsPlacement { get; }

    /// <summary>The interstitial of the placement while one is loading, loaded or showing.</summary>
    public IInterstitialAd? Data { get; set; }
}
