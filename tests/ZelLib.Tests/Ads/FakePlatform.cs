/*
 * Stands in for an ad network, so a test decides what is ready, when a show ends and whether it
 * fails. Each load and show adds a line of the form "name.action" to a list passed in from
 * outside, so several platforms given one list leave a single ordered history. Readiness checks
 * are counted, not logged. A show keeps its callback in PendingShow until the test calls End with
 * a result.
 */
using Engine;
using ZelUtil.Ads;

namespace ZelLib.Tests.Ads;

/// <summary>An adapter whose readiness the test sets and whose shows wait until the test ends them.</summary>
public sealed class FakePlatform : IAdsPlatform
{
    private readonly string name;
    private readonly List<string> log;

    public FakePlatform(string name, List<string> log)
    {
        this.name = name;
        this.log = log;
    }

    public bool InterstitialReady { get; set; }
    public bool RewardedReady { get; set; }
    public int InterstitialAsked { get; private set; }
    public int RewardedAsked { get; private set; }
    /// <summary>
    /// End does not clear this, so it holds the latest callback until another show replaces it, and
    /// End before the first show fails on null.
    /// </summary>
    public Action<AdsResult>? PendingShow { get; private set; }
    public bool? Consent { get; private set; }
    public bool ThrowOnShow { get; set; }
    public Func<object, IAdsBanner?> Banner { get; set; } = _ => null;

    public void LoadInterstitial(object _placement) => log.Add(name + ".loadInterstitial");
    public bool IsReadyInterstitial(object _placement) { InterstitialAsked++; return InterstitialReady; }
    public void ShowInterstitial(object _placement, Action<AdsResult> _callback) => show("showInterstitial", _callback);
    public void LoadRewardBased(object _placement) => log.Add(name + ".loadRewarded");
    public bool IsReadyRewardBased(object _placement) { RewardedAsked++; return RewardedReady; }
    public void ShowRewardBased(object _placement, Action<AdsResult> _callback) => show("showRewarded", _callback);
    public bool IsReadyBanner(object _placement) => true;
    public IAdsBanner? CreateBanner(object _placement, Color _backColor, Action<IAdsBanner>? _onLoadBannerAction) => Banner(_placement);
    public string TermsURL => "https://terms.example/" + name;
    public void SetUserConsent(bool _isEnabled) => Consent = _isEnabled;

    /// <summary>Ends the pending show with the result (the adapter's completion).</summary>
    public void End(AdsResult result) => PendingShow!(result);

    private void show(string what, Action<AdsResult> callback)
    {
        log.Add(name + "." + what);
        // The throw comes after the log line but before the callback is kept, so a failed attempt
        // is still logged and PendingShow stays as it was.
        if (ThrowOnShow) throw new InvalidOperationException("network gone");
        PendingShow = callback;
    }
}
