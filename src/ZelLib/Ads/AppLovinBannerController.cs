using Engine;

namespace ZelUtil.Ads;

/// <summary>Banner component of a second network, kept in the templates; it has no behaviour in this build.</summary>
public class AppLovinBannerController : Component
{
}
