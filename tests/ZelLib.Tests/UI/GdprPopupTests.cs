/*
 * Checks the consent popup from region lookup to saved answer. The lookup sets IsGDPRArea, which
 * ShouldOpen(true) takes into account; Setup binds the saved answers to the switches and tells the
 * ads side the state so far; Open and the mode calls lead to AgreeAll or ApplySetting, which save,
 * report consent and close. Answers are stored under "iaan" for analytics and "iaad" for ads: 0 is
 * unanswered, 1 yes, 2 no. Analytics events wait until the answer is known. Consent calls and
 * events are recorded in lists, so tests can check both their values and their number.
 */
using Engine;
using TestSupport;
using ZelDB.Core;
using ZelDB.Variable;
using ZelLib.Tests.Ads;
using ZelLib.Tests.Services;
using ZelUtil.Ads;
using ZelUtil.Analytics;
using ZelUtil.PublishingUtil;
using ZelUtil.UI;
using Events = ZelUtil.Analytics.Analytics;

namespace ZelLib.Tests.UI;

public class GdprPopupTests : IDisposable
{
    /// <summary>
    /// Ends with the colon, so that each test row can put the value, or nothing, straight after it.
    /// </summary>
    private const string RegionKey = "\"is_request_in_eea_or_unknown\":";

    /// <summary>
    /// Keeps every consent call and every event in order, and leaves the event count out of the
    /// text. It also offers a terms page, which adds a row to the popup's terms list while this
    /// library is registered.
    /// </summary>
    private sealed class RecordingLib : IAnalyticsLib
    {
        public readonly List<string> Events = new();
        public readonly List<bool> Consent = new();
        public void Event(string eventName, IReadOnlyDictionary<string, object>? eventData, int count) =>
            Events.Add(eventName + (eventData == null ? "" : "{" + string.Join(",", eventData.Select(kv => kv.Key + "=" + kv.Value)) + "}"));
        public string TermsURL => "https://analytics.example/terms";
        public void SetUserConsent(bool isEnabled) => Consent.Add(isEnabled);
    }

    /// <summary>
    /// Not readonly, because one test swaps it for a fixture whose tables are not loaded.
    /// </summary>
    private ServicesFixture f = new();
    private readonly RecordingLib analytics = new();
    private readonly List<bool> adsConsent = new();

