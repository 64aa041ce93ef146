using Engine;
using Engine.UI;
using Kovalu.Developer;
using ZelDB.Core;
using ZelDB.Variable;
using ZelUtil.Translate;
using Events = ZelUtil.Analytics.Analytics;
using Publishing = ZelUtil.PublishingUtil.PublishingUtil;

namespace ZelUtil.UI;

/// <summary>
/// Asks for a store review in up to three steps (do you enjoy the game; if not, would you send
/// feedback; if so, would you write a review) and remembers in two saved properties whether it
/// may ask again: "isWriteReview" and "reviewCount". Opens at most once while its scene lives.
/// </summary>
public class ReviewPopup : PopupScreen
{
    public enum Mode { Enjoy = 0, Feedback = 1, Review = 2 }

    /// <summary>Every translation id the popup uses, step by step.</summary>
    public static readonly string[] TextIds =
    {
        "review_enjoy", "review_not_really", "review_yes", "review_feedback", "review_no", "review_request", "review_later", "review_ok",
    };

    public Text? messageText, leftButtonText, rightButtonText;
    public DeveloperController? developer;
    [NonCopied] private readonly EnumVariable<Mode> mode = new(Mode.Enjoy);
    private string appId = "";
    private bool isOpend;
    private IVariable? reviewCounting;
    private IVariable? isWroteReview;
    private int firstReviewSession = 1;
    private bool isFastReviewReqeust;
    private Func<string, string>? translator;

    public Mode CurrentMode => mode.AsEnum;

    /// <summary>Keeps the settings and binds the two saved properties (made with their defaults when missing).</summary>
    public void Setup(int _firstReviewSession, string _iosAppId, string _androidAppId, bool _isFastReviewRequest)
    {
        firstReviewSession = _firstReviewSession;
        appId = _androidAppId ?? "";
        isWroteReview = TableService.GetProperty("isWriteReview", new BoolVariable(false));
        reviewCounting = TableService.GetProperty("reviewCount", new IntVariable(1));
        isFastReviewReqeust = _isFastReviewRequest;
        mode.Subscribe(showStep, false);
    }

    /// <summary>
    /// Whether to ask now: never once opened, before the first review session or after a review
    /// was written; otherwise when the count is at most 0 or a multiple of the term. Counting adds
    /// one afterwards and saves.
    /// </summary>
    public bool ShouldOpen(int _term, bool _isCouting)
    {
        if (isOpend) return false;
        if (TableService.SessionCount < firstReviewSession) return false;
        if (isWroteReview!.AsBool) return false;
        int count = reviewCounting!.AsInt;
        // A term of 0 (a bad configuration value) asks only when the count says so, never divides by zero.
        bool answer = count <= 0 || (_term > 0 && count % _term == 0);
        if (_isCouting)
        {
            reviewCounting.AsInt = count + 1;
            TableService.Save();
        }
        return answer;
    }

    public override void Open()
    {
        translator ??= TranslateManager.Instance.GetText;
        if (appId.Length == 0) throw new InvalidOperationException("[ReviewPopup] Not Setup appid");
        isOpend = true;
        SceneObject.SetActive(true);
        mode.AsEnum = Mode.Enjoy;
    }

    public void Close()
    {
        BackIfCurrent();
        developer?.StopDance();
        SceneObject.SetActive(false);
    }

    public void SetTranslator(Func<string, string> _translator) => translator = _translator;

    public void OnClickedLeftButton()
    {
        switch (mode.AsEnum)
        {
            case Mode.Enjoy:
                mode.AsEnum = Mode.Feedback;
                isWroteReview!.AsBool = true;
                reviewCounting!.AsInt = -20;
                TableService.Save();
                break;
            case Mode.Feedback:
                Close();
                sendResult("Feedback_close");
                break;
            case Mode.Review:
                Close();
                sendResult("Review_close");
                break;
        }
    }

    public void OnclickedRightButton()
    {
        switch (mode.AsEnum)
        {
            case Mode.Enjoy:
                mode.AsEnum = Mode.Review;
                break;
            case Mode.Feedback:
                Publishing.OpenFacebookPage();
                Close();
                sendResult("Feedback");
                break;
            case Mode.Review:
                storeReview();
                break;
        }
    }

    private void showStep(IEnumVariable<Mode> v)
    {
        switch (v.AsEnum)
        {
            case Mode.Enjoy: setTexts("review_enjoy", "review_not_really", "review_yes"); break;
            case Mode.Feedback: setTexts("review_feedback", "review_no", "review_yes"); break;
            case Mode.Review:
                if (isFastReviewReqeust)
                {
                    storeReview();
                    break;
                }
                developer?.PlayHadsUpDance();
                setTexts("review_request", "review_later", "review_ok");
                break;
        }
        if (messageText != null) LayoutRebuilder.ForceRebuildLayoutImmediate(messageText.RectTransform);
    }

    private void setTexts(string message, string left, string right)
    {
        var t = translator ?? TranslateManager.Instance.GetText;
        if (messageText != null) messageText.Value = t(message);
        if (leftButtonText != null) leftButtonText.Value = t(left);
        if (rightButtonText != null) rightButtonText.Value = t(right);
    }

    private void storeReview()
    {
        Publishing.OpenReview(appId, appId);
        isWroteReview!.AsBool = true;
        TableService.Save();
        Close();
        sendResult("Yes");
    }

    private static void sendResult(string result) =>
        Events.Event("ReviewPopup", new Dictionary<string, object> { ["Result"] = result }, 1);
}
