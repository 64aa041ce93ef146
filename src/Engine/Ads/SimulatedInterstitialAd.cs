namespace Engine.Ads;

/// <summary>An interstitial of the simulated network: it can be closed once its countdown has run.</summary>
public sealed class SimulatedInterstitialAd : SimulatedFullScreenAd, IInterstitialAd
{
    internal SimulatedInterstitialAd(SimulatedAdNetwork network, string unitId)
        : base(network, unitId, InterstitialFormat) { }

    internal override float PlaySeconds => Network.Options.InterstitialSeconds;
}
