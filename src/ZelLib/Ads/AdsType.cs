namespace ZelUtil.Ads;

/// <summary>Kinds of advertisement (spelled as the stored names are).</summary>
public enum AdsType
{
    RewardBase = 0,
    Interstital = 1,
    Banner = 2,
}
