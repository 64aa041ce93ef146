/*
 * Checks how one call to Events.Event reaches four adapters: social, app services, engine
 * analytics and attribution. Each has its own readiness: the engine's takes events from the start,
 * the social SDK needs Init, app services need the dependency check, and attribution needs a
 * SettingController with its tokens. The tests send events before and after those steps and read
 * the local services' log files through the fixture. FailingSocial and ThrowingAppServices replace
 * an SDK in Sdks where a failure is needed, and are set before the first event.
 */
using Engine;
using Strandel.Mobile.jp;
using ZelUtil.Analytics;
using ZelUtil.SDKUtil;
using Events = ZelUtil.Analytics.Analytics;

namespace ZelLib.Tests.Services;

public class AnalyticsTests : IDisposable
{
    /// <summary>
    /// An enum value among the parameters shows that it is written by its name, as Floor=Hard.
    /// </summary>
    private enum Floor { Easy, Hard }

    private readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    private static readonly string[] androidTokens = { "hom001", "cl3aaa", "hint01", "crown1", "open01", "cl10aa", "cl25aa", "cl50aa", "compl1" };

    /// <summary>
    /// Writes the settings before the component is added, since adding it is what registers the
    /// tokens and starts the attribution service.
    /// </summary>
    private static void registerTokens()
    {
        Settings.Set(SettingController.APP_TOKEN_SETTING, "abcdefghijkl");
        Settings.SetList(SettingController.ANDROID_TOKENS_SETTING, androidTokens);
        // Each iOS token starts with i, as iom001 for hom001, so a token taken from the wrong list
        // would show in the results.
        Settings.SetList(SettingController.IOS_TOKENS_SETTING, androidTokens.Select(t => "i" + t[1..]).ToArray());
        using var h = new HeadlessHost();
        new SceneObject("SettingController").AddComponent<SettingController>();
    }

    private static Dictionary<string, object> dataOf(params (string, object)[] pairs) => pairs.ToDictionary(p => p.Item1, p => p.Item2);

