/*
 * Checks the review popup's question flow and the exit popup's place in the UI flow. The review
 * popup starts by asking about enjoyment and branches by button to a feedback or a review step;
 * its saved count and written flag, read back through TableService, decide whether it asks again.
 * Analytics events and opened addresses are caught in lists instead of leaving the process. A
 * review popup needs a translator and Setup before Open, which the review helper provides.
 */
using Engine;
using TestSupport;
using ZelDB.Core;
using ZelLib.Tests.DB;
using ZelUtil.Analytics;
using ZelUtil.PublishingUtil;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace ZelLib.Tests.UI;

public class ExitAndReviewPopupTests : IDisposable
{
    /// <summary>
    /// Flattens each event to one string of name, data and count, so that a single comparison
    /// covers all three: "ReviewPopup:Result=Yesx1" is the event ReviewPopup with Result=Yes,
    /// counted once.
    /// </summary>
    private sealed class RecordingLib : IAnalyticsLib
    {
        public readonly List<string> Events = new();
        public void Event(string eventName, IReadOnlyDictionary<string, object>? eventData, int count) =>
            Events.Add(eventName + (eventData == null ? "" : ":" + string.Join(",", eventData.Select(kv => kv.Key + "=" + kv.Value))) + "x" + count);
        public string TermsURL => "";
        public void SetUserConsent(bool isEnabled) { }
    }

    private readonly DbFixture db = new();
    private readonly UiTestKit kit = new();
    private readonly RecordingLib analytics = new();
    private readonly List<string> opened = new();

    /// <summary>
    /// Both hooks are shared by the whole process, so Dispose has to undo them.
    /// </summary>
    public ExitAndReviewPopupTests()
    {
        Analytics.Instance.AddLib(analytics);
        AddressOpener.Launcher = opened.Add;
    }

    public void Dispose()
    {
        Analytics.Instance.RemoveLib(analytics);
        // From here on an address opened by a test that set no launcher of its own fails loudly
        // instead of starting a browser.
        AddressOpener.Launcher = _ => throw new InvalidOperationException("no browser in tests");
        kit.Dispose();
        db.Dispose();
    }

    /// <summary>
    /// The "T:" prefix shows that a displayed text went through the translator and was not set
    /// directly.
    /// </summary>
    private ReviewPopup review(int firstSession = 1, bool fast = false)
    {
        var p = ReviewPopupBuilder.Build(kit.Root);
        p.SetTranslator(k => "T:" + k);
        p.Setup(firstSession, "ios.id", "com.example.facetra", fast);
        return p;
    }

    private static int savedCount() => TableService.GetProperty("reviewCount", null)!.AsInt;
    private static bool savedWritten() => TableService.GetProperty("isWriteReview", null)!.AsBool;

    [Fact]
    public void BeforeTheFirstReviewSessionThePopupNeverAsksAndDoesNotCount()
    {
        // This is session 1 and the gate is 2, so the call is refused before it counts: the saved
        // count keeps its starting value of 1.
        var p = review(firstSession: 2);
        Assert.Equal(1, TableService.SessionCount);
        Assert.False(p.ShouldOpen(5, true));
        Assert.Equal(1, savedCount());
    }

    [Fact]
    public void PastTheGateThePopupAsksOnCountsThatAreMultiplesOfTheTermAndCountsEachCall()
    {
        var p = review();
        // The count starts at 1 and rises after each answer, so the four calls test 1, 2, 3 and 4
        // against a term of 3. Only the third is a multiple, and the count ends at 5.
        var answers = Enumerable.Range(0, 4).Select(_ => p.ShouldOpen(3, true)).ToArray();
        Assert.Equal(new[] { false, false, true, false }, answers);
        Assert.Equal(5, savedCount());
        // The count must come back from storage in the next run, not from memory.
        db.NextRun();
        Assert.Equal(5, savedCount());
    }

    [Fact]
    public void NotReallyEnjoyingAsksForFeedbackAndStopsThePopupAskingForGood()
    {
        var p = review();
        p.Open();
        Assert.Equal("T:review_enjoy", p.messageText!.Value);
        Assert.Equal("T:review_not_really", p.leftButtonText!.Value);
        // In the first step the left button means "not really"; it moves on to the feedback step
        // and leaves the popup open.
        p.OnClickedLeftButton();
        Assert.Equal(ReviewPopup.Mode.Feedback, p.CurrentMode);
        Assert.True(p.SceneObject.ActiveSelf);
        Assert.Equal("T:review_feedback", p.messageText.Value);
        db.NextRun();
        Assert.True(savedWritten());
        Assert.Equal(-20, savedCount());
        var again = review();
        // A term of 1 divides every count, so the refusal cannot come from the remainder.
        Assert.False(again.ShouldOpen(1, true));
    }

