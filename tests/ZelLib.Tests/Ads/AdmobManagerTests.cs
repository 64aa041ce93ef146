/*
 * Drives AdmobManager against the scripted network of AdNetworkFixture. The usual path is to ask
 * for a load, find the waiting request by its unit, complete it, show the ad, script how the show
 * ends and step some frames. The network is answered from worker threads, and a show's answer
 * reaches its caller only when the main thread steps. Tests that need a coarser frame or a shorter
 * ad dispose the fixture and put another in f, which the helpers and Dispose then use.
 */
using Engine.Ads;
using ZelUtil.Ads;
using static ZelLib.Tests.Ads.AdNetworkFixture;

namespace ZelLib.Tests.Ads;

public sealed class AdmobManagerTests : IDisposable
{
    private AdNetworkFixture f = new();

    public void Dispose() => f.Dispose();

    // Fails every load of the unit from a worker thread and notes the game time of each new request.
    private List<double> failLoads(string unit, int count)
    {
        // These are the times of requests, not of failures, so n entries give n - 1 waits. The
        // last request is failed too, which leaves a further retry due when the method returns.
        var requests = new List<double>();
        var h = f.H;
        while (requests.Count < count)
        {
            // At 0.25 seconds a frame, 400 * 4 frames cover 400 seconds, more than the longest
            // expected wait of 300. Callers therefore need the fixture with the 0.25 step.
            Assert.True(h.StepUntil(() => f.PendingOrNone(unit) != null, 400 * 4 + 40), "no retry came");
            requests.Add(h.Host.Time.Time);
            var ad = f.Pending(unit);
            OnWorker(() => f.Network.CompleteLoad(ad, false));
        }
        return requests;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FailedLoadsAreRetriedAfterDoublingWaitsUpToFiveMinutes(bool rewarded)
    {
        // The old fixture has to go first: its Dispose starts a new run state, which would
        // otherwise happen under the new fixture.
        f.Dispose();
        f = new AdNetworkFixture(dt: 0.25f);
        string unit = rewarded ? HintUnit : InterstitialUnit;
        if (rewarded) f.Adapter.LoadRewardBased(Place.Hint);
        else f.Adapter.LoadInterstitial(Place.CompleteLevel);
        var times = failLoads(unit, 12);
        // Pairs each request with the one after it, so twelve requests give the eleven waits
        // listed below.
        var waits = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
        // Doubling from 1 reaches 256 at the ninth wait; the tenth would be 512 and is held at
        // 300.
        var expected = new double[] { 1, 2, 4, 8, 16, 32, 64, 128, 256, 300, 300 };
        // The answer reaches the main thread on the next frame and the retry tween starts there:
        // a few frames on top of each wait.
        Assert.All(expected.Zip(waits), p => Assert.InRange(p.Second, p.First, p.First + 1.0));
        Assert.False(rewarded ? f.Adapter.IsReadyRewardBased(Place.Hint) : f.Adapter.IsReadyInterstitial(Place.CompleteLevel));
    }

    [Fact]
    public void AReadinessCheckDuringAPendingRetryLoadsAtOnceAndTheWaitStartsAgainAtOneSecond()
    {
        f.Dispose();
        f = new AdNetworkFixture(dt: 0.25f);
        f.Adapter.LoadInterstitial(Place.CompleteLevel);
        failLoads(InterstitialUnit, 4); // the last failure leaves an 8-second retry pending
        // Lets the main thread see the last failure, so that the retry is really pending when
        // readiness is checked.
        f.H.Step();
        // This is more than an assertion: the check itself starts the load that the next line
        // picks up.
        Assert.False(f.Adapter.IsReadyInterstitial(Place.CompleteLevel));
        var fresh = f.Pending(InterstitialUnit);
        // The pending retry finds the slot filled and does nothing.
        f.H.StepSeconds(10);
        // Ten seconds outlast the 8-second retry. Pending insists on exactly one waiting load, so
        // a second request from the retry would throw here.
        Assert.Same(fresh, f.Pending(InterstitialUnit));
        OnWorker(() => f.Network.CompleteLoad(fresh, false));
        double failedAt = f.H.Host.Time.Time;
        Assert.True(f.H.StepUntil(() => f.PendingOrNone(InterstitialUnit) != null, 40));
        // Had the failures still been counted from before, the next wait would be 16 seconds and
        // the 40 frames, 10 seconds, would run out first.
        Assert.InRange(f.H.Host.Time.Time - failedAt, 1.0, 2.0);
    }

    // Script of the network's notifications after a rewarded show, each from its own worker thread.
    [Theory]
    [InlineData("earn close", AdsResult.Finished)]
    [InlineData("close", AdsResult.Skipped)]
    [InlineData("close earn", AdsResult.Skipped)]
    [InlineData("close fail", AdsResult.Skipped)]
    [InlineData("earn close fail", AdsResult.Finished)]
    [InlineData("fail close", AdsResult.Failed)]
    [InlineData("earn fail close", AdsResult.Failed)]
    [InlineData("close close", AdsResult.Skipped)]
    public void ARewardedShowAnswersOnceWithTheFirstOfClosedAndFailedToShow(string script, AdsResult expected)
    {
        f.LoadRewarded(Place.Hint, HintUnit);
        // Picked out before the show, because showing starts the unit's next load and the network
        // then holds more than one ad for it.
        var ad = (IRewardedAd)f.Network.Ads.Single(a => a.UnitId == HintUnit && a.State == SimulatedAdState.Loaded);
        var answers = new List<(AdsResult result, int thread)>();
        f.Adapter.ShowRewardBased(Place.Hint, r => answers.Add((r, Environment.CurrentManagedThreadId)));
        // The first close or fail settles the result, and only an earn before it counts. In "close
        // earn" the reward comes too late, so the answer is Skipped; in "earn fail close" the
        // failure settles it, so the answer is Failed despite the reward.
        foreach (var step in script.Split(' '))
        {
            // OnWorker waits for its thread to end, so the notifications arrive strictly in script
            // order.
            OnWorker(() =>
            {
                switch (step)
                {
                    case "earn": f.Network.Earn(ad); break;
                    case "close": f.Network.Close(ad); break;
                    case "fail": f.Network.FailToShow(ad); break;
                }
            });
        }
        // No frame has run since the show, so an answer here would mean the callback was made on
        // the network's thread.
        Assert.Empty(answers);
        f.H.Step(3);
        // Comparing with a one-element array checks the result, the thread and that no second
        // answer came in the extra frames.
        Assert.Equal(new[] { (expected, f.MainThread) }, answers);
    }

    [Theory]
    [InlineData("close", AdsResult.Finished)]
    [InlineData("close fail", AdsResult.Finished)]
    [InlineData("fail close", AdsResult.Failed)]
    [InlineData("fail", AdsResult.Failed)]
    public void AnInterstitialAnswersOnceAndFailingToShowAnswersFailed(string script, AdsResult expected)
    {
        f.LoadInterstitial(Place.CompleteLevel, InterstitialUnit);
        var ad = (IInterstitialAd)f.Network.Ads.Single(a => a.State == SimulatedAdState.Loaded);
        var answers = new List<AdsResult>();
        f.Adapter.ShowInterstitial(Place.CompleteLevel, answers.Add);
        // An interstitial has no reward to earn, so closing it counts as Finished. Any step other
        // than "close" is taken as a failure to show.
        foreach (var step in script.Split(' '))
            OnWorker(() => { if (step == "close") f.Network.Close(ad); else f.Network.FailToShow(ad); });
        f.H.Step(3);
        Assert.Equal(new[] { expected }, answers);
        Assert.Equal(SimulatedAdState.Destroyed, ((SimulatedAd)ad).State);
    }

    [Fact]
    public void AnInterstitialAnswersBeforeTheNextOneStartsLoadingHalfASecondLater()
    {
        f.LoadInterstitial(Place.CompleteLevel, InterstitialUnit);
        var ad = (IInterstitialAd)f.Network.Ads.Single(a => a.State == SimulatedAdState.Loaded);
        var answers = new List<AdsResult>();
        f.Adapter.ShowInterstitial(Place.CompleteLevel, answers.Add);
        // A readiness check can start a load, so the next line makes sure that this one, made
        // during the show, did not.
        Assert.False(f.Adapter.IsReadyInterstitial(Place.CompleteLevel));
        Assert.Null(f.PendingOrNone(InterstitialUnit));
        OnWorker(() => f.Network.Close(ad));
        f.H.Step();
        Assert.Equal(new[] { AdsResult.Finished }, answers);
        Assert.Null(f.PendingOrNone(InterstitialUnit));
        // The two steps straddle the half second: nothing is requested by 0.45 seconds after the
        // answer, and by 0.55 the load is there.
        f.H.StepSeconds(0.45f);
        Assert.Null(f.PendingOrNone(InterstitialUnit));
        f.H.StepSeconds(0.1f);
        Assert.NotNull(f.PendingOrNone(InterstitialUnit));
    }

    [Fact]
    public void AShowWithNothingLoadedFailsAtOnce()
    {
        // Hint and CompleteLevel are registered but were never loaded, and OpenLevel has no unit
        // in this fixture.
        var answers = new List<AdsResult>();
        f.Adapter.ShowRewardBased(Place.Hint, answers.Add);
        f.Adapter.ShowInterstitial(Place.CompleteLevel, answers.Add);
        f.Adapter.ShowRewardBased(Place.OpenLevel, answers.Add);
        // A load under way is not an ad to show either.
        f.Adapter.LoadRewardBased(Place.RepairCrown);
        f.Adapter.ShowRewardBased(Place.RepairCrown, answers.Add);
        // No frame is stepped before this, so all four failures were given inside the show calls.
        Assert.Equal(Enumerable.Repeat(AdsResult.Failed, 4), answers);
        // The refused show leaves the load under way in place.
        Assert.NotNull(f.PendingOrNone(RepairUnit));
    }

    [Fact]
    public void AnUnregisteredPlacementIsNeverReadyLoadsNothingAndHasNoBanner()
    {
        Assert.False(f.Adapter.IsReadyInterstitial(Place.OpenLevel));
        Assert.False(f.Adapter.IsReadyRewardBased(Place.OpenLevel));
        f.Adapter.LoadInterstitial(Place.OpenLevel);
        // Covers the readiness checks as well as the load call, since a check on a registered
        // placement can request an ad.
        Assert.Empty(f.Network.Ads);
        Assert.Null(f.Adapter.CreateBanner(Place.OpenLevel, Engine.Color.Black, null));
    }

    [Fact]
    public void TwoPlacementsOfOneUnitShareItsRewardedAdAndItsReload()
    {
        f.LoadRewarded(Place.Hint, HintUnit);
        Assert.True(f.Adapter.IsReadyRewardBased(Place.DoubleReward));
        // The fixture gives Hint and DoubleReward the same unit, so the second placement is ready
        // without an ad of its own.
        Assert.Single(f.Network.Ads);

        f.Adapter.ShowRewardBased(Place.DoubleReward, _ => { });
        Assert.False(f.Adapter.IsReadyRewardBased(Place.Hint));
        Assert.False(f.Adapter.IsReadyRewardBased(Place.DoubleReward));
        // The next one started loading as the show began, and serves both placements.
        var next = f.Pending(HintUnit);
        // No frame is stepped after this: readiness follows the network's answer at once, unlike
        // the callbacks of a show.
        OnWorker(() => f.Network.CompleteLoad(next, true));
        Assert.True(f.Adapter.IsReadyRewardBased(Place.Hint));
        Assert.True(f.Adapter.IsReadyRewardBased(Place.DoubleReward));
        // One ad was shown and one loaded after it; the readiness checks in between added no
        // third.
        Assert.Equal(2, f.Network.Ads.Count);
    }

    [Fact]
    public void WithoutConsentLaterRequestsAskForNonPersonalisedAdsAndLoadsUnderWayKeepTheirs()
    {
        // Nobody consents by default: a request before the answer is not personalised.
        f.Adapter.LoadRewardBased(Place.Hint);
        // Kept so that its request can be read after the consent has changed, which proves the
        // change does not reach back to it.
        var before = f.Pending(HintUnit);
        f.Ads.SetUserConsent(true);
        // Each stage loads a unit that has nothing waiting, so that a new request is made under
        // the consent of that moment.
        f.Adapter.LoadInterstitial(Place.CompleteLevel);
        var after = f.Pending(InterstitialUnit);
        Assert.Equal(new Dictionary<string, string> { ["npa"] = "1" }, before.LastRequest!.Extras);
        Assert.Empty(after.LastRequest!.Extras);

        f.Ads.SetUserConsent(false);
        f.Adapter.LoadRewardBased(Place.RepairCrown);
        Assert.Equal(new Dictionary<string, string> { ["npa"] = "1" }, f.Pending(RepairUnit).LastRequest!.Extras);

        // The ad log holds each request with its extras.
        var loads = f.AdLogLines().Where(l => (string?)l["event"] == "load").ToList();
        Assert.Equal(new[] { HintUnit, InterstitialUnit, RepairUnit }, loads.Select(l => (string?)l["unit"]));
        // The extras are logged even when empty: the middle request, made with consent, has none.
        Assert.Equal(new[] { 1, 0, 1 }, loads.Select(l => l["extras"]!.AsObject().Count));
        Assert.Equal("1", (string?)loads[0]["extras"]!["npa"]);
    }

    [Fact]
    public void RegisteringAPlacementAgainReplacesItsUnitAndForgetsTheOldAd()
    {
        f.LoadInterstitial(Place.CompleteLevel, InterstitialUnit);
        f.Adapter.SetAdsSettingAndroidOnly("unit-other", Place.CompleteLevel);
        Assert.Equal("unit-other", f.Adapter.GetPlatformId(Place.CompleteLevel));
        // The ad loaded for the old unit is no longer offered, although it was never shown.
        Assert.False(f.Adapter.IsReadyInterstitial(Place.CompleteLevel));
        Assert.NotNull(f.PendingOrNone("unit-other"));
        var answers = new List<AdsResult>();
        f.Adapter.ShowInterstitial(Place.CompleteLevel, answers.Add);
        // The new unit's load is still waiting, so the show has nothing to play and fails without
        // a frame.
        Assert.Equal(new[] { AdsResult.Failed }, answers);
    }

    [Fact]
    public void TheFacadeOverTheAdapterPlaysARewardedAdOnScreenToItsReward()
    {
        f.Dispose();
        f = new AdNetworkFixture(rewardedSeconds: 2f);
        f.Ads.SetAdsSetting(Place.Hint, 0);
        // The interval must be exceeded, not just met. Setting the stamp one second back makes 1 >
        // 0 true, so the show is allowed without waiting.
        f.Ads.UpdateLastPlayedAdsTimeAll(-1);
        f.Ads.LoadRewardBased(Place.Hint);
        f.Answer(HintUnit, true);
        var answers = new List<AdsResult>();
        f.Ads.ShowRewardBasedIfReady(Place.Hint, answers.Add);
        var screen = f.H.Host.FindFirst<SimulatedAdScreen>();
        Assert.NotNull(screen);
        Assert.True(f.Ads.IsShowingRewardBased);
        // Runs just past the 2 seconds of the ad, so the reward comes from watching time on the
        // screen and not from a scripted call.
        f.H.StepSeconds(2.1f);
        screen!.CloseButton!.Click();
        // The click's result needs frames to travel through the adapter to the facade and its
        // caller.
        f.H.Step(2);
        Assert.Equal(new[] { AdsResult.Finished }, answers);
        Assert.False(f.Ads.IsShowingAds);
        Assert.Null(f.H.Host.FindFirst<SimulatedAdScreen>());
    }
}
