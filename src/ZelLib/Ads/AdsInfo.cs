using ZelDB.Variable;

namespace ZelUtil.Ads;

/// <summary>A registered placement: its minimum interval and when it last played.</summary>
public class AdsInfo
{
    public AdsInfo(object _adsPlacement, IVariable _timeInterval, long _lastPlayedAdsTime)
    {
        AdsPlacement = _adsPlacement;
        TimeInterval = _timeInterval;
        LastPlayedAdsTime = _lastPlayedAdsTime;
    }

    public object AdsPlacement { get; }

    /// <summary>Minimum whole seconds between two ads, read at every check so a live value takes effect at once.</summary>
    public IVariable TimeInterval { get; }

    /// <summary>Whole seconds on the facade's clock of the last stamp.</summary>
    public long LastPlayedAdsTime { get; set; }
}
