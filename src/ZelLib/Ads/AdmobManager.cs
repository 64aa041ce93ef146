using Engine;
using Engine.Ads;
using ZelUtil.Tween;

namespace ZelUtil.Ads;

/// <summary>
/// The facade's adapter to the ad network. Each placement is registered with an ad unit; a
/// placement keeps one interstitial, and every unit one rewarded ad shared by the placements of
/// that unit. Ads reload after every show, failed loads retry after 1, 2, 4 ... 256 and then
/// every 300 seconds, and requests ask for non-personalised ads while the player has not
/// consented.
///
/// The network's notifications may come on its own threads. There the handlers only touch the
/// slots and the pending show, under one lock that the main thread takes too; everything else
/// (delays, reloads, the answers to the facade) is queued for the main thread. Every show is
/// answered exactly once: the first of closed and failed-to-show decides, and a show with
/// nothing loaded answers <see cref="AdsResult.Failed"/> at once.
/// </summary>
public class AdmobManager : IAdsPlatform
{
    /// <summary>Setting holding the address of the network's privacy page.</summary>
    public const string TERMS_SETTING = "ads.termsUrl";
    public const string NON_PERSONALIZED_EXTRA = "npa";
    public const float MAX_RETRY_SECONDS = 300f;
    public const float RELOAD_AFTER_CLOSE_SECONDS = 0.5f;

    private readonly Dictionary<object, AdsPlatformInfo> adsData = new();
    private readonly Dictionary<string, IRewardedAd?> rewardedAdLoader = new();
    private volatile bool isUserConsent;
    private readonly object gate = new();
    private readonly IAdNetwork network;

    /// <summary>An adapter over the desktop's simulated network, set up from the settings.</summary>
    public AdmobManager() : this(new SimulatedAdNetwork()) { }

    public AdmobManager(IAdNetwork _network)
    {
        network = _network;
        // Nobody counts as consenting until the answer reaches the adapter.
        isUserConsent = false;
        // Loads do not wait for the start-up.
        network.Initialize(() => { });
    }

    public IAdNetwork Network => network;

    // ---- registration ----

    public void SetAdsSettingAndroidOnly(string _adsId, object _placement)
    {
        lock (gate) adsData[_placement] = new AdsPlatformInfo(_adsId, _placement);
    }

    public void SetAdsSettingAndroidOnly(string _adsId, params object[] _placements)
    {
        foreach (var p in _placements) SetAdsSettingAndroidOnly(_adsId, p);
    }

    /// <summary>The other phone platform's units: accepted and not used in this build.</summary>
    public void SetAdsSettingIOSOnly(string _adsId, object _placement) { }

    public void SetAdsSettingIOSOnly(string _adsId, params object[] _placements) { }

    /// <summary>The ad unit of a placement, or none when it is not registered.</summary>
    public string? GetPlatformId(object _placement)
    {
        lock (gate) return adsData.TryGetValue(_placement, out var info) ? info.PlatformId : null;
    }

    public string TermsURL => Settings.GetString(TERMS_SETTING, "");

    /// <summary>Requests built from now on follow the flag; loads under way keep theirs.</summary>
    public void SetUserConsent(bool _isEnabled) => isUserConsent = _isEnabled;

    // ---- interstitials ----

    public void LoadInterstitial(object _placement) => loadInterstitial(_placement, 1f);

    public bool IsReadyInterstitial(object _placement)
    {
        IInterstitialAd? ad;
        lock (gate) ad = adsData.TryGetValue(_placement, out var info) ? info.Data : null;
        if (ad != null && ad.IsLoaded) return true;
        loadInterstitial(_placement, 1f);
        return false;
    }

    public void ShowInterstitial(object _placement, Action<AdsResult> _callback)
    {
        AdsPlatformInfo? info;
        IInterstitialAd? ad;
        lock (gate)
        {
            info = adsData.GetValueOrDefault(_placement);
            ad = info?.Data;
        }
        if (info == null || ad == null || !ad.IsLoaded)
        {
            Log.Warning("[Ads] no interstitial loaded for " + _placement);
            _callback(AdsResult.Failed);
            return;
        }
        var show = new PendingShow(_callback);
        Action? onClosed = null;
        Action<string>? onFailedToShow = null;
        void end(AdsResult _result)
        {
            var cb = take(show);
            if (cb == null) return;
            ad.Closed -= onClosed;
            ad.FailedToShow -= onFailedToShow;
            lock (gate)
            {
                if (ReferenceEquals(info.Data, ad)) info.Data = null;
            }
            ad.Destroy();
            ZelTween.RunOnMainThread(() =>
            {
                ZelTween.Delay(RELOAD_AFTER_CLOSE_SECONDS).SubscribeComplete(() => loadInterstitial(_placement, 1f));
                cb(_result);
            });
        }
        onClosed = () => end(AdsResult.Finished);
        onFailedToShow = reason =>
        {
            Log.Warning("[Ads] interstitial of " + _placement + " failed to show: " + reason);
            end(AdsResult.Failed);
        };
        ad.Closed += onClosed;
        ad.FailedToShow += onFailedToShow;
        ad.Show();
    }

    // ---- rewarded ads ----

    public void LoadRewardBased(object _placement)
    {
        string adsId;
        lock (gate)
        {
            if (!adsData.TryGetValue(_placement, out var info)) return;
            adsId = info.PlatformId;
            rewardedAdLoader.TryAdd(adsId, null);
        }
        loadRewardBased(adsId, 1f);
    }

