namespace ZelUtil.Ads;

/// <summary>What the facade hands out when no network gives a banner: it only leaves the facade's list.</summary>
public class DummyBanner : IAdsBanner
{
    public void Destroy() => AdsManager.Instance.RemoveBanner(this);
}
