namespace Engine.Ads;

/// <summary>
/// What every ad of the simulated network shares: its unit, its format, its place in the load
/// cycle and the failed-to-load notification. The network keeps the state under its lock.
/// </summary>
public abstract class SimulatedAd
{
    public const string InterstitialFormat = "interstitial";
    public const string RewardedFormat = "rewarded";
    public const string BannerFormat = "banner";

    internal SimulatedAdState state = SimulatedAdState.Empty;
    internal int loadGeneration;
    internal AdRequest? lastRequest;

    private protected SimulatedAd(SimulatedAdNetwork network, string unitId, string format)
    {
        Network = network;
        UnitId = unitId;
        Format = format;
        Host = FrameHost.Current;
    }

    public SimulatedAdNetwork Network { get; }

    public string UnitId { get; }

    /// <summary>"interstitial", "rewarded" or "banner".</summary>
    public string Format { get; }

    public SimulatedAdState State { get { lock (Network.Gate) return state; } }

    /// <summary>The request of the latest load.</summary>
    public AdRequest? LastRequest { get { lock (Network.Gate) return lastRequest; } }

    public event Action<string>? FailedToLoad;

    public void Load(AdRequest request) => Network.BeginLoad(this, request);

    /// <summary>The host whose window shows the ad: the one running when the ad was made.</summary>
    internal FrameHost? Host { get; }

    internal virtual void RaiseLoaded() { }

    internal void RaiseFailedToLoad(string reason) => Raise(FailedToLoad, reason);

    /// <summary>Runs screen work on the main thread of the ad's host: now when already there.</summary>
    internal void OnMainThread(Action action)
    {
        var host = Host;
        if (host == null) return;
        if (host.IsMainThread) action();
        else host.MainThread.Post(static a => ((Action)a!)(), action);
    }

    // A listener that throws must not take the network's thread down with it.
    private protected static void Raise(Action? handlers)
    {
        try { handlers?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "[Ads] an ad notification listener failed"); }
    }

    private protected static void Raise(Action<string>? handlers, string reason)
    {
        try { handlers?.Invoke(reason); }
        catch (Exception e) { Log.Exception(e, "[Ads] an ad notification listener failed"); }
    }
}