    public bool IsReadyRewardBased(object _placement)
    {
        IRewardedAd? ad = null;
        lock (gate)
        {
            if (adsData.TryGetValue(_placement, out var info)) rewardedAdLoader.TryGetValue(info.PlatformId, out ad);
        }
        if (ad != null && ad.IsLoaded) return true;
        LoadRewardBased(_placement);
        return false;
    }

    public void ShowRewardBased(object _placement, Action<AdsResult> _callback)
    {
        string? adsId = null;
        IRewardedAd? ad = null;
        lock (gate)
        {
            if (adsData.TryGetValue(_placement, out var info))
            {
                adsId = info.PlatformId;
                rewardedAdLoader.TryGetValue(adsId, out ad);
            }
        }
        if (adsId == null || ad == null || !ad.IsLoaded)
        {
            Log.Warning("[Ads] no rewarded ad loaded for " + _placement);
            _callback(AdsResult.Failed);
            return;
        }
        var show = new PendingShow(_callback);
        Action? onEarned = null;
        Action? onClosed = null;
        Action<string>? onFailedToShow = null;
        void end(bool _failed)
        {
            Action<AdsResult>? cb;
            AdsResult result;
            lock (gate)
            {
                cb = take(show);
                result = _failed ? AdsResult.Failed : show.isSuccessRewarded ? AdsResult.Finished : AdsResult.Skipped;
            }
            if (cb == null) return;
            ad.EarnedReward -= onEarned;
            ad.Closed -= onClosed;
            ad.FailedToShow -= onFailedToShow;
            ZelTween.RunOnMainThread(() => cb(result));
        }
        onEarned = () =>
        {
            // A reward that comes after the show ended does not count.
            lock (gate) if (show.callback != null) show.isSuccessRewarded = true;
        };
        onClosed = () => end(false);
        onFailedToShow = reason =>
        {
            Log.Warning("[Ads] rewarded ad of " + _placement + " failed to show: " + reason);
            end(true);
        };
        ad.EarnedReward += onEarned;
        ad.Closed += onClosed;
        ad.FailedToShow += onFailedToShow;
        ad.Show();
        // The next one loads while this one is on screen.
        lock (gate)
        {
            if (rewardedAdLoader.TryGetValue(adsId, out var held) && ReferenceEquals(held, ad)) rewardedAdLoader[adsId] = null;
        }
        LoadRewardBased(_placement);
    }

    // ---- banners ----

    public bool IsReadyBanner(object _placement) => true;

    /// <summary>A network banner for a registered placement, loading itself; none for an unregistered one.</summary>
    public IAdsBanner? CreateBanner(object _placement, Color _backColor, Action<IAdsBanner>? _onLoadBannerAction)
    {
        var unitId = GetPlatformId(_placement);
        if (unitId == null) return null;
        var banner = new SceneObject(AdmobBannerController.TEMPLATE_NAME).AddComponent<AdmobBannerController>();
        banner.network = network;
        banner.Load(unitId, _placement, _onLoadBannerAction, NewRequest());
        return banner;
    }

    // ---- requests and loads ----

    /// <summary>A fresh request; without consent it asks for non-personalised ads.</summary>
    public AdRequest NewRequest()
    {
        var request = new AdRequest();
        if (!isUserConsent) request.AddExtra(NON_PERSONALIZED_EXTRA, "1");
        return request;
    }

    /// <summary>The wait before the load after one that failed following a wait of <paramref name="_time"/>.</summary>
    public static float NextRetryTime(float _time) => Math.Min(_time * 2f, MAX_RETRY_SECONDS);

    private void loadInterstitial(object _placement, float _time)
    {
        AdsPlatformInfo? info;
        lock (gate)
        {
            info = adsData.GetValueOrDefault(_placement);
            if (info == null || info.Data != null) return;
        }
        var ad = network.CreateInterstitial(info.PlatformId);
        ad.FailedToLoad += reason =>
        {
            lock (gate)
            {
                if (!ReferenceEquals(info.Data, ad)) return;
                info.Data = null;
            }
            ad.Destroy();
            Log.Info("[Ads] interstitial of " + _placement + " did not load (" + reason + "); retry in " + _time + " s");
            ZelTween.RunOnMainThread(() =>
                ZelTween.Delay(_time).SubscribeComplete(() => loadInterstitial(_placement, NextRetryTime(_time))));
        };
        lock (gate) info.Data = ad;
        ad.Load(NewRequest());
    }

    private void loadRewardBased(string _adsId, float _time)
    {
        lock (gate)
        {
            if (rewardedAdLoader.TryGetValue(_adsId, out var held) && held != null) return;
        }
        var ad = network.CreateRewarded(_adsId);
        ad.FailedToLoad += reason =>
        {
            lock (gate)
            {
                if (!rewardedAdLoader.TryGetValue(_adsId, out var held) || !ReferenceEquals(held, ad)) return;
                rewardedAdLoader[_adsId] = null;
            }
            Log.Info("[Ads] rewarded ad of unit " + _adsId + " did not load (" + reason + "); retry in " + _time + " s");
            ZelTween.RunOnMainThread(() =>
                ZelTween.Delay(_time).SubscribeComplete(() => loadRewardBased(_adsId, NextRetryTime(_time))));
        };
        lock (gate) rewardedAdLoader[_adsId] = ad;
        ad.Load(NewRequest());
    }

    // The first taker gets the callback; everyone after finds none.
    private Action<AdsResult>? take(PendingShow _show)
    {
        lock (gate)
        {
            var cb = _show.callback;
            _show.callback = null;
            return cb;
        }
    }

    /// <summary>One show waiting for its end.</summary>
    private sealed class PendingShow(Action<AdsResult> callback)
    {
        public Action<AdsResult>? callback = callback;
        public bool isSuccessRewarded;
    }
}
