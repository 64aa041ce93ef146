namespace Engine.Ads;

/// <summary>
/// The desktop's ad network. Loads answer after the configured delay on a worker thread,
/// finding an ad at the configured fill rate; a shown ad is drawn full-screen in the window and
/// a banner as a strip at a screen edge. Every request, with its extras, and every notification
/// goes to the ad log.
///
/// Tests drive it by script from any thread: with <see cref="SimulatedAdOptions.Scripted"/> a
/// load waits for <see cref="CompleteLoad"/>, and <see cref="Earn"/>, <see cref="Close"/> and
/// <see cref="FailToShow"/> raise their notification on the calling thread.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork
{
    public const string LogFileName = "ads.jsonl";

    private readonly List<SimulatedAd> ads = new();
    private SimulatedFullScreenAd? showing;
    private bool initialized;

    public SimulatedAdNetwork(SimulatedAdOptions? options = null)
    {
        Options = options ?? SimulatedAdOptions.FromSettings();
        AdLog = new AdLog(Options.LogPath);
    }

    public SimulatedAdOptions Options { get; }

    public AdLog AdLog { get; }

    /// <summary>Guards the state of the network and of all its ads.</summary>
    internal object Gate { get; } = new();

    public bool IsInitialized { get { lock (Gate) return initialized; } }

    /// <summary>Every ad made so far, oldest first.</summary>
    public IReadOnlyList<SimulatedAd> Ads { get { lock (Gate) return ads.ToArray(); } }

    /// <summary>Ads whose load is waiting for an answer, oldest first.</summary>
    public IReadOnlyList<SimulatedAd> PendingLoads { get { lock (Gate) return ads.Where(a => a.state == SimulatedAdState.Loading).ToArray(); } }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public SimulatedFullScreenAd? Showing { get { lock (Gate) return showing; } }

    public void Initialize(Action onInitialized)
    {
        AdLog.Write("initialize", "network", "");
        Task.Run(() =>
        {
            lock (Gate) initialized = true;
            try { onInitialized?.Invoke(); }
            catch (Exception e) { Log.Exception(e, "[Ads] the network's start-up listener failed"); }
        });
    }

    public IInterstitialAd CreateInterstitial(string unitId) => add(new SimulatedInterstitialAd(this, unitId));

    public IRewardedAd CreateRewarded(string unitId) => add(new SimulatedRewardedAd(this, unitId));

    public IBannerView CreateBanner(string unitId, BannerPosition position) => add(new SimulatedBannerView(this, unitId, position));

    // ---- script ----

    /// <summary>Answers a waiting load: with an ad or without. False when the ad had no load waiting.</summary>
    public bool CompleteLoad(SimulatedAd ad, bool filled)
    {
        int generation;
        lock (Gate) generation = ad.loadGeneration;
        return finishLoad(ad, generation, filled);
    }

    /// <summary>
    /// Raises the earned-reward notification, whatever the ad's state, as a network may; the
    /// reward counts for the show only while the ad is on screen.
    /// </summary>
    public void Earn(IRewardedAd ad)
    {
        var r = (SimulatedRewardedAd)ad;
        lock (Gate) if (r.state == SimulatedAdState.Showing) r.earned = true;
        AdLog.Write("earnedReward", r.Format, r.UnitId);
        r.RaiseEarnedReward();
    }

    /// <summary>
    /// Raises the closed notification, whatever the ad's state, as a network may; an ad on
    /// screen leaves it. True when the ad was on screen.
    /// </summary>
    public bool Close(IFullScreenAd ad)
    {
        var a = (SimulatedFullScreenAd)ad;
        bool wasShowing = takeOffScreen(a);
        AdLog.Write("closed", a.Format, a.UnitId);
        a.RaiseClosed();
        return wasShowing;
    }

    /// <summary>
    /// Raises the failed-to-show notification, whatever the ad's state, as a network may; an ad
    /// on screen leaves it. True when the ad was on screen.
    /// </summary>
    public bool FailToShow(IFullScreenAd ad, string reason = "The ad could not be presented.")
    {
        var a = (SimulatedFullScreenAd)ad;
        bool wasShowing = takeOffScreen(a);
        AdLog.Write("failedToShow", a.Format, a.UnitId, reason: reason);
        a.RaiseFailedToShow(reason);
        return wasShowing;
    }

    // ---- what the ads call ----

    internal void BeginLoad(SimulatedAd ad, AdRequest request)
    {
        int generation;
        string? refusal = null;
        lock (Gate)
        {
            if (ad.state == SimulatedAdState.Destroyed) refusal = "The ad was destroyed.";
            else if (ad.state is SimulatedAdState.Showing or SimulatedAdState.Used) refusal = "The ad was already shown.";
            else
            {
                ad.state = SimulatedAdState.Loading;
                ad.lastRequest = request;
            }
            generation = ++ad.loadGeneration;
        }
        AdLog.Write("load", ad.Format, ad.UnitId, request.Extras, refusal);
        if (refusal != null)
        {
            Log.Warning("[Ads] load of " + ad.Format + " " + ad.UnitId + " refused: " + refusal);
            return;
        }
        if (Options.Scripted) return;
        var delay = TimeSpan.FromSeconds(Options.LoadDelaySeconds);
        Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            finishLoad(ad, generation, Options.Random() < Options.FillRate);
        });
    }

    internal void Show(SimulatedFullScreenAd ad)
    {
        if (ad.Host is { } host && !host.IsMainThread)
        {
            ad.OnMainThread(() => Show(ad));
            return;
        }
        string? refusal = null;
        lock (Gate)
        {
            if (ad.state == SimulatedAdState.Destroyed) refusal = "The ad was destroyed.";
            else if (ad.state == SimulatedAdState.Used) refusal = "The ad was already shown.";
            else if (ad.state != SimulatedAdState.Loaded) refusal = "The ad is not loaded.";
            else if (showing != null) refusal = "Another ad is on screen.";
            else if (ad.Host == null) refusal = "There is no window to show the ad in.";
            else
            {
                ad.state = SimulatedAdState.Showing;
                showing = ad;
            }
        }
        if (refusal != null)
        {
            AdLog.Write("failedToShow", ad.Format, ad.UnitId, reason: refusal);
            ad.RaiseFailedToShow(refusal);
            return;
        }
        AdLog.Write("show", ad.Format, ad.UnitId);
        ad.screen = SimulatedAdScreen.Open(ad);
    }

    internal void Destroy(SimulatedAd ad)
    {
        SimulatedFullScreenAd? offScreen = null;
        lock (Gate)
        {
            if (ad.state == SimulatedAdState.Destroyed) return;
            if (ReferenceEquals(showing, ad))
            {
                showing = null;
                offScreen = (SimulatedFullScreenAd)ad;
            }
            ad.state = SimulatedAdState.Destroyed;
        }
        AdLog.Write("destroy", ad.Format, ad.UnitId);
        if (offScreen != null) offScreen.OnMainThread(() => offScreen.screen?.Close());
        if (ad is SimulatedBannerView banner) banner.OnMainThread(banner.Refresh);
    }

    /// <summary>The countdown of a rewarded ad on screen has run out.</summary>
    internal void EarnFromScreen(SimulatedRewardedAd ad)
    {
        lock (Gate)
        {
            if (ad.state != SimulatedAdState.Showing || ad.earned) return;
        }
        Earn(ad);
    }

    /// <summary>The player pressed the close button.</summary>
    internal void CloseFromScreen(SimulatedFullScreenAd ad)
    {
        lock (Gate)
        {
            if (ad.state != SimulatedAdState.Showing) return;
        }
        Close(ad);
    }

    private T add<T>(T ad) where T : SimulatedAd
    {
        lock (Gate) ads.Add(ad);
        AdLog.Write("create", ad.Format, ad.UnitId);
        return ad;
    }

    private bool finishLoad(SimulatedAd ad, int generation, bool filled)
    {
        lock (Gate)
        {
            if (ad.state != SimulatedAdState.Loading || ad.loadGeneration != generation) return false;
            ad.state = filled ? SimulatedAdState.Loaded : SimulatedAdState.Empty;
            if (filled && ad is SimulatedBannerView b) b.hasAd = true;
        }
        if (filled)
        {
            AdLog.Write("loaded", ad.Format, ad.UnitId);
            ad.RaiseLoaded();
        }
        else
        {
            const string reason = "No ad to show (no fill).";
            AdLog.Write("failedToLoad", ad.Format, ad.UnitId, reason: reason);
            ad.RaiseFailedToLoad(reason);
        }
        return true;
    }

    private bool takeOffScreen(SimulatedFullScreenAd ad)
    {
        lock (Gate)
        {
            if (ad.state != SimulatedAdState.Showing) return false;
            ad.state = SimulatedAdState.Used;
            if (ReferenceEquals(showing, ad)) showing = null;
        }
        ad.OnMainThread(() => ad.screen?.Close());
        return true;
    }
}
