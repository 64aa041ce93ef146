/*
 * Runs the analytics adapters with WaitForConsent on and compares what reaches each service before
 * and after SetUserConsent. servicesReady and startAttribution make the services ready where
 * needed, so that consent is the only thing still holding a report back. reportEverything sends
 * one round of reports, and the tests read the services' log files, with describe turning a JSON
 * line into a short text. The last test puts a recording SDK in place of the local one, to see the
 * calls themselves.
 */
using System.Text.Json;
using Engine;
using Strandel.Mobile.jp;
using ZelUtil.Analytics;
using ZelUtil.SDKUtil;
using Events = ZelUtil.Analytics.Analytics;

namespace ZelLib.Tests.Services;

/// <summary>
/// Nothing analytics keeps leaves before the player's answer: events, user properties, the user
/// id, screen views and the attribution start wait, go out after a yes and are dropped after a no.
/// </summary>
public class AnalyticsConsentTests : IDisposable
{
    private readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    private static async Task servicesReady()
    {
        Sdks.Social.Init(null);
        await Sdks.AppServices.CheckAndFixDependenciesAsync();
    }

    /// <summary>
    /// The component starts the attribution service with the token settings, so these are written
    /// first. The host is needed just for adding the component and is gone when the method returns.
    /// </summary>
    private static void startAttribution()
    {
        Settings.Set(SettingController.APP_TOKEN_SETTING, "abcdefghijkl");
        Settings.SetList(SettingController.ANDROID_TOKENS_SETTING, new[] { "hom001" });
        using var h = new HeadlessHost();
        new SceneObject("SettingController").AddComponent<SettingController>();
    }

    // Every kind of report the game makes, twice where a later value replaces an earlier one.
    private static void reportEverything()
    {
        // SetupVersion is set again below, to show that the later value replaces this one and is
        // not sent as well. It still keeps its first place in the order, before the user ID.
        Events.SetUserProperty("SetupVersion", "1.0.0");
        Events.SetUserId("user-1");
        Events.SetCurrentScreen("GameManager", "Facetra.GameManager");
        Events.Event("HomeController", null, 1);
        Events.SetUserProperty("SetupVersion", "1.0.1");
        Events.SetUserProperty("ABGroup", "B");
        Events.SetCurrentScreen("StaticArtList", "Facetra.StaticArtList");
    }

    /// <summary>
    /// The first property of a line tells its kind, so the order of the properties in the log
    /// matters here.
    /// </summary>
    private static string describe(JsonElement line) => line.EnumerateObject().First().Name switch
    {
        "userProperty" => "property " + line.GetProperty("userProperty").GetString() + "=" + line.GetProperty("value").GetString(),
        "userId" => "user " + line.GetProperty("userId").GetString(),
        "screen" => "screen " + line.GetProperty("screen").GetString(),
        "event" => "event " + line.GetProperty("event").GetString(),
        var other => other,
    };

    private List<string> serviceLines() => f.Lines(LocalAnalyticsService.FILE_NAME).Select(describe).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task UntilTheAnswerNothingIsKeptThenAYesSendsTheLatestOfEachAndANoDropsAll(bool yes)
    {
        await servicesReady();
        // The wait must be on before the attribution service starts, because its start line is
        // also held back.
        Events.Instance.WaitForConsent();
        startAttribution();
        reportEverything();

        Assert.Empty(f.Lines(LocalAnalyticsService.FILE_NAME));
        Assert.Empty(f.Lines(LocalAttributionSdk.FILE_NAME));
        Assert.Empty(f.Events(LocalSocialSdk.FILE_NAME, "parameters"));
        Assert.Empty(f.Events(LocalEngineAnalyticsService.FILE_NAME, "data"));

        Events.Instance.SetUserConsent(yes);
        Events.Event("HomeController", null, 1);
        Events.SetCurrentScreen("Settings", "Facetra.Settings");
        Events.SetUserId("user-2");

        // After a no, both the held reports and the three new ones must be missing.
        if (!yes)
        {
            Assert.Empty(f.Lines(LocalAnalyticsService.FILE_NAME));
            Assert.Empty(f.Lines(LocalAttributionSdk.FILE_NAME));
            Assert.Empty(f.Events(LocalSocialSdk.FILE_NAME, "parameters"));
            Assert.Empty(f.Events(LocalEngineAnalyticsService.FILE_NAME, "data"));
            Assert.False(((LocalAnalyticsService)Sdks.AnalyticsService).IsCollectionEnabled);
            return;
        }
        // What describes the player first (the latest of each), then the screens and events in the order they came.
        Assert.Equal(new[]
        {
            "property SetupVersion=1.0.1", "user user-1", "property ABGroup=B",
            "screen GameManager", "event HomeController", "screen StaticArtList",
            "event HomeController", "screen Settings", "user user-2",
        }, serviceLines());
        var attribution = f.Lines(LocalAttributionSdk.FILE_NAME);
        Assert.True(attribution[0].TryGetProperty("start", out _));
        // One token is for the held HomeController event and one for the event sent after the
        // answer. Screens and user properties give none here.
        Assert.Equal(new[] { "hom001", "hom001" }, f.Events(LocalAttributionSdk.FILE_NAME, "data"));
    }