    /// <summary>
    /// AdsSetUserConsent is a static hook; pointing it at the list shows each value the ads side is
    /// told, and how often.
    /// </summary>
    public GdprPopupTests()
    {
        Events.Instance.AddLib(analytics);
        GdprPopup.AdsSetUserConsent = adsConsent.Add;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Runs the lookup on a pool thread, so its awaits do not resume on a context of the test.
    /// </summary>
    private static Task lookup() => Task.Run(GdprPopup.LoadGDPRAreaAsync);

    private static void setSaved(string key, int value) => TableService.GetProperty(key, new IntVariable(value))!.AsInt = value;

    private static int saved(string key) => TableService.GetProperty(key, null)!.AsInt;

    /// <summary>
    /// Only the bare word false after the key, with spaces or line breaks allowed between, means
    /// "not the region". A quoted "false", a missing key, a reply cut off after the colon and an
    /// empty reply all count as the region. Null is the exception and gives false.
    /// </summary>
    [Theory]
    [InlineData("{" + RegionKey + "false}", false)]
    [InlineData("{" + RegionKey + "  \n false, \"x\": 1}", false)]
    [InlineData("{" + RegionKey + "true}", true)]
    [InlineData("{" + RegionKey + "\"false\"}", true)]
    [InlineData("{\"other\": false}", true)]
    [InlineData("{" + RegionKey, true)]
    [InlineData("", true)]
    [InlineData(null, false)]
    public void TheRegionReplyIsTheRegionUnlessItsKeyIsFollowedByFalse(string? reply, bool area) =>
        Assert.Equal(area, GdprPopup.ParseIsGDPRArea(reply));

    // Only a reply that came through may say "not the region"; an error reply, an empty one and
    // no server at all leave the region unknown, which asks for consent.
    [Theory]
    [InlineData("200 OK", "{" + RegionKey + "true}", true)]
    [InlineData("200 OK", "{\"vendors\": []}", true)]
    [InlineData("200 OK", "{" + RegionKey + " false}", false)]
    [InlineData("200 OK", "", true)]
    [InlineData("500 Internal Server Error", "{" + RegionKey + " false}", true)]
    [InlineData("404 Not Found", "", true)]
    public async Task TheLookupStoresWhatAGoodReplySaysAndCountsEveryOtherEndAsTheRegion(string status, string body, bool area)
    {
        // The awaited and the started form have to end the same way, so each reply is tried with
        // both.
        foreach (bool awaited in new[] { true, false })
        {
            // One lookup a run: each pass is a start of its own.
            f.Db.NextRun();
            // A new server for each pass starts its request count at 0, so the counts below belong
            // to one run.
            using var server = new RawTcpServer(RawTcpServer.Http(status, body, "Content-Type: application/json"));
            Settings.Set(GdprPopup.QUERY_URL_SETTING, server.Url("/getconfig/pubvendors"));
            if (awaited) await lookup();
            else
            {
                GdprPopup.LoadGdprArea();
                // The started form answers on a worker: the flag is unknown (the region) until the reply.
                Assert.True(SpinWait.SpinUntil(() => server.Requests == 1, Blocking.Limit));
                // The flag starts as true, so only a change to false can be waited for; when the
                // region is expected there is nothing to see change.
                if (!area) Assert.True(SpinWait.SpinUntil(() => !GdprPopup.IsGDPRArea, Blocking.Limit));
            }
            Assert.Equal(1, server.Requests);
            Assert.Equal(area, GdprPopup.IsGDPRArea);

            // One lookup a run.
            await lookup();
            // Neither form may ask again in the same run: the server's count has to stay at 1.
            GdprPopup.LoadGdprArea();
            Assert.Equal(1, server.Requests);
        }
    }

    [Fact]
    public async Task WithoutAServerTheLookupEndsAndTheRegionCountsAsUnknown()
    {
        // Nothing listens on this port, so the connection fails; the awaited lookup must still end
        // without throwing.
        Settings.Set(GdprPopup.QUERY_URL_SETTING, "http://" + ClosedPorts.Tcp() + "/getconfig/pubvendors");
        await lookup();
        Assert.True(GdprPopup.IsGDPRArea);
    }

    /// <summary>
    /// Plain http to a named host and ftp even to the local machine are both turned down with a
    /// warning, before any request.
    /// </summary>
    [Theory]
    [InlineData("http://consent.example.com/getconfig/pubvendors", LogLevel.Warning, "region lookup not made")]
    [InlineData("ftp://127.0.0.1/getconfig/pubvendors", LogLevel.Warning, "region lookup not made")]
    // No address is the desktop's normal case: said, but not as a problem.
    [InlineData("", LogLevel.Info, "no region lookup address")]
    public async Task OnlyHttpsIsAskedForConsentAndALookupNotMadeAsksThePlayer(string address, LogLevel level, string said)
    {
        Settings.Set(GdprPopup.QUERY_URL_SETTING, address);
        using var log = new LogCapture();
        await lookup();
        Assert.True(GdprPopup.IsGDPRArea);
        Assert.True(log.Contains(said, level), string.Join(" | ", log.Messages()));
        if (level == LogLevel.Info) Assert.False(log.Contains("region", LogLevel.Warning));
        // The consequence for the player: with the region unknown, a popup that respects the
        // region check still wants to open.
        using var kit = new UiTestKit();
        var popup = GdprPopupBuilder.Build(kit.Root);
        popup.Setup();
        Assert.True(popup.ShouldOpen(true));
    }

    [Fact]
    public async Task AnAnsweredAnalyticsQuestionMeansNoLookupAndThePopupOpensOnlyWithoutTheRegionCheck()
    {
        using var server = new RawTcpServer(RawTcpServer.Http("200 OK", "{}"));
        Settings.Set(GdprPopup.QUERY_URL_SETTING, server.Url());
        // Only analytics is answered here; the ads answer stays open, and that alone must not
        // cause a lookup.
        setSaved("iaan", GdprPopup.GDPR_STATE_YES);
        await lookup();
        Assert.Equal(0, server.Requests);
        using var kit = new UiTestKit();
        var popup = GdprPopupBuilder.Build(kit.Root);
        popup.Setup();
        Assert.Equal(0, server.Requests);
        // The argument turns the region check on. With it this player is not asked; without it the
        // popup would open.
        Assert.False(popup.ShouldOpen(true));
        Assert.True(popup.ShouldOpen(false));
        popup.SetTranslator(k => k);
        popup.Open();
        // Once opened, the popup no longer asks to be opened, even without the region check.
        Assert.False(popup.ShouldOpen(false));
    }

    [Fact]
    public async Task BeforeTheTableServiceIsLoadedTheAwaitedLookupAsksNothingAndTheOtherAsksAnyway()
    {
        // The loaded fixture is disposed before one that has not begun loading takes its place;
        // the recording library is then added again for it.
        f.Dispose();
        f = new ServicesFixture(beginLoading: false);
        Events.Instance.AddLib(analytics);
        using var server = new RawTcpServer(RawTcpServer.Http("200 OK", "{" + RegionKey + "true}"));
        Settings.Set(GdprPopup.QUERY_URL_SETTING, server.Url());
        using var log = new LogCapture();
        await lookup();
        Assert.True(log.Contains("Not load tableservice", LogLevel.Error));
        Assert.Equal(0, server.Requests);

        // Starts a new run, so the refused attempt above cannot use up the one lookup a run
        // allows.
        RunState.StartNext();
        GdprPopup.LoadGdprArea();
        // The started form does not wait for the tables, so its request goes out where the awaited
        // form logged an error.
        Assert.True(SpinWait.SpinUntil(() => server.Requests == 1, Blocking.Limit));
        Assert.True(GdprPopup.IsGDPRArea);
    }

    /// <summary>
    /// Leaves Setup to the caller, because several tests change settings, answers or ad networks
    /// before or after it.
    /// </summary>
    private static GdprPopup popupOf(UiTestKit kit)
    {
        var popup = GdprPopupBuilder.Build(kit.Root);
        popup.SetTranslator(k => "T:" + k);
        return popup;
    }

    // Set up, opened and on its choices with the terms list laid out.
    private static GdprPopup openOptions(UiTestKit kit)
    {
        var popup = popupOf(kit);
        popup.Setup();
        popup.Open();
        popup.OpenOption();
        kit.H.Step(2);
        return popup;
    }

    /// <summary>
    /// Gives one digit per layer in the order start, how, options, warning, with 1 for active:
    /// "0010" means that only the options show.
    /// </summary>
    private static string layers(GdprPopup p) => string.Concat(new[] { p.startLayer, p.howLayer, p.optionLayer, p.warningLayer }.Select(l => l!.ActiveSelf ? "1" : "0"));

    // Nobody consents by default: until the answer, ads are not personalised, events wait (sent
    // after a yes, dropped after a no) and the switches show off. A switch toggled is no answer
    // until the player confirms.
    [Theory]
    [InlineData("accept all", 1, 1)]
    [InlineData("both on, then accept all", 1, 1)]
    [InlineData("untouched", 2, 2)]
    [InlineData("analytics on", 1, 2)]
    [InlineData("ads on", 2, 1)]
    [InlineData("both on", 1, 1)]
    [InlineData("both on and off again", 2, 2)]
    public void UnansweredTheSwitchesShowOffAdsAreNotPersonalisedAndEventsWaitForTheAnswer(string answer, int analyticsSaved, int adsSaved)
    {
        using var kit = new UiTestKit();
        var popup = popupOf(kit);
        popup.Setup();
        // The second Setup is deliberate: it must not tell the ads side again, so the list below
        // holds a single false.
        popup.Setup();
        Assert.False(popup.adsSettingButton!.IsSelect.AsBool);
        Assert.False(popup.analyticsSettingButton!.IsSelect.AsBool);
        Assert.Equal(new[] { false }, adsConsent);
        // Unlike ads, analytics is told nothing before the answer; its events are held back
        // instead.
        Assert.Empty(analytics.Consent);
        Assert.True(Events.Instance.IsWaitingForConsent);
        Assert.True(popup.ShouldOpen(false));
        // No lookup address: the region is unknown, which asks.
        Assert.True(popup.ShouldOpen(true));

        var closed = new List<string>();
        // Both subscribers must be called on closing, in the order they subscribed.
        popup.SubscribeOnClose(() => closed.Add("first"));
        popup.SubscribeOnClose(() => closed.Add("second"));
        popup.Open();
        Assert.Equal("1000", layers(popup));
        // Several labels may share a text id, hence Distinct.
        Assert.Equal(GdprPopupBuilder.TextIds, popup.texts.Select(t => t.Id).Distinct());
        Assert.All(popup.texts, t => Assert.Equal("T:" + t.Id, t.Target!.Value));
        // Raised while consent is open, so it has to be held and not reach the library yet.
        Events.Event("Played");
        Assert.Empty(analytics.Events);
        popup.OpenOption();
        kit.H.Step();
        Assert.Equal("0010", layers(popup));
        // "both on and off again" clicks each switch twice and so ends where it began. The other
        // rows make one pass, which for "untouched" and "accept all" matches no switch and clicks
        // nothing.
        int clicks = answer.Contains("off again", StringComparison.Ordinal) ? 2 : 1;
        for (int i = 0; i < clicks; i++)
        {
            // A switch takes no second click right after the first.
            if (i > 0) kit.H.StepSeconds(0.6f);
            if (answer.StartsWith("analytics on", StringComparison.Ordinal) || answer.StartsWith("both", StringComparison.Ordinal))
                kit.ClickAfterLayout(popup.analyticsSettingButton!);
            if (answer.StartsWith("ads on", StringComparison.Ordinal) || answer.StartsWith("both", StringComparison.Ordinal))
                kit.ClickAfterLayout(popup.adsSettingButton!);
        }
        // Not confirmed yet: nothing is answered, saved or sent.
        Assert.Equal(new[] { false }, adsConsent);
        Assert.Empty(analytics.Consent);
        Assert.Empty(analytics.Events);
        Assert.True(Events.Instance.IsWaitingForConsent);
        // The switches may already show on, but both saved values are still 0, which means
        // unanswered.
        Assert.Equal((0, 0), (saved("iaan"), saved("iaad")));
        if (answer.EndsWith("accept all", StringComparison.Ordinal))
        {
            // Goes back to the start layer and accepts there. In the row with both switches on,
            // the result has to match the plain "accept all".
            popup.ModeTo(0);
            popup.AgreeAll();
        }
        else
        {
            // With both switches on this applies the choice and closes at once. With either one
            // off it only shows the warning, and ApplySetting is needed to finish.
            popup.CheckSetting();
            if (analyticsSaved != 1 || adsSaved != 1)
            {
                // A switch left off warns first.
                Assert.Equal(GdprPopup.Mode.Warning, popup.CurrentMode);
                Assert.Equal("0001", layers(popup));
                Assert.True(popup.SceneObject.ActiveSelf);
                Assert.Equal(new[] { false }, adsConsent);
                Assert.Empty(analytics.Events);
                popup.ApplySetting();
            }
        }

        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "first", "second" }, closed);
        bool analyticsYes = analyticsSaved == GdprPopup.GDPR_STATE_YES;
        // Exactly one consent call, carrying the final answer and no value from in between.
        Assert.Equal(new[] { analyticsYes }, analytics.Consent);
        // Reads the last entry because the first is the false sent by Setup.
        Assert.Equal(adsSaved == GdprPopup.GDPR_STATE_YES, adsConsent[^1]);
        Assert.False(Events.Instance.IsWaitingForConsent);
        // After a yes the held events go out in the order raised, followed by the closing event;
        // for "analytics on" that one reads analytics=1, ads=2. After a no the list stays empty,
        // the closing event included.
        var sent = analyticsYes
            ? new[] { "GdprPopupOpen{sessionCount=1}", "Played", $"GdprPopupClose{{analytics={analyticsSaved},ads={adsSaved},session=1}}" }
            : Array.Empty<string>();
        Assert.Equal(sent, analytics.Events);
        // Reading in the next run shows that the answers were stored and not merely held in
        // memory.
        f.Db.NextRun();
        Assert.Equal((analyticsSaved, adsSaved), (saved("iaan"), saved("iaad")));
    }

    [Fact]
    public void TheTermsListHoldsThePrivacyPageThenEveryAnalyticsAndAdsPageAndARowOpensItsPage()
    {
        Settings.Set(GdprPopup.PRIVACY_POLICY_SETTING, "https://makers.example/privacy_en.html");
        Settings.Set(FBAnalytics.TERMS_SETTING, "https://social.example/policy");
        Settings.Set(FirebaseAnalytics.TERMS_SETTING, "https://service.example/privacy");
        Settings.Set(EngineAnalytics.TERMS_SETTING, "https://engine.example/privacy");
        // Replaces the source of ad pages with one known page, which is expected as the last row.
        GdprPopup.AdsTerms = () => new[] { "https://ads.example/terms" };
        var opened = new List<string>();
        AddressOpener.Launcher = opened.Add;
        try
        {
            using var kit = new UiTestKit();
            var popup = openOptions(kit);
            // Reads the first four rows: the privacy page, then three analytics pages. The
            // recording library's own page and the ad page follow, which gives 1 + 3 + 1 + 1 = 6
            // rows.
            var shown = Enumerable.Range(0, 4).Select(i => popup.tableView!.GetRow(i)!.Cells[0].SceneObject.GetComponent<GdprTermsListCell>()!.text!.Value).ToList();
            Assert.Equal("https://makers.example/privacy_en.html", shown[0]);
            Assert.Equal(new[] { "https://social.example/policy", "https://service.example/privacy", "https://engine.example/privacy" }, shown.Skip(1));
            // The attribution service has no page here: it gets no blank row.
            Assert.Equal(6, popup.tableView!.DataSource!.GetRowCount());

            var row = popup.tableView.GetRow(0)!.Cells[0].SceneObject.Find("OpenTerms")!.GetComponent<Engine.UI.PressButton>()!;
            kit.ClickAfterLayout(row);
            Assert.Equal(new[] { "https://makers.example/privacy_en.html" }, opened);
            // Row 5 is scrolled to and given two steps of layout before its cell is read.
            popup.tableView.ScrollToRow(5, 0, true);
            kit.H.Step(2);
            Assert.Equal("https://ads.example/terms", popup.tableView.GetRow(5)!.Cells[0].SceneObject.GetComponent<GdprTermsListCell>()!.text!.Value);
        }
        finally
        {
            // The launcher is static, so it is put back even when an assertion fails; otherwise
            // later tests would write to this list.
            AddressOpener.Launcher = _ => throw new InvalidOperationException("no browser in tests");
        }
    }

    // As packaged for the desktop: no service has a terms page but the one given here, if any.
    [Theory]
    [InlineData(null)]
    [InlineData("https://makers.example/privacy_en.html")]
    public void TheTermsListShowsNoRowWithoutAnAddressAndNoHeadingWithoutRows(string? privacy)
    {
        if (privacy != null) Settings.Set(GdprPopup.PRIVACY_POLICY_SETTING, privacy);
        // The recording library has a terms page of its own and would add a row, so it has to go
        // for the list to be empty.
        Events.Instance.RemoveLib(analytics);
        // An empty and a blank address must both be dropped, which leaves the privacy page as the
        // only possible row.
        GdprPopup.AdsTerms = () => new[] { "", " " };
        using var kit = new UiTestKit();
        var popup = openOptions(kit);
        int rows = popup.tableView!.DataSource!.GetRowCount();
        Assert.Equal(privacy == null ? 0 : 1, rows);
        var shown = Enumerable.Range(0, rows).Select(i => popup.tableView.GetRow(i)!.Cells[0].SceneObject.GetComponent<GdprTermsListCell>()!.text!.Value).ToList();
        Assert.All(shown, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        // With no rows the table and its heading are both hidden, so no title stands over an empty
        // space.
        Assert.Equal(rows > 0, popup.tableView.SceneObject.ActiveInHierarchy);
        Assert.Equal(rows > 0, popup.termsLabel!.ActiveInHierarchy);
    }

    [Fact]
    public void AnAdNetworkAddedAfterTheSetUpIsListedWhenThePopupOpens()
    {
        using var kit = new UiTestKit();
        var popup = popupOf(kit);
        // The game adds its network after the popup is set up.
        popup.Setup();
        // Setup has already run, so this page can only appear if opening the popup gathers the
        // list anew.
        AdsManager.Instance.AddAdsPlatform(new FakePlatform("net", new List<string>()));
        popup.Open();
        popup.OpenOption();
        kit.H.Step(2);
        int last = popup.tableView!.DataSource!.GetRowCount() - 1;
        popup.tableView.ScrollToRow(last, 0, true);
        kit.H.Step(2);
        Assert.Equal("https://terms.example/net", popup.tableView.GetRow(last)!.Cells[0].SceneObject.GetComponent<GdprTermsListCell>()!.text!.Value);
    }

    // Prepared before the region lookup and before an answer is saved, as the splash does ahead
    // of its show: the set-up still binds the answers saved by then, the popup asks by the
    // lookup's reply, and opening lists the pages known then.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APopupPreparedAheadTakesTheAnswersAndTheRegionOfItsSetUp(bool region)
    {
        using var server = new RawTcpServer(RawTcpServer.Http("200 OK", "{" + RegionKey + (region ? "true}" : "false}")));
        Settings.Set(GdprPopup.QUERY_URL_SETTING, server.Url());
        Settings.Set(GdprPopup.PRIVACY_POLICY_SETTING, "https://makers.example/privacy_en.html");
        using var kit = new UiTestKit();
        var popup = popupOf(kit);
        popup.Prepare();
        // Prepare may build the popup but must not speak for the player: neither ads nor analytics
        // is told anything yet.
        Assert.Empty(adsConsent);
        Assert.Empty(analytics.Consent);
        // The splash's lookup, its reply in before the hand-over.
        GdprPopup.LoadGdprArea();
        // Waits for the reply as well as the request. For the region case the flag is true from
        // the start, so there only the request is really waited for.
        Assert.True(SpinWait.SpinUntil(() => server.Requests == 1 && GdprPopup.IsGDPRArea == region, Blocking.Limit));
        // Saved after Prepare and before Setup, so the switch and the consent sent below show
        // which of the two reads the answers.
        setSaved("iaad", GdprPopup.GDPR_STATE_NO);
        popup.Setup();
        // Setup relies on the lookup already made in this run and sends no second request.
        Assert.Equal(1, server.Requests);
        Assert.False(popup.adsSettingButton!.IsSelect.AsBool);
        // Not answered yet: off, and the events wait.
        Assert.False(popup.analyticsSettingButton!.IsSelect.AsBool);
        Assert.Equal(new[] { false }, adsConsent);
        Assert.Empty(analytics.Consent);
        Assert.True(Events.Instance.IsWaitingForConsent);
        // With the region check the popup follows the server's reply; without it the open
        // analytics question is enough to ask.
        Assert.Equal(region, popup.ShouldOpen(true));
        Assert.True(popup.ShouldOpen(false));

        // Added after both Prepare and Setup, yet expected as the last row once the popup opens.
        AdsManager.Instance.AddAdsPlatform(new FakePlatform("net", new List<string>()));
        popup.Open();
        popup.OpenOption();
        kit.H.Step(2);
        Assert.All(popup.texts, t => Assert.Equal("T:" + t.Id, t.Target!.Value));
        int last = popup.tableView!.DataSource!.GetRowCount() - 1;
        Assert.Equal("https://makers.example/privacy_en.html", popup.tableView.GetRow(0)!.Cells[0].SceneObject.GetComponent<GdprTermsListCell>()!.text!.Value);
        popup.tableView.ScrollToRow(last, 0, true);
        kit.H.Step(2);
        Assert.Equal("https://terms.example/net", popup.tableView.GetRow(last)!.Cells[0].SceneObject.GetComponent<GdprTermsListCell>()!.text!.Value);
    }

    [Fact]
    public void AgreeingToAllSavesYesTwiceAndEachModeShowsOnlyItsLayer()
    {
        using var kit = new UiTestKit();
        var popup = popupOf(kit);
        // An earlier no for ads, which agreeing to all has to overwrite.
        setSaved("iaad", GdprPopup.GDPR_STATE_NO);
        popup.Setup();
        Assert.False(popup.adsSettingButton!.IsSelect.AsBool);
        Assert.Equal(new[] { false }, adsConsent);
        popup.Open();
        var shown = new List<string>();
        // Counts down so that the loop ends on mode 0, the start layer, from which AgreeAll is
        // then called.
        for (int m = 3; m >= 0; m--)
        {
            popup.ModeTo(m);
            shown.Add(layers(popup));
        }
        Assert.Equal(new[] { "0001", "0010", "0100", "1000" }, shown);
        popup.AgreeAll();
        // The false comes from Setup with the saved no, the true from AgreeAll.
        Assert.Equal(new[] { false, true }, adsConsent);
        f.Db.NextRun();
        Assert.Equal((1, 1), (saved("iaan"), saved("iaad")));
    }
}
