using ZelUtil.Ads;

namespace ZelLib.Tests.Ads;

/// <summary>A banner that counts its destruction and leaves the facade as a real one does.</summary>
public sealed class FakeBanner : IAdsBanner
{
    public int Destroyed { get; private set; }

    public void Destroy()
    {
        Destroyed++;
        AdsManager.Instance.RemoveBanner(this);
    }
}