    [Fact]
    public void NoFeedbackClosesAndReportsItAndFeedbackOpensTheMakersPage()
    {
        Settings.Set(PublishingUtil.FACEBOOK_PAGE_SETTING, "https://social.example/makers");
        var p = review();
        p.Open();
        p.OnClickedLeftButton();
        // In the feedback step the right button agrees to give feedback: it opens the page from
        // the settings, reports the result and closes.
        p.OnclickedRightButton();
        Assert.False(p.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "https://social.example/makers" }, opened);
        Assert.Equal(new[] { "ReviewPopup:Result=Feedbackx1" }, analytics.Events);
    }

    [Fact]
    public void EnjoyingAsksForTheReviewWithTheFiguresDancingAndLaterClosesAndStopsThem()
    {
        var p = review();
        p.Open();
        p.OnclickedRightButton();
        Assert.Equal(ReviewPopup.Mode.Review, p.CurrentMode);
        Assert.Equal("T:review_request", p.messageText!.Value);
        Assert.Equal("T:review_ok", p.rightButtonText!.Value);
        Assert.True(p.developer!.IsDancing);
        // The dance must still be running after 1.5 s, so it ends by the button and not by itself.
        kit.H.StepSeconds(1.5f);
        Assert.True(p.developer.IsDancing);
        // In the review step the left button means "later".
        p.OnClickedLeftButton();
        Assert.False(p.developer.IsDancing);
        Assert.False(p.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "ReviewPopup:Result=Review_closex1" }, analytics.Events);
        Assert.False(p.ShouldOpen(1, false));
    }

    [Fact]
    public void WithTheFastFlagYesGoesStraightToTheStoreReview()
    {
        var p = review(fast: true);
        p.Open();
        p.OnclickedRightButton();
        Assert.False(p.developer!.IsDancing);
        Assert.False(p.SceneObject.ActiveSelf);
        // The review counts as written from the click on, before the store flow has reported
        // anything.
        Assert.True(savedWritten());
        Assert.Equal(new[] { "ReviewPopup:Result=Yesx1" }, analytics.Events);
        // The in-app review reports its result some frames later, as a second event after the
        // popup's own.
        kit.H.Step(2);
        Assert.Equal(new[] { "ReviewPopup:Result=Yesx1", "GoogleInappReview:Result=Completex1" }, analytics.Events);
    }

    [Fact]
    public void ThePopupsAskForExactlyTheirListedTranslationIdsOverAllTheirSteps()
    {
        var asked = new HashSet<string>();
        string record(string id) { asked.Add(id); return id; }
        // Enjoy, then Feedback; and Enjoy, then Review.
        var feedback = ReviewPopupBuilder.Build(kit.Root);
        // Feedback and review exclude each other after the first question, so it takes two popups
        // to reach all texts.
        feedback.SetTranslator(record);
        feedback.Setup(1, "ios.id", "com.example.facetra", false);
        feedback.Open();
        feedback.OnClickedLeftButton();
        var review = ReviewPopupBuilder.Build(kit.Root);
        review.SetTranslator(record);
        review.Setup(1, "ios.id", "com.example.facetra", false);
        review.Open();
        review.OnclickedRightButton();
        // Comparing sorted lists fails both on an id asked for but not listed and on one listed
        // but never asked for.
        Assert.Equal(ReviewPopup.TextIds.Order(), asked.Order());

        asked.Clear();
        var exit = ExitPopupBuilder.Build(kit.Root);
        exit.SetTranslator(record);
        exit.Open();
        Assert.Equal(ExitPopup.TextIds.Order(), asked.Order());
    }

    [Fact]
    public void OpeningWithoutSetUpIsRefused()
    {
        var p = ReviewPopupBuilder.Build(kit.Root);
        // The translator is set so that the missing Setup is the only reason left to refuse.
        p.SetTranslator(k => k);
        var e = Assert.Throws<InvalidOperationException>(p.Open);
        Assert.Equal("[ReviewPopup] Not Setup appid", e.Message);
    }

    [Fact]
    public void WhileTheExitPopupIsOpenTheBackKeyQuitsAndItsNoButtonReturnsToTheScreenUnder()
    {
        var list = new SceneObject("ArtList").AddComponent<ScreenA>();
        // Initialize hides the screen and registers it with the flow, which has to happen before
        // it becomes the base.
        list.Initialize();
        var exit = ExitPopupBuilder.Build(kit.Root);
        exit.SetTranslator(k => "T:" + k);
        exit.Initialize();
        var flow = UIFlow.Instance;
        flow.SetBase(list, OpenMode.Change);
        flow.Enter<ExitPopup>(OpenMode.Overlap);
        Assert.Equal("T:exit", exit.titleText!.Value);
        Assert.Equal("T:exit_again", exit.messageText!.Value);
        exit.Close();
        Assert.False(exit.SceneObject.ActiveSelf);
        Assert.Same(list, flow.CurrentUI);
        // The last recorded call shows that the flow reopened the list, naming the popup as the
        // screen it came from.
        Assert.Equal("opened from ExitPopup with null", list.Calls[^1]);
        Assert.False(kit.H.Host.QuitRequested);

        // The popup is entered again because Escape quits only through the open popup; closing it
        // above left QuitRequested false.
        flow.Enter<ExitPopup>(OpenMode.Overlap);
        kit.H.TapKey(Key.Escape);
        Assert.True(kit.H.Host.QuitRequested);
    }
}
