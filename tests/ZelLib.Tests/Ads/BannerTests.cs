/*
 * Covers network banners, house banners and the house interstitial in a headless run at four
 * frames a second. A network banner comes from the facade and asks for its load after a short
 * delay; when that fails, a new controller takes its place after a wait kept in the static
 * AdmobBannerController.ReloadTime. House ads are built by HouseAdsBuilder straight onto a canvas
 * and need no load from the network. Destruction is checked after a frame has been stepped.
 */
using System.Numerics;
using Engine;
using Engine.Ads;
using Engine.UI;
using ZelUtil.Ads;
using ZelUtil.PublishingUtil;
using static ZelLib.Tests.Ads.AdNetworkFixture;

namespace ZelLib.Tests.Ads;

public sealed class BannerTests : IDisposable
{
    private const string BannerUnit = "unit-banner";
    private readonly AdNetworkFixture f = new(dt: 0.25f);

    /// <summary>
    /// The fixture registers no banner unit, so this must come before a test asks the facade for a
    /// network banner.
    /// </summary>
    public BannerTests() => f.Adapter.SetAdsSettingAndroidOnly(BannerUnit, Place.OpenLevel);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Valid only while the facade holds a network banner for the placement; another kind would
    /// fail the cast.
    /// </summary>
    private AdmobBannerController Current => (AdmobBannerController)f.Ads.GetBanner(Place.OpenLevel)!;

    // Lets the banner's short start-up delay pass and answers its load.
    private void answerBanner(bool filled)
    {
        // Eight frames are 2 seconds at this step, enough for the start-up delay.
        Assert.True(f.H.StepUntil(() => f.PendingOrNone(BannerUnit) != null, 8));
        var view = f.Pending(BannerUnit);
        OnWorker(() => f.Network.CompleteLoad(view, filled));
        f.H.Step();
    }

    // Seconds until the facade holds a banner other than `old`.
    private double secondsUntilReplaced(AdmobBannerController old)
    {
        double from = f.H.Host.Time.Time;
        // Compares references, so an emptied slot would end the wait too. The limit of 4 * 700
        // frames is 700 seconds, well beyond the waits measured.
        Assert.True(f.H.StepUntil(() => !ReferenceEquals(f.Ads.GetBanner(Place.OpenLevel), old), 4 * 700));
        return f.H.Host.Time.Time - from;
    }

    [Fact]
    public void AFailedBannerIsReplacedAfter60Then120SecondsAndASuccessSetsTheWaitBack()
    {
        var loadedBanners = new List<IAdsBanner>();
        var first = (AdmobBannerController)f.Ads.CreateBanner(Place.OpenLevel, Color.Black, loadedBanners.Add);
        answerBanner(false);
        // The 0.75 above the wait allows three frames for the answer to arrive and the timer to
        // start.
        Assert.InRange(secondsUntilReplaced(first), 60, 60.75);
        f.H.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(SimulatedAdState.Destroyed, ((SimulatedAd)first.BannerView!).State);

        var second = Current;
        answerBanner(false);
        // The replacement carries on the series, since the wait is shared by the controllers and
        // not kept in each.
        Assert.InRange(secondsUntilReplaced(second), 120, 120.75);

        var third = Current;
        answerBanner(true);
        f.H.Step();
        // The callback was given only when the first banner was created, yet it fires for the
        // third, and not for the two that failed.
        Assert.Equal(new IAdsBanner[] { third }, loadedBanners);
        Assert.Equal(AdmobBannerController.FIRST_RELOAD_TIME, AdmobBannerController.ReloadTime);
        // The next failure waits 60 seconds again; the loaded callback follows to each new banner.
        third.BannerView!.Load(new AdRequest());
        answerBanner(false);
        // The success in between is what brings this back to 60, below the 120 of the failure
        // before.
        Assert.InRange(secondsUntilReplaced(third), 60, 60.75);
        answerBanner(true);
        f.H.Step();
        Assert.Equal(2, loadedBanners.Count);
    }

    [Theory]
    [InlineData(0f, BannerPosition.Bottom)]
    [InlineData(-300f, BannerPosition.Bottom)]
    [InlineData(0.1f, BannerPosition.Top)]
    public void ANetworkBannerGoesToTheTopWhenItsParentSitsAboveZero(float parentY, BannerPosition expected)
    {
        // The view knows only top and bottom, chosen by the parent's height: above zero is Top,
        // while zero itself and anything below is Bottom. The offset of 5 and 7 goes to the
        // controller's own transform.
        var banner = (AdmobBannerController)f.Ads.CreateBanner(Place.OpenLevel, Color.Black, null);
        var parent = new SceneObject("Slot");
        parent.Transform.LocalPosition = new Vector3(0, parentY, 0);
        banner.SetPosition(parent.Transform, new Vector2(5, 7));
        Assert.Same(parent, banner.SceneObject.Parent);
        Assert.Equal(new Vector3(5, 7, 0), banner.Transform.LocalPosition);
        Assert.Equal(expected, ((SimulatedBannerView)banner.BannerView!).Position);
    }

