namespace ZelUtil.Ads;

/// <summary>A banner on screen, as the facade keeps it.</summary>
public interface IAdsBanner
{
    void Destroy();
}