    // Planted where a service keeps its log or its check: set aside as it stands, never waited on.
    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("loop")]
    public async Task WhatIsNoFileAtAServicesLogOrCheckIsSetAsideAndTheLinesLand(string kind)
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var folder = DataPaths.PersistentDataPath;
        var log = TestSupport.HostileFiles.Make(kind, Path.Combine(folder, LocalEngineAnalyticsService.FILE_NAME), 0, "");
        var check = TestSupport.HostileFiles.Make(kind, Path.Combine(folder, ".services-check"), 0, "");
        TestSupport.HostileFiles.Guarded(log, () => Events.Event("CompleteLevel", dataOf(("ClearedLevel", 3)), 1));
        Assert.Equal(new[] { "CompleteLevel{ClearedLevel=3}" }, f.Events(LocalEngineAnalyticsService.FILE_NAME, "data"));
        // One entry with the aside mark means the obstacle was renamed and not deleted, and moved
        // only once.
        Assert.Single(Directory.GetFileSystemEntries(folder, LocalEngineAnalyticsService.FILE_NAME + OwnFile.AsideMark + "*"));
        Assert.Equal(DependencyStatus.Available, await TestSupport.HostileFiles.Guarded(check, () => Sdks.AppServices.CheckAndFixDependenciesAsync()));
        Assert.Single(Directory.GetFileSystemEntries(folder, ".services-check" + OwnFile.AsideMark + "*"));
    }

    [Fact]
    public async Task AnEventReachesAllFourServicesWithItsParametersEachHoldingItUntilReady()
    {
        var data = dataOf(("ClearedLevel", 10), ("IsPerfect", true), ("Floor", Floor.Hard), ("Art", "a-17"));
        Events.Event("CompleteLevel", data, 1);

        // Only the engine's service is ready from the start.
        Assert.Equal(new[] { "CompleteLevel{ClearedLevel=10,IsPerfect=True,Floor=Hard,Art=a-17}" }, f.Events(LocalEngineAnalyticsService.FILE_NAME, "data"));
        Assert.Empty(f.Lines(LocalSocialSdk.FILE_NAME));
        Assert.Empty(f.Lines(LocalAnalyticsService.FILE_NAME));

        Sdks.Social.Init(null);
        await Sdks.AppServices.CheckAndFixDependenciesAsync();
        registerTokens();
        Events.Event("CompleteLevel", dataOf(("ClearedLevel", 11)), 1);

        Assert.Equal(new[] { "CompleteLevel{ClearedLevel=10,IsPerfect=True,Floor=Hard,Art=a-17}", "CompleteLevel{ClearedLevel=11}" },
            f.Events(LocalSocialSdk.FILE_NAME, "parameters"));
        // The last argument of Event, the count, arrives as valueToSum. The first line of the log
        // is left out of the check.
        Assert.All(f.Lines(LocalSocialSdk.FILE_NAME).Skip(1), l => Assert.Equal(1f, l.GetProperty("valueToSum").GetSingle()));
        Assert.Equal(new[] { "CompleteLevel{ClearedLevel=10,IsPerfect=True,Floor=Hard,Art=a-17}", "CompleteLevel{ClearedLevel=11}" },
            f.Events(LocalAnalyticsService.FILE_NAME, "parameters"));
        Assert.Equal(2, f.Events(LocalEngineAnalyticsService.FILE_NAME, "data").Count);
        // The attribution service knew no token for the first; the second is not a level it tracks.
        Assert.Empty(f.Events(LocalAttributionSdk.FILE_NAME, "data"));

        // Level 10 has a token, unlike 11, so this is the first event the attribution service
        // writes.
        Events.Event("CompleteLevel", dataOf(("ClearedLevel", 10)), 1);
        Assert.Equal(new[] { "cl10aa" }, f.Events(LocalAttributionSdk.FILE_NAME, "data"));
        var start = f.Lines(LocalAttributionSdk.FILE_NAME)[0].GetProperty("start");
        Assert.Equal("Production", start.GetProperty("environment").GetString());
        Assert.Equal("Error", start.GetProperty("logLevel").GetString());
        Assert.True(start.GetProperty("launchDeferredDeeplink").GetBoolean());
        Assert.False(start.GetProperty("sendInBackground").GetBoolean());
        Assert.DoesNotContain("abcdefghijkl", File.ReadAllText(Path.Combine(f.Folder, LocalAttributionSdk.FILE_NAME)));
    }

    [Theory]
    [InlineData("social")]
    [InlineData("service")]
    public async Task Of120EventsSentBeforeTheServiceIsReadyTheFirst100GoOutInOrderBeforeTheNext(string service)
    {
        // The queue holds 100: e0 to e99 stay and e100 to e119 are lost.
        for (int i = 0; i < 120; i++) Events.Event("e" + i, null, 1);
        // Makes just the service under test ready. Its queue may go out now or with the next
        // event, but in either case ahead of that event.
        if (service == "social") Sdks.Social.Init(null);
        else await Sdks.AppServices.CheckAndFixDependenciesAsync();
        Events.Event("after", null, 1);

        var file = service == "social" ? LocalSocialSdk.FILE_NAME : LocalAnalyticsService.FILE_NAME;
        var expected = Enumerable.Range(0, 100).Select(i => "e" + i).Append("after");
        Assert.Equal(expected, f.Events(file, "parameters"));
        Assert.Equal(121, f.Events(LocalEngineAnalyticsService.FILE_NAME, "data").Count);
    }

    [Fact]
    public async Task EventsWithoutDataGoByNameOnlyAndTheCountIsNotSentAsAParameter()
    {
        await Sdks.AppServices.CheckAndFixDependenciesAsync();
        Events.Event("HomeController", null, 1);
        Events.Event("Session3", dataOf(("ClearedLevelCount", 3)), 1);
        var service = f.Lines(LocalAnalyticsService.FILE_NAME);
        // Without data the parameters property is missing here, while the engine's log writes data
        // as null.
        Assert.False(service[0].TryGetProperty("parameters", out _));
        Assert.Equal(new[] { "HomeController", "Session3{ClearedLevelCount=3}" }, f.Events(LocalAnalyticsService.FILE_NAME, "parameters"));
        Assert.Equal(System.Text.Json.JsonValueKind.Null, f.Lines(LocalEngineAnalyticsService.FILE_NAME)[0].GetProperty("data").ValueKind);
    }

    /// <summary>
    /// The level must equal the token's number: 10 matches cl10aa and 11 matches none.
    /// play_ads_Hint is tracked at level 11 all the same, and names are compared with case.
    /// </summary>
    [Theory]
    [InlineData("CompleteLevel", 10, "cl10aa")]
    [InlineData("CompleteLevel", 3, "cl3aaa")]
    [InlineData("CompleteLevel", 50, "cl50aa")]
    [InlineData("CompleteLevel", 11, "")]
    [InlineData("play_ads_Hint", 11, "hint01")]
    [InlineData("HomeController", null, "hom001")]
    [InlineData("CompleteLevel", null, "")]
    [InlineData("completelevel", 10, "")]
    public void AttributionTracksTheTokensOfTheEventNameWhoseConditionHolds(string name, int? clearedLevel, string tokens)
    {
        registerTokens();
        Events.Event(name, clearedLevel is int n ? dataOf(("ClearedLevel", n)) : null, 1);
        // The same event goes twice and the token is expected twice, so tracking is not limited to
        // the first time.
        Events.Event(name, clearedLevel is int m ? dataOf(("ClearedLevel", m)) : null, 1);
        var expected = tokens.Length == 0 ? Array.Empty<string>() : new[] { tokens, tokens };
        Assert.Equal(expected, f.Events(LocalAttributionSdk.FILE_NAME, "data"));
    }

    [Fact]
    public void AClearedLevelGivenAsTextIsNotTheIntegerTheConditionAsksFor()
    {
        registerTokens();
        // The text 10 has the right digits but is a string, and it is not converted to meet the
        // condition.
        Events.Event("CompleteLevel", dataOf(("ClearedLevel", "10")), 1);
        Assert.Empty(f.Events(LocalAttributionSdk.FILE_NAME, "data"));
    }

    [Fact]
    public void TokensTrackedBeforeTheAttributionServiceStartsAreWrittenWhenItStarts()
    {
        // The first argument is the iOS token and the second the Android one, which is the one
        // written here. The null means no condition.
        AdjustAnalytics.SetEventToken("ios001", "early1", "HomeController", null);
        Events.Event("HomeController", null, 1);
        Assert.Empty(f.Lines(LocalAttributionSdk.FILE_NAME));
        registerTokens();
        // Now two tokens belong to the name, so this event adds early1 and hom001 after the early1
        // held from the first.
        Events.Event("HomeController", null, 1);
        Assert.Equal(new[] { "early1", "early1", "hom001" }, f.Events(LocalAttributionSdk.FILE_NAME, "data"));
    }

    [Fact]
    public void TheTermsPagesComeInAdapterOrder()
    {
        Settings.Set(FBAnalytics.TERMS_SETTING, "https://a.example/1");
        Settings.Set(FirebaseAnalytics.TERMS_SETTING, "https://a.example/2");
        Settings.Set(EngineAnalytics.TERMS_SETTING, "https://a.example/3");
        Settings.Set(AdjustAnalytics.TERMS_SETTING, "https://a.example/4");
        Assert.Equal(new[] { "https://a.example/1", "https://a.example/2", "https://a.example/3", "https://a.example/4" }, Events.Instance.GetTerms());
        // The order matters to ADependencyQueryThatFailsCountsAsNotReady too, which finds its
        // adapter as Libs[1].
        Assert.Equal(new[] { typeof(FBAnalytics), typeof(FirebaseAnalytics), typeof(EngineAnalytics), typeof(AdjustAnalytics) },
            Events.Instance.Libs.Select(l => l.GetType()));
    }

    /// <summary>A social SDK that is ready and fails on chosen events.</summary>
    private sealed class FailingSocial : ISocialSdk
    {
        public readonly List<string> Logged = new();
        public Func<string, bool> Fails = _ => false;
        /// <summary>
        /// Init calls back but leaves this as it is, so the test alone decides when the SDK is
        /// ready.
        /// </summary>
        public bool IsInitialized { get; set; }
        public void Init(Action? onInitComplete) => onInitComplete?.Invoke();
        public void ActivateApp() { }
        public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
        {
            if (Fails(logEvent)) throw new IOException("disk full");
            Logged.Add(logEvent);
        }
    }

    [Fact]
    public void AFailedSocialLogIsReportedAndLostWhileTheOtherServicesStillGetTheEvent()
    {
        var social = new FailingSocial { IsInitialized = true, Fails = n => n == "bad" };
        Sdks.Social = social;
        using var log = new LogCapture();
        Events.Event("bad", null, 1);
        Events.Event("good", null, 1);
        Assert.Equal(new[] { "good" }, social.Logged);
        Assert.True(log.Contains("LogAppEvent Error bad", LogLevel.Error));
        // The failure stays within the social adapter: the engine's service has both events, and
        // bad is not sent again with good.
        Assert.Equal(new[] { "bad", "good" }, f.Events(LocalEngineAnalyticsService.FILE_NAME, "data"));
    }

    [Fact]
    public void AFlushThatFailsPartWayKeepsOnlyTheEventsNotYetSent()
    {
        // IsInitialized starts false, so a, b and c are queued.
        var social = new FailingSocial();
        Sdks.Social = social;
        foreach (var n in new[] { "a", "b", "c" }) Events.Event(n, null, 1);
        social.IsInitialized = true;
        bool failOnce = true;
        social.Fails = n => n == "b" && failOnce;
        using var log = new LogCapture();
        // Event d sets off the flush: a goes out, b throws, and the flush stops with b and c still
        // queued. d itself is then sent, so the list reads a, d.
        Events.Event("d", null, 1);
        Assert.True(log.Contains("RetrySavedEvent FBLog a"));
        Assert.True(log.Contains("RetrySavedEvent Error ", LogLevel.Error));
        Assert.Equal(new[] { "a", "d" }, social.Logged);

        // Kept for the next event queued while not ready, flushed once ready again.
        failOnce = false;
        social.IsInitialized = false;
        Events.Event("e", null, 1);
        social.IsInitialized = true;
        // e joined the queue behind b and c, so f sends b, c, e and then itself. a is not sent
        // again.
        Events.Event("f", null, 1);
        Assert.Equal(new[] { "a", "d", "b", "c", "e", "f" }, social.Logged);
    }

    [Fact]
    public void ADependencyQueryThatFailsCountsAsNotReady()
    {
        Sdks.AppServices = new ThrowingAppServices();
        Events.Event("x", null, 1);
        Assert.Empty(f.Lines(LocalAnalyticsService.FILE_NAME));
        // The event is counted as saved, so the failed query holds it back instead of losing it.
        Assert.Equal(1, ((FirebaseAnalytics)Events.Instance.Libs[1]).SavedEventCount);
    }

    private sealed class ThrowingAppServices : IAppServicesSdk
    {
        /// <summary>
        /// Throws at the call itself and gives back no failed task, so the adapter meets the
        /// exception before there is anything to await.
        /// </summary>
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => throw new InvalidOperationException("no SDK");
        public DependencyStatus CheckDependencies() => throw new InvalidOperationException("no SDK");
    }
}
