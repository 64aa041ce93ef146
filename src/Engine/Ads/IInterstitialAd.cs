namespace Engine.Ads;

/// <summary>A full-screen ad shown between two screens.</summary>
public interface IInterstitialAd : IFullScreenAd
{
}