    [Fact]
    public async Task OfMoreThanTheLimitOfWaitingReportsTheFirstHundredGoOutInOrderAfterTheYes()
    {
        await servicesReady();
        Events.Instance.WaitForConsent();
        // In all, 140 reports arrive for 100 places: the 90 events and the first 10 screens fill
        // them, and the other 10 screens and e90 to e119 are dropped.
        for (int i = 0; i < 90; i++) Events.Event("e" + i, null, 1);
        for (int i = 0; i < 20; i++) Events.SetCurrentScreen("s" + i, "Screen");
        for (int i = 90; i < 120; i++) Events.Event("e" + i, null, 1);
        // The user id keeps its place however many events came before.
        Events.SetUserId("user-1");

        Assert.Equal(Events.WAITING_LIMIT, Events.Instance.WaitingCount);
        // The user ID is counted apart from the 100, so a full queue does not push it out, and it
        // goes out first.
        Assert.Equal(1, Events.Instance.WaitingDetailCount);
        Events.Instance.SetUserConsent(true);
        Events.Event("after", null, 1);

        var expected = new[] { "user user-1" }
            .Concat(Enumerable.Range(0, 90).Select(i => "event e" + i))
            .Concat(Enumerable.Range(0, 10).Select(i => "screen s" + i))
            .Append("event after");
        Assert.Equal(expected, serviceLines());
        // The social service gets no screens, so its list is the 90 events and the last one.
        Assert.Equal(Enumerable.Range(0, 90).Select(i => "e" + i).Append("after"), f.Events(LocalSocialSdk.FILE_NAME, "parameters"));
    }
    // The analytics SDK as a stand-in that keeps every call: what reaches it after a no is seen,
    // whatever its own collection switch would do with it.
    private sealed class RecordingAnalyticsService : IAnalyticsService
    {
        public readonly List<string> Calls = new();
        public void SetAnalyticsCollectionEnabled(bool enabled) => Calls.Add("collection " + enabled);
        public void SetUserProperty(string name, string value) => Calls.Add("property " + name + "=" + value);
        public void SetUserId(string userId) => Calls.Add("user " + userId);
        public void LogEvent(string name) => Calls.Add("event " + name);
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Calls.Add("event " + name);
        public void SetCurrentScreen(string screenName, string screenClass) => Calls.Add("screen " + screenName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AfterANoNothingThePlayerDoesReachesTheAnalyticsSdkButTheSwitchTurnedOff(bool waitedFirst)
    {
        var sdk = new RecordingAnalyticsService();
        // The recorder goes in before any service is made ready, so no call can miss it.
        Sdks.AnalyticsService = sdk;
        await servicesReady();
        Events.Instance.WaitForConsent();
        // With true, reports are already waiting when the no comes; with false, the no comes
        // first.
        if (waitedFirst) reportEverything();
        Events.Instance.SetUserConsent(false);
        reportEverything();
        Events.SetUserId("user-2");
        Events.Event("CompleteLevel", null, 1);

        // The one call allowed is the collection switch itself. The list is compared whole, so a
        // property, user ID, screen or event would fail the test.
        Assert.Equal(new[] { "collection False" }, sdk.Calls);
    }
}
