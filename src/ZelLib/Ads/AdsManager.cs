using System.Diagnostics.CodeAnalysis;
using Engine;
using ZelDB.Variable;
using ZelUtil.SingletonBase;

namespace ZelUtil.Ads;

/// <summary>
/// The one door through which the game asks for advertisements. It knows no network: it keeps
/// the adapters (earlier ones preferred), the placements with their minimum intervals and last
/// stamps, extra readiness checks for interstitials, the before- and after-play callbacks and
/// one banner per placement. Main thread only.
///
/// Every show answers its caller exactly once: at once with <see cref="AdsResult.Failed"/> when
/// nothing can be shown, otherwise when the adapter reports the end of the show.
/// </summary>
public class AdsManager : SingletonBase<AdsManager>
{
    private readonly Dictionary<object, AdsInfo> adsData = new();
    private readonly List<IAdsPlatform> adsPlatforms = new();
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private readonly List<Action<object, AdsType, AdsResult>> OnAfterPlayedAdsCallback = new();
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private readonly List<Action<object, AdsType>> OnBeforePlayAdsCallback = new();
    private readonly Dictionary<object, Func<bool>> isReadyInterstitialFunc = new();
    private int selectedInterstitialPlatform = -1;
    private int selectedRewardBasedPlatform = -1;
    private readonly Dictionary<object, IAdsBanner> bannerList = new();
    // The consent is known before the game adds its adapters (the consent popup is set up first).
    private bool? userConsent;

    public bool IsShowingInterstital { get; private set; }

    public bool IsShowingRewardBased { get; private set; }

    public bool IsShowingAds => IsShowingInterstital || IsShowingRewardBased;

    /// <summary>The local wall clock the intervals are measured on (tests replace it).</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>Now in whole seconds: the clock's ticks since the start of year 1, truncated.</summary>
    public long Now => Clock().Ticks / TimeSpan.TicksPerSecond;

    // ---- set-up ----

    /// <summary>Nothing to do; may be called again.</summary>
    public override void Initialize() { }

    /// <summary>Appends the adapter; it gets the consent already given, if any.</summary>
    public virtual void AddAdsPlatform(IAdsPlatform _platform)
    {
        adsPlatforms.Add(_platform);
        if (userConsent is bool consent) _platform.SetUserConsent(consent);
    }

    /// <summary>Registers the placement (or replaces its record) with a fixed interval, stamped now.</summary>
    public virtual void SetAdsSetting(object _placement, int _timeIntervalSec) =>
        SetAdsSetting(_placement, new IntVariable(_timeIntervalSec));

    /// <summary>Registers the placement (or replaces its record) with an interval read live from the variable, stamped now.</summary>
    public void SetAdsSetting(object _placement, IVariable _timeIntervalSec) =>
        adsData[_placement] = new AdsInfo(_placement, _timeIntervalSec, Now);

    public void CustomReadyInterstitial(object _placement, Func<bool> _isReadyFunc) =>
        isReadyInterstitialFunc[_placement] = _isReadyFunc;

    public void SubscribeBeforePlayAds(Action<object, AdsType> _callback) => OnBeforePlayAdsCallback.Add(_callback);

    public void SubscribeAfterPlayedAds(Action<object, AdsType, AdsResult> _callback) => OnAfterPlayedAdsCallback.Add(_callback);

    // ---- stamps ----

    public void UpdateLastPlayedAdsTime(object _placement)
    {
        if (adsData.TryGetValue(_placement, out var info)) info.LastPlayedAdsTime = Now;
    }

    /// <summary>Stamps every placement at now plus the offset (negative: in the past).</summary>
    public void UpdateLastPlayedAdsTimeAll(long _offsetSec)
    {
        long now = Now;
        foreach (var info in adsData.Values) info.LastPlayedAdsTime = now + _offsetSec;
    }

    // ---- loading and showing ----

    public virtual void LoadInterstitial(object _placement)
    {
        foreach (var p in adsPlatforms) p.LoadInterstitial(_placement);
    }

    public virtual void LoadRewardBased(object _placement)
    {
        foreach (var p in adsPlatforms) p.LoadRewardBased(_placement);
    }

    /// <summary>
    /// The placement's own check first (it runs on every call, even while the interval is
    /// closed), then the interval, then the adapters in order; the first ready one is remembered.
    /// </summary>
    public virtual bool IsReadyInterstitial(object _placement)
    {
        if (isReadyInterstitialFunc.TryGetValue(_placement, out var func) && !func()) return false;
        if (!isPossiblePlayAds(_placement)) return false;
        int index = firstReady(_placement, AdsType.Interstital);
        if (index < 0) return false;
        selectedInterstitialPlatform = index;
        return true;
    }

    public virtual bool IsReadyRewardBased(object _placement)
    {
        if (!isPossiblePlayAds(_placement)) return false;
        int index = firstReady(_placement, AdsType.RewardBase);
        if (index < 0) return false;
        selectedRewardBasedPlatform = index;
        return true;
    }

    public void ShowInterstitialIfReady(object _placement, Action<AdsResult> _nextAction)
    {
        if (IsReadyInterstitial(_placement)) ShowInterstitial(_placement, _nextAction);
        else _nextAction(AdsResult.Failed);
    }

    public void ShowRewardBasedIfReady(object _placement, Action<AdsResult> _nextAction)
    {
        if (IsReadyRewardBased(_placement)) ShowRewardBased(_placement, _nextAction);
        else _nextAction(AdsResult.Failed);
    }

