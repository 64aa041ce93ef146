/*
 * Tests the review flow, store links and web addresses of PublishingUtil, together with
 * AddressOpener, without starting a browser. The constructor points the static
 * AddressOpener.Launcher at a list, so a test can see which addresses would have been opened.
 * OpenReview only begins the flow; stepping the host carries it on, and its outcome is then read
 * from the analytics file, the log and the recorded calls.
 */
using Engine;
using ZelDB.Core;
using ZelUtil.PublishingUtil;
using ZelUtil.SDKUtil;

namespace ZelLib.Tests.Services;

public class PublishingUtilTests : IDisposable
{
    private const string AppId = "com.example.facetra";

    private readonly ServicesFixture f = new();
    private readonly HeadlessHost h = new();
    private readonly LogCapture log = new();
    private readonly List<string> opened = new();

    public PublishingUtilTests()
    {
        h.Step();
        AddressOpener.Launcher = opened.Add;
    }

    public void Dispose()
    {
        // The launcher is static and outlives this test. Leaving one that throws makes a later
        // test fail if it opens an address without setting its own launcher.
        AddressOpener.Launcher = _ => throw new InvalidOperationException("no browser in tests");
        log.Dispose();
        h.Dispose();
        f.Dispose();
    }

    private List<string> reviewEvents() =>
        f.Events(ZelUtil.Analytics.LocalEngineAnalyticsService.FILE_NAME, "data").Where(e => e.StartsWith("GoogleInappReview", StringComparison.Ordinal)).ToList();

    [Fact]
    public void AReviewIsRecordedBeforeTheFlowRunsAndTheFlowIsLoggedStepByStep()
    {
        PublishingUtil.OpenReview(AppId, "ios-id");
        // The mark is already stored before the host takes a step, while the result event appears
        // only after stepping. It also has to survive into the next run, as checked at the end.
        Assert.True(TableService.GetProperty("isWriteReview", null)!.AsBool);
        Assert.Empty(reviewEvents());
        h.Step(3);
        Assert.Equal(new[] { "GoogleInappReview{Result=Complete}" }, reviewEvents());
        // Each line of the file is an object whose first property names the step, so this checks
        // the order of the steps too.
        Assert.Equal(new[] { "request", "launch" }, f.Lines(LocalStoreReview.FILE_NAME).Select(l => l.EnumerateObject().First().Name));
        Assert.True(log.Contains("googlePlayReview") && log.Contains("complete review"));
        f.Db.NextRun();
        Assert.True(TableService.GetProperty("isWriteReview", null)!.AsBool);
    }

    /// <summary>
    /// Fails at the one step named by failAt: "create" throws, while "request" and "launch" return
    /// an operation that carries an error code. Calls is shared with the nested manager through
    /// owner and records each step before it can fail. The operations are completed before they are
    /// returned.
    /// </summary>
    private sealed class FailingReview(string failAt) : IStoreReview
    {
        public readonly List<string> Calls = new();
        public string FailAt => failAt;

        public IStoreReviewManager CreateManager(string appId)
        {
            Calls.Add("create");
            if (failAt == "create") throw new InvalidOperationException("no store");
            return new Manager(this);
        }

        private sealed class Manager(FailingReview owner) : IStoreReviewManager
        {
            public ReviewRequestOperation RequestReviewFlow()
            {
                owner.Calls.Add("request");
                var op = new ReviewRequestOperation();
                op.Complete(owner.FailAt == "request" ? ReviewErrorCode.RequestFailed : ReviewErrorCode.NoError, "info");
                return op;
            }

            public ReviewOperation LaunchReviewFlow(object reviewInfo)
            {
                owner.Calls.Add("launch");
                var op = new ReviewOperation();
                op.Complete(owner.FailAt == "launch" ? ReviewErrorCode.LaunchFailed : ReviewErrorCode.NoError);
                return op;
            }
        }
    }

    /// <summary>
    /// Each row stops the flow one step later, and the recorded calls show that nothing after the
    /// failing step is tried. The result event tells the three places apart.
    /// </summary>
    [Theory]
    [InlineData("create", "Exception1", "ReviewManager exception", "create")]
    [InlineData("request", "Exception2", "RequestReviewFlow Error : RequestFailed", "create request")]
    [InlineData("launch", "Exception3", "LaunchReviewFlow Error : LaunchFailed", "create request launch")]
    public void AFailingStepFallsBackToTheStorePageOfTheReviewCampaign(string failAt, string result, string line, string calls)
    {
        var review = new FailingReview(failAt);
        Sdks.StoreReview = review;
        PublishingUtil.OpenReview(AppId, "ios-id");
        h.Step(3);
        Assert.Equal(new[] { "GoogleInappReview{Result=" + result + "}" }, reviewEvents());
        Assert.Equal(calls, string.Join(" ", review.Calls));
        Assert.True(log.Contains(line));
        // No app store on a desktop: the store link is logged, never handed to the browser.
        Assert.True(log.Contains("store link not opened: market://details?id=com.example.facetra&referrer=utm_source%3Dkovalu%26utm_campaign%3Dreview"));
        Assert.Empty(opened);
        Assert.True(TableService.GetProperty("isWriteReview", null)!.AsBool);
    }

    /// <summary>
    /// In the second row the app id holds "&amp;" and "=", which become %26 and %3D, so it cannot
    /// add a parameter to the link. The referrer's own separators are escaped the same way, because
    /// the whole of it is one parameter value.
    /// </summary>
    [Theory]
    [InlineData("com.example.facetra", "banner", "market://details?id=com.example.facetra&referrer=utm_source%3Dkovalu%26utm_campaign%3Dbanner")]
    [InlineData("com.example&x=1", "a b&utm_source=evil", "market://details?id=com.example%26x%3D1&referrer=utm_source%3Dkovalu%26utm_campaign%3Da%20b%26utm_source%3Devil")]
    public void StoreLinksEscapeTheAppIdAndTheCampaign(string appId, string campaign, string link) =>
        Assert.Equal(link, PublishingUtil.StoreLink(appId, campaign));

    /// <summary>
    /// Only the http and https rows launch. The launcher receives the AbsoluteUri form, in which
    /// the space of "/a b" is written as %20.
    /// </summary>
    [Theory]
    [InlineData("https://www.example.com/makers", true)]
    [InlineData("http://example.com/a b", true)]
    [InlineData("market://details?id=com.example.facetra", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesReachTheBrowserEachAsOneEscapedArgument(string address, bool launched)
    {
        Assert.Equal(launched, AddressOpener.Open(address));
        Assert.Equal(launched ? 1 : 0, opened.Count);
        if (launched) Assert.Equal(new Uri(address).AbsoluteUri, opened[0]);
    }

    [Fact]
    public void TheMakersPageComesFromTheSettings()
    {
        Settings.Set(PublishingUtil.FACEBOOK_PAGE_SETTING, "https://social.example/facetra");
        PublishingUtil.OpenFacebookPage();
        Assert.Equal(new[] { "https://social.example/facetra" }, opened);
    }
}
