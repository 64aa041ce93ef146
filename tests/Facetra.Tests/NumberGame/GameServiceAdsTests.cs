/*
 * Runs the game's ad set-up against a simulated ad network and a clock that the tests move. The
 * usual path is to answer a pending load, advance the clock, show the ad with results.Add as its
 * callback, let the network report through OnWorker, and step the host so that the game hears the
 * outcome. An ad is ready only when it is loaded and strictly more whole seconds than its interval
 * have passed; the interstitial also needs more cleared levels than the pass count. The tests
 * often change the game's constants after the set-up, because the gate reads them live.
 */
using Engine;
using Engine.Ads;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelDB.Core;
using ZelDB.Variable;
using ZelUtil.Ads;
using ZelUtil.ServerTime;
using ZelUtil.UI;
using static Facetra.Tests.NumberGame.AdSetupFixture;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace Facetra.Tests.NumberGame;

/// <summary>The game's ads set-up: units, intervals, the interstitial gate, the callbacks and the hooks that wait for an ad.</summary>
public sealed class GameServiceAdsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because restart swaps in a new fixture when a test needs another kind of run
    /// or work before the set-up.
    /// </summary>
    private AdSetupFixture f = new();
    private readonly List<AdsResult> results = new();

    public void Dispose() => f.Dispose();

    private void restart(bool laterRun = false, Action? beforeSetup = null)
    {
        // The old fixture goes first: the ads, tables and flow are static, so two fixtures must
        // not be alive together.
        f.Dispose();
        f = new AdSetupFixture(laterRun, beforeSetup);
    }

    // Shows a rewarded ad of the placement (loading it first when the set-up did not) and ends it by the script.
    private void playRewarded(AdsPlacement placement, string unit, string script)
    {
        // The set-up already asks for some units; a load is requested only when none is pending
        // for this one.
        if (f.Network.PendingLoads.All(a => a.UnitId != unit)) Ads.LoadRewardBased(placement);
        f.Answer(unit);
        Ads.ShowRewardBasedIfReady(placement, results.Add);
        var ad = f.Showing;
        Assert.Equal(unit, ad.UnitId);
        // The dimming must be up as soon as the ad shows, before the network reports anything.
        Assert.Equal(1, f.Dim.dimmedCount);
        foreach (var step in script.Split(' '))
        {
            // Each step of the script is reported through OnWorker, apart from the game's own
            // stepping, as a network callback would be.
            OnWorker(() =>
            {
                // Any word other than "earn" and "close" makes the ad fail to show, so a misspelt
                // script ends as a failure.
                if (step == "earn") f.Network.Earn((IRewardedAd)ad);
                else if (step == "close") f.Network.Close(ad);
                else f.Network.FailToShow(ad);
            });
        }
        // The callers read the results and the dimming only after this step, which brings the
        // worker's reports into the game.
        f.H.Step();
    }

    // Clears enough levels for the interstitial, moves past its first interval and shows it.
    private SimulatedFullScreenAd startInterstitial()
    {
        // Six is the smallest count that passes the gate with the default constants, as the
        // refusal at five in the theory below shows.
        StaticArtService.ClearedLevelCount = 6;
        f.Answer(CompleteUnit);
        f.Advance(61);
        Ads.ShowInterstitialIfReady(AdsPlacement.CompleteLevel, results.Add);
        return f.Showing;
    }

    [Theory]
    [InlineData(AdsPlacement.Hint, HintUnit)]
    [InlineData(AdsPlacement.RepairCrown, RepairUnit)]
    [InlineData(AdsPlacement.OpenLevel, OpenUnit)]
    public void EachRewardedPlacementPlaysOnItsAndroidUnitFromTheSecondAfterTheSetUp(AdsPlacement placement, string unit)
    {
        // Even an interval of 0 needs one whole second to pass, so nothing could be shown in the
        // second of the set-up itself.
        f.Advance(1);
        playRewarded(placement, unit, "earn close");
        Assert.Equal(new[] { AdsResult.Finished }, results);
    }

    [Fact]
    public void TheSetUpLoadsTheNextLevelInterstitialAndTheHintAdAndTheDoubleRewardHasNoIntervalOfItsOwn()
    {
        // Sorted by unit, so the order in which the set-up asks for its loads does not matter.
        Assert.Equal(new[] { (CompleteUnit, SimulatedAd.InterstitialFormat), (HintUnit, SimulatedAd.RewardedFormat) },
            f.Network.PendingLoads.Select(a => (a.UnitId, a.Format)).OrderBy(p => p.UnitId));
        f.Answer(HintUnit);
        f.Advance(5);
        // The stage plays the double reward under the hint placement; on its own it is never open.
        Ads.ShowRewardBasedIfReady(AdsPlacement.DoubleReward, results.Add);
        // The refusal arrives during the call itself: no host step lies between the show and this
        // check.
        Assert.Equal(new[] { AdsResult.Failed }, results);
        Assert.Null(f.Network.Showing);
        Assert.True(Ads.IsReadyRewardBased(AdsPlacement.Hint));
    }

    // cleared levels, run of the install: whether the gate lets the interstitial through
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(5, true, false)]
    [InlineData(5, false, false)]
    [InlineData(6, true, true)]
    public void TheNextLevelInterstitialWaitsUntilMoreLevelsThanThePassCountAreClearedReportingEachRefusalInTheInstallRun(
        int cleared, bool installRun, bool ready)
    {
        // The fixture starts as the run of the install, so only the other case needs a new one.
        if (!installRun) restart(laterRun: true);
        Assert.Equal(installRun, TableService.IsSetup);
        f.Answer(CompleteUnit);
        f.Advance(61);
        StaticArtService.ClearedLevelCount = cleared;
        // This question passes the gate once and the show below passes it again, which is why a
        // refusal in the install run is reported twice, for example two events with count=5.
        Assert.Equal(ready, Ads.IsReadyInterstitial(AdsPlacement.CompleteLevel));
        Ads.ShowInterstitialIfReady(AdsPlacement.CompleteLevel, results.Add);
        var refusals = f.Events.Where(e => e.StartsWith("FirstOpenAdsPass", StringComparison.Ordinal)).ToList();
        if (ready || !installRun) Assert.Empty(refusals);
        else Assert.Equal(new[] { "FirstOpenAdsPass{count=" + cleared + "}", "FirstOpenAdsPass{count=" + cleared + "}" }, refusals);
        // An ad that was let through has not ended yet and has no result, hence null; a refused
        // one has already reported Failed.
        Assert.Equal(ready ? null : AdsResult.Failed, results.Cast<AdsResult?>().SingleOrDefault());
        Assert.Equal(ready, f.Network.Showing != null);
    }

    [Fact]
    public void TheGateReadsThePassCountAndTheIntervalLive()
    {
        f.Answer(CompleteUnit);
        // Three levels would be refused under the default pass count; lowering it to 2 after the
        // set-up is what lets them through.
        StaticArtService.ClearedLevelCount = 3;
        GameService.Constant.IntersititalPassCount.AsInt = 2;
        GameService.Constant.InterstitialTime.AsInt = 10;
        // Ten seconds only equal the interval and are not enough; the eleventh opens the gate.
        f.Advance(10);
        Assert.False(Ads.IsReadyInterstitial(AdsPlacement.CompleteLevel));
        f.Advance(1);
        Assert.True(Ads.IsReadyInterstitial(AdsPlacement.CompleteLevel));
    }

    [Fact]
    public void AnInterstitialDimsTheGameStampsEveryPlacementAtItsStartAndReportsItsEnd()
    {
        var ad = startInterstitial();
        Assert.Equal(1, f.Dim.dimmedCount);
        Assert.Equal(new[] { "[Ads] Before Play CompleteLevel" }, f.AdsLines());
        // The hint ad is loaded while the interstitial shows, so that only the time stamp can hold
        // it back.
        f.Answer(HintUnit);
        // Every placement was stamped in this second: even the hint, whose interval is 0, waits for the next.
        Assert.False(Ads.IsReadyRewardBased(AdsPlacement.Hint));
        f.Advance(1);
        Assert.True(Ads.IsReadyRewardBased(AdsPlacement.Hint));

        OnWorker(() => f.Network.Close(ad));
        f.H.Step();
        Assert.Equal(new[] { AdsResult.Finished }, results);
        Assert.Equal(0, f.Dim.dimmedCount);
        Assert.Equal("[Ads] After Played /CompleteLevel/Finished", f.AdsLines()[^1]);
        Assert.Equal("play_ads_CompleteLevel{result=Finished}", f.Events[^1]);

        // The next interstitial loads after the close and waits a full interval from the start of this one.
        f.H.StepSeconds(1);
        f.Answer(CompleteUnit);
        // With the second advanced above, this makes 60 since the start of the last ad, which only
        // equals the interval; one more opens it.
        f.Advance(59);
        Assert.False(Ads.IsReadyInterstitial(AdsPlacement.CompleteLevel));
        f.Advance(1);
        Assert.True(Ads.IsReadyInterstitial(AdsPlacement.CompleteLevel));
    }

    // script of the network after the show, the result the game hears
    [Theory]
    [InlineData("earn close", AdsResult.Finished)]
    [InlineData("close", AdsResult.Skipped)]
    [InlineData("fail", AdsResult.Failed)]
    public void AfterARewardedAdOfAnyResultTheInterstitialMayFollowFromTheNextWholeSecond(string script, AdsResult result)
    {
        // Enough levels are cleared from the start, so the interval alone decides in this test.
        StaticArtService.ClearedLevelCount = 6;
        f.Answer(CompleteUnit);
        f.Advance(10);
        // Before the rewarded ad the interstitial still waits for its first interval.
        Assert.False(Ads.IsReadyInterstitial(AdsPlacement.CompleteLevel));
        playRewarded(AdsPlacement.Hint, HintUnit, script);
        Assert.Equal(new[] { result }, results);
        Assert.Equal(0, f.Dim.dimmedCount);
        Assert.Equal(new[] { "[Ads] Before Play Hint", "[Ads] After Played /Hint/" + result }, f.AdsLines());
        Assert.Equal("play_ads_Hint{result=" + result + "}", f.Events[^1]);

        Assert.False(Ads.IsReadyInterstitial(AdsPlacement.CompleteLevel));
        // Ready 11 seconds after the set-up, where the first interval alone would have held it
        // back until 61: the rewarded ad replaces the rest of that wait by its own, shorter
        // interval.
        f.Advance(1);
        Assert.True(Ads.IsReadyInterstitial(AdsPlacement.CompleteLevel));
    }

    [Fact]
    public void TheRewardedIntervalDelaysTheInterstitialAfterARewardedAd()
    {
        GameService.Constant.RvInterstitialTime.AsInt = 30;
        StaticArtService.ClearedLevelCount = 6;
        f.Answer(CompleteUnit);
        f.Advance(10);
        playRewarded(AdsPlacement.Hint, HintUnit, "close");
        // The rewarded ad at second 10 starts a wait of 30, so second 40 is still too early and 41
        // is the first to pass.
        f.Advance(30);
        Assert.False(Ads.IsReadyInterstitial(AdsPlacement.CompleteLevel));
        f.Advance(1);
        Assert.True(Ads.IsReadyInterstitial(AdsPlacement.CompleteLevel));
    }

    [Fact]
    public void TheBackKeyIsIgnoredWhileAnAdIsOnScreenAndTheServerClockIsNotCheckedThen()
    {
        int backs = 0;
        // The counter stands in for the flow's back action, so an ignored key leaves it unchanged.
        Flow.Instance.SetBackKeyAction(() => backs++);
        f.Advance(1);
        f.Answer(HintUnit);
        Ads.ShowRewardBasedIfReady(AdsPlacement.Hint, results.Add);
        // This hook tells the server clock that an ad is up; it must turn false again once the ad
        // is closed.
        Assert.True(ServerTimeManager.IsShowingAds());
        f.H.TapKey(Key.Escape);
        Assert.Equal(0, backs);

        OnWorker(() => f.Network.Close(f.Showing));
        f.H.Step();
        Assert.False(ServerTimeManager.IsShowingAds());
        f.H.TapKey(Key.Escape);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void AConsentSavedBeforeTheSetUpReachesTheAdNetworkAndALaterAnswerChangesLaterRequestsOnly()
    {
        const string terms = "https://ads.example/privacy";
        GdprPopup? popup = null;
        // The saved refusal and the popup have to exist before the set-up, since the set-up sends
        // the first load requests itself.
        restart(beforeSetup: () =>
        {
            Settings.Set(AdmobManager.TERMS_SETTING, terms);
            TableService.GetProperty("iaad", new IntVariable(GdprPopup.GDPR_STATE_NO))!.AsInt = GdprPopup.GDPR_STATE_NO;
            // The splash sets the consent popup up before it finishes the game service's set-up.
            popup = GdprPopupBuilder.Build(UiBuilder.Canvas().SceneObject);
            popup.Setup();
        });
        // The requests sent during the set-up already carry the refusal, so it was known before
        // the first of them.
        Assert.All(f.Network.PendingLoads, a => Assert.Equal("1", a.LastRequest!.Extras.GetValueOrDefault(AdmobManager.NON_PERSONALIZED_EXTRA)));

        // Only flips the switch; the load that follows must still carry the old answer.
        popup!.adsSettingButton!.IsSelect.AsBool = true;
        // The switch is the answer only once confirmed.
        Ads.LoadRewardBased(AdsPlacement.RepairCrown);
        Assert.Equal("1", f.Pending(RepairUnit).LastRequest!.Extras.GetValueOrDefault(AdmobManager.NON_PERSONALIZED_EXTRA));
        popup.ApplySetting();
        Ads.LoadRewardBased(AdsPlacement.OpenLevel);
        Assert.Empty(f.Pending(OpenUnit).LastRequest!.Extras);
        // A request keeps what it was sent with: the hint ad asked for during the set-up stays
        // non-personalized after the new answer.
        Assert.Equal("1", f.Pending(HintUnit).LastRequest!.Extras[AdmobManager.NON_PERSONALIZED_EXTRA]);

        // The popup's terms list takes the game's ad network's page.
        Assert.Equal(new[] { terms }, GdprPopup.AdsTerms());
    }
}