    /// <summary>Shows on the remembered adapter (or the first ready one), stamping the placement as it starts.</summary>
    public virtual void ShowInterstitial(object _placement, Action<AdsResult> _callback)
    {
        IsShowingInterstital = true;
        var platform = choose(_placement, AdsType.Interstital);
        if (platform == null)
        {
            IsShowingInterstital = false;
            _callback(AdsResult.Failed);
            return;
        }
        raiseBeforePlay(_placement, AdsType.Interstital);
        UpdateLastPlayedAdsTime(_placement);
        show(platform, _placement, AdsType.Interstital, _callback);
    }

    /// <summary>Shows when the interval allows, on the remembered adapter (or the first ready one); stamps unless it failed.</summary>
    public virtual void ShowRewardBased(object _placement, Action<AdsResult> _callback)
    {
        IsShowingRewardBased = true;
        var platform = isPossiblePlayAds(_placement) ? choose(_placement, AdsType.RewardBase) : null;
        if (platform == null)
        {
            IsShowingRewardBased = false;
            _callback(AdsResult.Failed);
            return;
        }
        raiseBeforePlay(_placement, AdsType.RewardBase);
        show(platform, _placement, AdsType.RewardBase, _callback);
    }

    // ---- banners ----

    /// <summary>The first banner an adapter gives for the placement, else a placeholder; never none.</summary>
    public virtual IAdsBanner CreateBanner(object _placement, Color _backColor, Action<IAdsBanner>? _onLoadAction)
    {
        foreach (var p in adsPlatforms)
        {
            if (!p.IsReadyBanner(_placement)) continue;
            var banner = createBanner(_placement, _onLoadAction, p, _backColor);
            if (banner != null) return banner;
        }
        return new DummyBanner();
    }

    /// <summary>Forgets the banner when it is still the one kept for its placement.</summary>
    public virtual void RemoveBanner(IAdsBanner _banner)
    {
        foreach (var kv in bannerList)
        {
            if (!ReferenceEquals(kv.Value, _banner)) continue;
            bannerList.Remove(kv.Key);
            return;
        }
    }

    /// <summary>The banner kept for the placement, if any.</summary>
    public IAdsBanner? GetBanner(object _placement) => bannerList.GetValueOrDefault(_placement);

    // ---- consent and terms ----

    public List<string> GetTerms() => adsPlatforms.Select(p => p.TermsURL).ToList();

    /// <summary>Passes the flag to every adapter, and to those added later.</summary>
    public void SetUserConsent(bool _isEnabled)
    {
        userConsent = _isEnabled;
        foreach (var p in adsPlatforms) p.SetUserConsent(_isEnabled);
    }

    // ---- inside ----

    /// <summary>Open when more whole seconds than the interval have passed since the stamp; unregistered placements are closed.</summary>
    private bool isPossiblePlayAds(object _placement) =>
        adsData.TryGetValue(_placement, out var info) && Now - info.LastPlayedAdsTime > info.TimeInterval.AsInt;

    private int firstReady(object _placement, AdsType _type)
    {
        for (int i = 0; i < adsPlatforms.Count; i++)
        {
            var p = adsPlatforms[i];
            if (_type == AdsType.Interstital ? p.IsReadyInterstitial(_placement) : p.IsReadyRewardBased(_placement)) return i;
        }
        return -1;
    }

    private IAdsPlatform? choose(object _placement, AdsType _type)
    {
        int selected = _type == AdsType.Interstital ? selectedInterstitialPlatform : selectedRewardBasedPlatform;
        if (selected >= 0 && selected < adsPlatforms.Count) return adsPlatforms[selected];
        int index = firstReady(_placement, _type);
        return index < 0 ? null : adsPlatforms[index];
    }

    private void show(IAdsPlatform _platform, object _placement, AdsType _type, Action<AdsResult> _callback)
    {
        bool done = false;
        void complete(AdsResult r)
        {
            // An adapter that answers twice is a fault of the adapter; the caller hears one answer.
            if (done)
            {
                Log.Warning("[Ads] a second completion of one " + _type + " show of " + _placement + " was ignored (" + r + ")");
                return;
            }
            done = true;
            onComplete(_placement, _type, r, _callback);
        }
        try
        {
            if (_type == AdsType.Interstital) _platform.ShowInterstitial(_placement, complete);
            else _platform.ShowRewardBased(_placement, complete);
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Ads] the ad network failed to start a " + _type + " show of " + _placement);
            complete(AdsResult.Failed);
        }
    }

    // The flags, the after-play callbacks in order, the remembered adapter, then the caller.
    private void onComplete(object _placement, AdsType _type, AdsResult _result, Action<AdsResult> _callback)
    {
        if (_type == AdsType.Interstital) IsShowingInterstital = false;
        else
        {
            IsShowingRewardBased = false;
            if (_result != AdsResult.Failed) UpdateLastPlayedAdsTime(_placement);
        }
        foreach (var cb in OnAfterPlayedAdsCallback.ToArray())
        {
            try { cb(_placement, _type, _result); }
            catch (Exception e) { Log.Exception(e, "[Ads] an after-play callback failed"); }
        }
        if (_type == AdsType.Interstital) selectedInterstitialPlatform = -1;
        else selectedRewardBasedPlatform = -1;
        _callback(_result);
    }

    private void raiseBeforePlay(object _placement, AdsType _type)
    {
        foreach (var cb in OnBeforePlayAdsCallback.ToArray())
        {
            try { cb(_placement, _type); }
            catch (Exception e) { Log.Exception(e, "[Ads] a before-play callback failed"); }
        }
    }

    private IAdsBanner? createBanner(object _placement, Action<IAdsBanner>? _onLoadAction, IAdsPlatform _platform, Color _backColor)
    {
        var banner = _platform.CreateBanner(_placement, _backColor, _onLoadAction);
        if (banner == null) return null;
        if (bannerList.TryGetValue(_placement, out var old) && !ReferenceEquals(old, banner)) old.Destroy();
        bannerList[_placement] = banner;
        return banner;
    }
}
