namespace Engine.Ads;

/// <summary>A full-screen ad of the simulated network: shown once, in the window, over everything.</summary>
public abstract class SimulatedFullScreenAd : SimulatedAd, IFullScreenAd
{
    /// <summary>The screen drawing the ad while it is shown (main thread only).</summary>
    internal SimulatedAdScreen? screen;

    private protected SimulatedFullScreenAd(SimulatedAdNetwork network, string unitId, string format)
        : base(network, unitId, format) { }

    public bool IsLoaded => State == SimulatedAdState.Loaded;

    public event Action? Closed;

    public event Action<string>? FailedToShow;

    public void Show() => Network.Show(this);

    public void Destroy() => Network.Destroy(this);

    /// <summary>Seconds the ad plays before it can be closed or grants its reward.</summary>
    internal abstract float PlaySeconds { get; }

    internal void RaiseClosed() => Raise(Closed);

    internal void RaiseFailedToShow(string reason) => Raise(FailedToShow, reason);
}
