/*
 * Checks AdsManager, the facade in front of the ad adapters, with FakePlatform adapters and a
 * clock that moves only when advance is called. The adapters write their calls to one shared list,
 * log, and subscribe adds the before-play and after-play callbacks to it, so comparing that list
 * proves the order between them. A show stays open until the test calls End on the fake. The run
 * state is started anew before Instance is taken, because the tests count on a facade without
 * adapters or stamps from an earlier test.
 */
using Engine;
using ZelDB.Variable;
using ZelUtil.Ads;

namespace ZelLib.Tests.Ads;

public sealed class AdsManagerTests : IDisposable
{
    private enum Place { Hint, RepairCrown, OpenLevel, CompleteLevel, DoubleReward }

    /// <summary>
    /// Falls on a whole second, so that a stampAt of 0.9 is exactly nine tenths into a clock
    /// second.
    /// </summary>
    private static readonly DateTime start = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Local);
    private DateTime now = start;
    private readonly List<string> log = new();
    private readonly AdsManager ads;

    public AdsManagerTests()
    {
        RunState.StartNext();
        ads = AdsManager.Instance;
        // The lambda reads the field at each call, so advance takes effect without setting the
        // clock again.
        ads.Clock = () => now;
    }

    public void Dispose()
    {
        RunState.StartNext();
    }

    /// <summary>
    /// Adapters are asked in the order in which they are added here, so the order of these calls
    /// matters in tests with two of them.
    /// </summary>
    private FakePlatform platform(string name, bool ready = true)
    {
        var p = new FakePlatform(name, log) { InterstitialReady = ready, RewardedReady = ready };
        ads.AddAdsPlatform(p);
        return p;
    }

    /// <summary>
    /// Two after-play callbacks are added to show that they run in the order of subscription. The
    /// first also records whether the showing flag is already down while it runs.
    /// </summary>
    private void subscribe()
    {
        ads.SubscribeBeforePlayAds((p, t) => log.Add($"before {p} {t}"));
        ads.SubscribeAfterPlayedAds((p, t, r) => log.Add($"after1 {p} {t} {r} showing={ads.IsShowingAds}"));
        ads.SubscribeAfterPlayedAds((p, t, r) => log.Add($"after2 {p} {t} {r}"));
    }

    private void advance(double seconds) => now = now.AddSeconds(seconds);

    // stampAt: fraction of the second in which the placement is registered; offsetAll: an
    // UpdateLastPlayedAdsTimeAll right after; then the clock moves on by `later` seconds.
    [Theory]
    [InlineData(0, 0.0, null, 0.99, false)]
    [InlineData(0, 0.0, null, 1.0, true)]
    [InlineData(60, 0.5, null, 60.4, false)]
    [InlineData(60, 0.5, null, 60.5, true)]
    [InlineData(60, 0.9, null, 60.05, false)]
    [InlineData(60, 0.0, -60L, 0.0, false)]
    [InlineData(60, 0.0, -60L, 1.0, true)]
    [InlineData(60, 0.0, -61L, 0.0, true)]
    [InlineData(0, 0.0, 30L, 30.0, false)]
    [InlineData(0, 0.0, 30L, 31.0, true)]
    public void TheIntervalIsMeasuredInWholeClockSecondsAndMustBeExceeded(int interval, double stampAt, long? offsetAll, double later, bool open)
    {
        // Stamp and check are both cut to whole seconds before they are compared. With interval 60
        // and a stamp at 0.5, checking 60.4 later is at 60.9, second 60, and 60 > 60 is false;
        // checking 60.5 later is at second 61, which is open.
        platform("a");
        advance(stampAt);
        ads.SetAdsSetting(Place.CompleteLevel, interval);
        // The offset sets the stamp relative to now. With interval 60, -61 opens at once, while
        // with interval 0 an offset of 30 puts the stamp ahead and keeps the placement closed
        // through second 30.
        if (offsetAll is long offset) ads.UpdateLastPlayedAdsTimeAll(offset);
        advance(later);
        Assert.Equal(open, ads.IsReadyInterstitial(Place.CompleteLevel));
        Assert.Equal(open, ads.IsReadyRewardBased(Place.CompleteLevel));
    }

    [Fact]
    public void ALiveIntervalVariableTakesEffectAtTheNextCheck()
    {
        platform("a");
        var interval = new IntVariable(60);
        // The variable itself is handed over, not its value, so the facade can read it afresh. The
        // 30 elapsed seconds are too few against 60 and enough against 10, with no movement of the
        // clock between the checks.
        ads.SetAdsSetting(Place.CompleteLevel, interval);
        advance(30);
        Assert.False(ads.IsReadyInterstitial(Place.CompleteLevel));
        interval.AsInt = 10;
        Assert.True(ads.IsReadyInterstitial(Place.CompleteLevel));
    }

    [Fact]
    public void AnUnregisteredPlacementIsNeverReadyAndFailsItsShowsAtOnce()
    {
        var p = platform("a");
        var results = new List<AdsResult>();
        Assert.False(ads.IsReadyInterstitial(Place.Hint));
        Assert.False(ads.IsReadyRewardBased(Place.Hint));
        ads.ShowRewardBased(Place.Hint, results.Add);
        ads.ShowInterstitialIfReady(Place.Hint, results.Add);
        // Stamping a placement that was never registered must pass without an exception.
        ads.UpdateLastPlayedAdsTime(Place.Hint);
        Assert.Equal(new[] { AdsResult.Failed, AdsResult.Failed }, results);
        // The refusal comes before any adapter is asked.
        Assert.Equal(0, p.InterstitialAsked + p.RewardedAsked);
        Assert.False(ads.IsShowingAds);
    }

    [Fact]
    public void APredicateThatRefusesFailsTheShowAtOnceAndRunsOnEveryCheckEvenWhileTheIntervalIsClosed()
    {
        var p = platform("a");
        int asked = 0;
        bool allow = false;
        ads.SetAdsSetting(Place.CompleteLevel, 60);
        // The counter shows how often the predicate runs, and allow lets the test change its
        // answer later.
        ads.CustomReadyInterstitial(Place.CompleteLevel, () => { asked++; return allow; });

        // Interval closed: the predicate still runs.
        Assert.False(ads.IsReadyInterstitial(Place.CompleteLevel));
        Assert.Equal(1, asked);

        // Opens the interval, so that the predicate alone is left to refuse the show.
        advance(61);
        var results = new List<AdsResult>();
        ads.ShowInterstitialIfReady(Place.CompleteLevel, results.Add);
        Assert.Equal(new[] { AdsResult.Failed }, results);
        // The whole show attempt runs the predicate once, taking the count from 1 to 2.
        Assert.Equal(2, asked);
        // A refusing predicate stops the attempt before the adapter is asked whether it is ready.
        Assert.Equal(0, p.InterstitialAsked);
        Assert.DoesNotContain(log, l => l.Contains("show"));

        allow = true;
        Assert.True(ads.IsReadyInterstitial(Place.CompleteLevel));
        Assert.Equal(3, asked);
    }

    [Fact]
    public void AnInterstitialIsStampedAsItStartsAndAnswersItsCallerAfterTheFlagsAndAfterPlayCallbacks()
    {
        var p = platform("a");
        subscribe();
        ads.SetAdsSetting(Place.CompleteLevel, 60);
        ads.SetAdsSetting(Place.Hint, 0);
        advance(61);
        ads.ShowInterstitialIfReady(Place.CompleteLevel, r => log.Add($"caller {r} showing={ads.IsShowingAds}"));

        Assert.True(ads.IsShowingInterstital);
        Assert.True(ads.IsShowingAds);
        // The before-play callback runs ahead of the adapter's show, and nothing more is logged
        // until the ad ends.
        Assert.Equal(new[] { "before CompleteLevel Interstital", "a.showInterstitial" }, log);
        // Stamped at the start: closed again for the next 60 seconds, the other placement untouched.
        advance(30);
        // The ad ends 30 seconds after it started. This gap lets the later checks tell a stamp at
        // the start from one at the end.
        p.End(AdsResult.Finished);
        Assert.Equal(new[]
        {
            "before CompleteLevel Interstital", "a.showInterstitial",
            "after1 CompleteLevel Interstital Finished showing=False", "after2 CompleteLevel Interstital Finished",
            "caller Finished showing=False",
        }, log);
        // 30 seconds have passed since the start, short of the 60 required.
        Assert.False(ads.IsReadyInterstitial(Place.CompleteLevel));
        Assert.True(ads.IsReadyInterstitial(Place.Hint));
        // Now 61 seconds since the start but only 31 since the end, so being open proves that the
        // start was stamped.
        advance(31);
        Assert.True(ads.IsReadyInterstitial(Place.CompleteLevel));
    }

    [Fact]
    public void AFailedInterstitialKeepsItsStampAndReachesTheAfterPlayCallbacks()
    {
        var p = platform("a");
        subscribe();
        ads.SetAdsSetting(Place.CompleteLevel, 10);
        advance(11);
        var results = new List<AdsResult>();
        ads.ShowInterstitialIfReady(Place.CompleteLevel, results.Add);
        p.End(AdsResult.Failed);
        Assert.Equal(new[] { AdsResult.Failed }, results);
        Assert.Contains("after2 CompleteLevel Interstital Failed", log);
        // Only 5 of the 10 seconds have passed since the failed attempt, so it holds the placement
        // closed just as a finished one would.
        advance(5);
        Assert.False(ads.IsReadyInterstitial(Place.CompleteLevel));
    }

    [Theory]
    [InlineData(AdsResult.Finished, true)]
    [InlineData(AdsResult.Skipped, true)]
    [InlineData(AdsResult.Failed, false)]
    public void ARewardedAdIsStampedWhenItEndsUnlessItFailed(AdsResult result, bool stamped)
    {
        var p = platform("a");
        subscribe();
        ads.SetAdsSetting(Place.Hint, 60);
        advance(61);
        var results = new List<AdsResult>();
        ads.ShowRewardBasedIfReady(Place.Hint, results.Add);
        Assert.True(ads.IsShowingRewardBased);
        // The ad runs for 10 seconds before its result arrives.
        advance(10);
        p.End(result);
        Assert.Equal(new[] { result }, results);
        Assert.False(ads.IsShowingRewardBased);
        Assert.Contains($"after1 Hint RewardBase {result} showing=False", log);
        advance(1);
        // A stamp from the end is 1 second old and keeps the placement closed. After a failure the
        // stamp from registration still stands, 61 + 10 + 1 = 72 seconds old, so it is open.
        Assert.Equal(!stamped, ads.IsReadyRewardBased(Place.Hint));
    }

    [Fact]
    public void ShowRewardBasedAppliesTheIntervalItself()
    {
        var p = platform("a");
        subscribe();
        ads.SetAdsSetting(Place.Hint, 60);
        var results = new List<AdsResult>();
        // The clock has not moved since registration, so the interval is closed. The adapter is
        // ready, which leaves the interval as the reason for the failure.
        ads.ShowRewardBased(Place.Hint, r => results.Add(r));
        Assert.Equal(new[] { AdsResult.Failed }, results);
        Assert.False(ads.IsShowingRewardBased);
        // A show refused this early reaches neither the play callbacks nor the adapter.
        Assert.Empty(log);
        Assert.Null(p.PendingShow);
    }

    [Fact]
    public void WithNoAdapterReadyAShowFailsSynchronouslyWithTheFlagsAlreadyDown()
    {
        var p = platform("a", ready: false);
        subscribe();
        ads.SetAdsSetting(Place.Hint, 0);
        ads.SetAdsSetting(Place.CompleteLevel, 0);
        advance(1);
        // Each entry reads the flag inside the callback, since a caller may start something else
        // from there and must not find an ad still showing.
        var seen = new List<string>();
        ads.ShowRewardBasedIfReady(Place.Hint, r => seen.Add($"{r} {ads.IsShowingAds}"));
        ads.ShowInterstitial(Place.CompleteLevel, r => seen.Add($"{r} {ads.IsShowingAds}"));
        ads.ShowRewardBased(Place.Hint, r => seen.Add($"{r} {ads.IsShowingAds}"));
        Assert.Equal(new[] { "Failed False", "Failed False", "Failed False" }, seen);
        // The play callbacks belong to shows that start; these never did.
        Assert.Empty(log);
        // Shows that the attempts got past the interval and failed because the adapter had
        // nothing.
        Assert.True(p.InterstitialAsked > 0);
    }

    [Fact]
    public void TheFirstReadyAdapterShowsAndTheNextShowAsksAgainFromTheFirst()
    {
        var first = platform("first", ready: false);
        var second = platform("second");
        ads.SetAdsSetting(Place.CompleteLevel, 0);
        advance(1);
        ads.ShowInterstitialIfReady(Place.CompleteLevel, _ => { });
        Assert.Contains("second.showInterstitial", log);
        // Ends this show, so that the flags are down before the next one is tried.
        second.End(AdsResult.Finished);

        first.InterstitialReady = true;
        log.Clear();
        advance(2);
        ads.ShowInterstitialIfReady(Place.CompleteLevel, _ => { });
        Assert.Equal(new[] { "first.showInterstitial" }, log);
        // Asked once for each show: having chosen the second adapter before does not make the
        // facade skip the first.
        Assert.Equal(2, first.InterstitialAsked);
    }

    [Fact]
    public void ARememberedAdapterIsShownOnWithoutBeingAskedAgain()
    {
        var p = platform("a");
        ads.SetAdsSetting(Place.Hint, 0);
        advance(1);
        // This check makes the facade remember the adapter that said yes; the show below relies on
        // it having run first.
        Assert.True(ads.IsReadyRewardBased(Place.Hint));
        // Were the adapter asked again, the show would now fail.
        p.RewardedReady = false;
        ads.ShowRewardBased(Place.Hint, _ => { });
        // The count stays at the one question from the readiness check.
        Assert.Equal(1, p.RewardedAsked);
        Assert.NotNull(p.PendingShow);
    }

    [Fact]
    public void ACallerHearsOneAnswerEvenWhenTheAdapterAnswersTwiceOrThrows()
    {
        var p = platform("a");
        ads.SetAdsSetting(Place.Hint, 0);
        advance(1);
        var results = new List<AdsResult>();
        using (var capture = new LogCapture())
        {
            ads.ShowRewardBasedIfReady(Place.Hint, results.Add);
            p.End(AdsResult.Finished);
            // The second End goes to a show that was already answered. It is logged as a warning
            // and does not reach the caller.
            p.End(AdsResult.Failed);
            Assert.True(capture.Contains("second completion", LogLevel.Warning));
        }
        Assert.Equal(new[] { AdsResult.Finished }, results);

        p.ThrowOnShow = true;
        // Moves past the stamp left by the finished ad, so that the interval does not refuse the
        // show before the adapter can throw.
        advance(5);
        results.Clear();
        ads.ShowRewardBasedIfReady(Place.Hint, results.Add);
        // The adapter's exception is turned into a Failed answer and does not escape from the show
        // call.
        Assert.Equal(new[] { AdsResult.Failed }, results);
        Assert.False(ads.IsShowingAds);
    }

    [Fact]
    public void ASecondBannerOfAPlacementReplacesTheFirstAndTheFirstLeavingKeepsTheSecond()
    {
        var p = platform("a");
        // Two distinct objects are needed, as the test tells the banners apart by reference.
        var made = new Queue<FakeBanner>(new[] { new FakeBanner(), new FakeBanner() });
        p.Banner = _ => made.Dequeue();
        var first = (FakeBanner)ads.CreateBanner(Place.Hint, Color.Black, null);
        var second = (FakeBanner)ads.CreateBanner(Place.Hint, Color.Black, null);
        // Creating the second banner destroyed the first, exactly once.
        Assert.Equal(1, first.Destroyed);
        Assert.Same(second, ads.GetBanner(Place.Hint));
        // A banner that is no longer the registered one must not clear the slot when it leaves.
        ads.RemoveBanner(first);
        Assert.Same(second, ads.GetBanner(Place.Hint));
        second.Destroy();
        Assert.Null(ads.GetBanner(Place.Hint));
    }

    [Fact]
    public void WithoutABannerFromAnyAdapterAPlaceholderIsHandedOutAndNotKept()
    {
        platform("a");
        var banner = ads.CreateBanner(Place.Hint, Color.Black, null);
        // Callers get an object they can use in place of null, even when no adapter supplies a
        // banner.
        Assert.IsType<DummyBanner>(banner);
        Assert.Null(ads.GetBanner(Place.Hint));
        // Destroying the placeholder must work although the facade does not hold it.
        banner.Destroy();
    }

    [Fact]
    public void TermsAndConsentGoToEveryAdapterInOrder()
    {
        Assert.Empty(ads.GetTerms());
        var a = platform("a");
        var b = platform("b");
        Assert.Equal(new[] { "https://terms.example/a", "https://terms.example/b" }, ads.GetTerms());
        ads.SetUserConsent(false);
        // Consent on the fake is nullable, so false here means it was told no, as opposed to never
        // being told.
        Assert.Equal((false, false), (a.Consent, b.Consent));
    }

    [Fact]
    public void AnAdapterAddedAfterTheConsentWasGivenGetsItAndOneAddedBeforeAnyConsentGetsNone()
    {
        // Null means that the facade sent nothing: it does not pass on a default before the user
        // has answered.
        var early = platform("early");
        Assert.Null(early.Consent);
        // The consent popup is set up before the game adds its network.
        ads.SetUserConsent(false);
        // The consent given earlier is handed over as the adapter is added, with no further call.
        var late = platform("late");
        Assert.Equal((false, false), (early.Consent, late.Consent));
        ads.SetUserConsent(true);
        Assert.Equal((true, true), (early.Consent, late.Consent));
    }

    [Fact]
    public void LoadsAskEveryAdapterInOrder()
    {
        platform("a");
        platform("b");
        ads.LoadInterstitial(Place.CompleteLevel);
        ads.LoadRewardBased(Place.Hint);
        // A load goes to all the adapters, unlike a show, which stops at the first ready one.
        // Neither placement was registered, so loads do not depend on SetAdsSetting.
        Assert.Equal(new[] { "a.loadInterstitial", "b.loadInterstitial", "a.loadRewarded", "b.loadRewarded" }, log);
    }
}