    [Fact]
    public void ADestroyedBannerThatWasReplacedLeavesTheNewerOneRegistered()
    {
        var first = (AdmobBannerController)f.Ads.CreateBanner(Place.OpenLevel, Color.Black, null);
        var second = (AdmobBannerController)f.Ads.CreateBanner(Place.OpenLevel, Color.Black, null);
        // The first banner's removal is complete after this frame, and the slot must still hold
        // the second.
        f.H.Step();
        Assert.True(first.IsDestroyed);
        Assert.Same(second, Current);
        second.Destroy();
        f.H.Step();
        Assert.Null(f.Ads.GetBanner(Place.OpenLevel));
    }

    [Theory]
    [InlineData("com.example.stars", "spring_sale", "market://details?id=com.example.stars&referrer=utm_source%3Dkovalu%26utm_campaign%3Dspring_sale")]
    [InlineData("com.example.stars", "a&b=c", "market://details?id=com.example.stars&referrer=utm_source%3Dkovalu%26utm_campaign%3Da%26b%3Dc")]
    public void TheHouseBannerReportsTheClickAndAsksForTheStorePage(string androidId, string campaign, string link)
    {
        var opened = new List<string>();
        // The launcher is static and shared with other tests, so it is kept here and put back in
        // the finally block even when an assertion fails.
        var launcher = AddressOpener.Launcher;
        AddressOpener.Launcher = opened.Add;
        try
        {
            using var capture = new LogCapture();
            var canvas = UiBuilder.Canvas();
            var banner = HouseAdsBuilder.Banner(canvas.SceneObject, "Stars", "Join the stars", "ios-id", androidId, campaign);
            f.H.Step();
            banner.SceneObject.Find("GetButton")!.GetComponent<PressButton>()!.Click();

            // The referrer is percent-encoded once as a whole: = becomes %3D and & becomes %26, so
            // the campaign a&b=c ends as a%26b%3Dc.
            Assert.Equal(link, PublishingUtil.StoreLink(androidId, campaign));
            // No app store runs on the desktop: the store link is logged, not handed to the browser.
            Assert.Empty(opened);
            Assert.True(capture.Contains("store link not opened: " + link, LogLevel.Info));
            // Single also proves that one click wrote just one event.
            var line = File.ReadAllLines(Path.Combine(f.Folder, ZelUtil.Analytics.LocalEngineAnalyticsService.FILE_NAME)).Single();
            var e = System.Text.Json.Nodes.JsonNode.Parse(line)!;
            Assert.Equal("clickHouseAds", (string?)e["event"]);
            // The reported id is the Android one, not the iOS id that was passed beside it.
            Assert.Equal(("houseAds", androidId, campaign), ((string?)e["data"]!["type"], (string?)e["data"]!["id"], (string?)e["data"]!["campaign"]));
        }
        finally { AddressOpener.Launcher = launcher; }
    }

    [Fact]
    public void AHouseBannerMovesUnderItsParentAndLeavesTheFacadeWhenDestroyed()
    {
        var canvas = UiBuilder.Canvas();
        var banner = HouseAdsBuilder.Banner(canvas.SceneObject, "Stars", "Join the stars", "", "com.example.stars", "c");
        var slot = UiBuilder.Object("Slot", canvas.SceneObject);
        // Moves the banner from the canvas to the slot and places it relative to that new parent.
        banner.SetPosition(slot.Transform, new Vector2(10, -20));
        Assert.Same(slot, banner.SceneObject.Parent);
        Assert.Equal(new Vector3(10, -20, 0), banner.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 0), banner.Transform.LocalScale);
        banner.Hide();
        Assert.False(banner.SceneObject.ActiveSelf);
        banner.Show();
        // A house banner counts as ready without any load.
        Assert.True(banner.SceneObject.ActiveSelf && banner.IsReady());
        banner.Destroy();
        f.H.Step();
        Assert.True(banner.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AHouseInterstitialCountsDownEachSecondThenOffersItsCloseButton()
    {
        var canvas = UiBuilder.Canvas();
        int closed = 0;
        var ad = HouseAdsBuilder.Interstitial(canvas.SceneObject, "Stars", "Join the stars", () => closed++);
        f.H.Dt = 1f / 60f;
        ad.Load(3);
        ad.Show();
        // The first entry is read before a frame has run, so it shows the number that Load and
        // Show set.
        var seen = new List<string> { ad.timeCountText!.Value };
        // Looked at half-way through each second.
        f.H.StepSeconds(0.5f);
        // Samples fall at 1.5, 2.5 and 3.5 seconds and read 3, 2 and 1. Keeping half a second away
        // from each change means that a frame more or less cannot alter what is read.
        for (int s = 0; s < 3; s++)
        {
            f.H.StepSeconds(1f);
            seen.Add(ad.timeCountText.Value);
            Assert.False(ad.closeButton!.SceneObject.ActiveSelf);
        }
        // At 4.5 seconds the count is over, and the close button has taken the place of the
        // number.
        f.H.StepSeconds(1f);
        Assert.Equal(new[] { "3", "3", "2", "1" }, seen);
        Assert.True(ad.closeButton!.SceneObject.ActiveSelf);
        Assert.False(ad.timeCountText.SceneObject.ActiveSelf);
        ad.closeButton.Click();
        f.H.Step();
        // The close callback has run once for the one click, and the ad has removed itself.
        Assert.Equal(1, closed);
        Assert.True(ad.SceneObject.IsDestroyed);
    }
}
