/*
 * Drives the simulated ad network through loading, showing, closing and logging, with a UI kit
 * that advances frames and time by hand. With scripted options a load waits until the test calls
 * CompleteLoad; the one unscripted test lets the network answer by itself on a worker thread.
 * Full-screen ads must be loaded before Show, and a frame has to be stepped before their screen is
 * looked up. The ad log goes to a temporary folder that is removed with the kit after each test.
 */
using System.Numerics;
using Engine.Ads;
using Engine.UI;
using TestSupport;
using static ZelLib.Tests.Ads.AdNetworkFixture;

namespace ZelLib.Tests.Ads;

public sealed class SimulatedAdNetworkTests : IDisposable
{
    private readonly UiTestKit kit = new();
    private readonly TempFolder folder = new("facetra-simads");

    public void Dispose()
    {
        kit.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The defaults give a network that answers only when told to and has a full fill rate, so each
    /// test names just the option it is about. The log path lies in the test's own folder, which
    /// keeps log lines of other tests out.
    /// </summary>
    private SimulatedAdNetwork network(bool scripted = true, float fill = 1f, float delay = 0f, float rewarded = 3f, float interstitial = 2f) =>
        new(new SimulatedAdOptions
        {
            Scripted = scripted,
            FillRate = fill,
            LoadDelaySeconds = delay,
            RewardedSeconds = rewarded,
            InterstitialSeconds = interstitial,
            LogPath = folder.PathOf(SimulatedAdNetwork.LogFileName),
        });

    /// <summary>
    /// Brings an ad to the loaded state in one call; it needs a scripted network, where nothing
    /// else would complete the load. The cast goes through object because C# allows no direct cast
    /// from the type parameter to the class.
    /// </summary>
    private static T loaded<T>(SimulatedAdNetwork net, T ad) where T : IFullScreenAd
    {
        ad.Load(new AdRequest());
        net.CompleteLoad((SimulatedAd)(object)ad, true);
        return ad;
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void ALoadAnswersOnAWorkerThreadByTheFillRate(float fill, bool filled)
    {
        var net = network(scripted: false, fill: fill);
        var banner = net.CreateBanner("unit-b", BannerPosition.Bottom);
        int thread = -1;
        string? failure = null;
        // The load answers on another thread, so the test blocks on this event. Both handlers
        // store their values before Set, which makes them visible to the test once Wait returns.
        using var answered = new ManualResetEventSlim();
        banner.Loaded += () => { thread = Environment.CurrentManagedThreadId; answered.Set(); };
        banner.FailedToLoad += reason => { thread = Environment.CurrentManagedThreadId; failure = reason; answered.Set(); };
        banner.Load(new AdRequest());
        Assert.True(answered.Wait(TimeSpan.FromSeconds(20)), "the load never answered");
        // A fill rate of 1 must end in Loaded with no failure reason, and 0 in FailedToLoad with
        // the state Empty; in both cases the handler must not have run on the test's thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(filled, failure == null);
        Assert.Equal(filled ? SimulatedAdState.Loaded : SimulatedAdState.Empty, ((SimulatedAd)banner).State);
    }

    [Fact]
    public void EveryRequestAndNotificationGoesToTheAdLogWithItsExtras()
    {
        var net = network();
        var ad = net.CreateRewarded("unit-r");
        // The extra has to come back under "extras" in the load line, which is the second of the
        // three lines, after "create".
        ad.Load(new AdRequest().AddExtra("npa", "1"));
        net.CompleteLoad((SimulatedAd)ad, false);
        var lines = File.ReadAllLines(folder.PathOf(SimulatedAdNetwork.LogFileName))
            .Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!).ToList();
        Assert.Equal(new[] { "create", "load", "failedToLoad" }, lines.Select(l => (string?)l["event"]));
        Assert.All(lines, l => Assert.Equal("unit-r", (string?)l["unit"]));
        Assert.Equal("1", (string?)lines[1]["extras"]!["npa"]);
        Assert.Equal("rewarded", (string?)lines[1]["format"]);
    }

    // A pipe nobody reads, a folder or a loop of links at the log, planted between two lines: kept
    // aside as it stands, never waited on, and the next line starts a file of its own.
    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("loop")]
    public void WhatIsNoFileAtTheAdLogIsSetAsideAndTheNextLineLands(string kind)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var path = folder.PathOf("own-" + SimulatedAdNetwork.LogFileName);
        var log = new AdLog(path);
        log.Write("create", "rewarded", "unit-r");
        // The regular file has to go first so that the pipe, folder or link can be planted under
        // the same name.
        File.Delete(path);
        HostileFiles.Make(kind, path, 0, "");
        HostileFiles.Guarded(path, () => log.Write("load", "rewarded", "unit-r"));
        // Single shows that the new file holds just the line written after the obstacle was
        // planted; the earlier "create" line went with the deleted file.
        var line = System.Text.Json.Nodes.JsonNode.Parse(Assert.Single(File.ReadAllLines(path)))!;
        Assert.Equal("load", (string?)line["event"]);
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder.Path, Path.GetFileName(path) + Engine.OwnFile.AsideMark + "*"));
        // Each kind is recognised by its own nature, so an obstacle replaced by an ordinary file
        // or a copy would fail here.
        Assert.True(kind switch
        {
            "fifo" => Engine.UnixFileType.Of(aside) == Engine.UnixFileType.Kind.Pipe,
            "folder" => Directory.Exists(aside),
            _ => new FileInfo(aside).LinkTarget != null,
        }, kind + " was not kept as it stood");
    }

    // Closed from its button after some seconds of a 3-second countdown: the reward only at its end, once.
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(2.9f, 0)]
    [InlineData(3.1f, 1)]
    [InlineData(6f, 1)]
    public void ARewardedAdCoversTheWindowAndGrantsItsRewardOnlyWhenItsCountdownEnds(float closeAt, int rewards)
    {
        var net = network(rewarded: 3f);
        var ad = loaded(net, net.CreateRewarded("unit-r"));
        int earned = 0, closed = 0;
        ad.EarnedReward += () => earned++;
        ad.Closed += () => closed++;
        ad.Show();
        kit.H.Step();
        var screen = kit.H.Host.FindFirst<SimulatedAdScreen>()!;
        Assert.Same(ad, net.Showing);
        // Nothing under the ad is touched: the topmost graphic anywhere on screen is the ad's.
        foreach (var p in new[] { new Vector2(540, 960), new Vector2(20, 1900), new Vector2(1060, 400) })
            Assert.Same(screen.SceneObject, Canvas.RaycastScreen(p)[0].SceneObject.Root);
        // A rewarded ad can be closed from the start, at the price of the reward; the interstitial
        // test below shows the opposite rule.
        Assert.True(screen.IsCloseOffered);
        Assert.Equal(3, screen.SecondsLeft);

        kit.H.StepSeconds(closeAt);
        Assert.Equal(rewards, earned);
        kit.ClickAfterLayout(screen.CloseButton!);
        // Runs well past the countdown after closing: closed at 2.9 s, the clock reaches 6.9 s,
        // and a reward that still arrived late would break the count of 0. For 6 s it shows that
        // the reward and the closing are not reported twice.
        kit.H.StepSeconds(4f);
        Assert.Equal((rewards, 1), (earned, closed));
        Assert.Equal(rewards == 1, ((SimulatedRewardedAd)ad).HasEarned);
        Assert.Null(net.Showing);
        Assert.Null(kit.H.Host.FindFirst<SimulatedAdScreen>());
        Assert.Equal(SimulatedAdState.Used, ((SimulatedAd)ad).State);
    }

    [Fact]
    public void AnInterstitialOffersItsCloseButtonOnceItsCountdownHasRun()
    {
        var net = network(interstitial: 2f);
        var ad = loaded(net, net.CreateInterstitial("unit-i"));
        ad.Show();
        kit.H.Step();
        var screen = kit.H.Host.FindFirst<SimulatedAdScreen>()!;
        Assert.False(screen.IsCloseOffered);
        // Just beyond the 2-second countdown, so the button must have appeared.
        kit.H.StepSeconds(2.1f);
        Assert.True(screen.IsCloseOffered);
    }

    [Fact]
    public void AShowThatCannotHappenReportsFailedToShowAndDrawsNothing()
    {
        var net = network();
        var reasons = new List<string>();
        // Three refusals in turn: an ad never loaded, an ad shown while another is up, and an ad
        // shown a second time. The order of the calls fixes the order of the expected reasons.
        var notLoaded = net.CreateInterstitial("unit-a");
        notLoaded.FailedToShow += reasons.Add;
        notLoaded.Show();

        var first = loaded(net, net.CreateInterstitial("unit-b"));
        var second = loaded(net, net.CreateRewarded("unit-c"));
        second.FailedToShow += reasons.Add;
        first.Show();
        second.Show();

        // Closing the first ad frees the screen, so its second Show is refused for being used and
        // not for another ad being up.
        net.Close(first);
        first.FailedToShow += reasons.Add;
        first.Show();
        Assert.Equal(new[] { "The ad is not loaded.", "Another ad is on screen.", "The ad was already shown." }, reasons);
        kit.H.Step();
        // No frame was stepped between the first ad's Show and its Close, so even the one accepted
        // show leaves no screen behind.
        Assert.Null(kit.H.Host.FindFirst<SimulatedAdScreen>());
    }

    [Fact]
    public void AScriptOnAWorkerThreadClosesTheAdAndTheScreenGoesOnTheNextFrame()
    {
        var net = network();
        var ad = loaded(net, net.CreateRewarded("unit-r"));
        ad.Show();
        kit.H.Step();
        int closedOn = -1;
        ad.Closed += () => closedOn = Environment.CurrentManagedThreadId;
        // Closed is raised on the thread that calls Close, so handlers must not assume the main
        // thread; the screen itself is only looked for after further frames.
        OnWorker(() => Assert.True(net.Close(ad)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, closedOn);
        kit.H.Step(2);
        Assert.Null(kit.H.Host.FindFirst<SimulatedAdScreen>());
    }

    [Fact]
    public void ABannerIsDrawnAtItsEdgeOnceLoadedAndGoesWithHideAndDestroy()
    {
        var net = network();
        var banner = (SimulatedBannerView)net.CreateBanner("unit-b", BannerPosition.Top);
        banner.Load(new AdRequest());
        kit.H.Step();
        // Load alone draws nothing, because the scripted network has not answered yet.
        Assert.False(banner.IsDrawn);
        OnWorker(() => net.CompleteLoad(banner, true));
        kit.H.Step(2);
        Assert.True(banner.IsDrawn);
        var strip = banner.Strip!.Find("Strip")!.RectTransform!;
        // World Y grows upwards from the middle of the screen, so a positive centre means the
        // upper half and a negative one the lower half.
        Assert.True(strip.WorldRect.Center.Y > 0, "a top banner is not in the upper half");

        banner.SetPosition(BannerPosition.Bottom);
        kit.H.Step();
        Assert.True(strip.WorldRect.Center.Y < 0, "a bottom banner is not in the lower half");
        banner.Hide();
        Assert.False(banner.IsDrawn);
        banner.Show();
        Assert.True(banner.IsDrawn);
        // The canvas is taken before Destroy so that its own destruction can be checked
        // afterwards, one frame later.
        var canvas = banner.Strip!;
        banner.Destroy();
        kit.H.Step();
        Assert.True(canvas.IsDestroyed);
        Assert.False(banner.IsDrawn);
    }
}
