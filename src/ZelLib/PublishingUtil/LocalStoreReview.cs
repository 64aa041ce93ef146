using Engine;
using ZelUtil.SDKUtil;
using ZelUtil.Tween;

namespace ZelUtil.PublishingUtil;

/// <summary>
/// The store's review on the desktop, where no store can show a review dialog: each request and
/// launch is one JSON line in "review.jsonl" in the data folder, and each step ends on the next
/// frame, as a store's would some frames later. A line that cannot be written fails that step.
/// A launch opens the https page of the setting "review.pageUrl" in the browser.
/// </summary>
public sealed class LocalStoreReview : IStoreReview
{
    public const string FILE_NAME = "review.jsonl";
    /// <summary>Setting holding the page a launched review opens in the browser (empty: none).</summary>
    public const string PAGE_SETTING = "review.pageUrl";

    private readonly JsonLinesFile file = new(FILE_NAME);

    public IStoreReviewManager CreateManager(string appId) => new Manager(file, appId);

    private sealed class Manager(JsonLinesFile file, string appId) : IStoreReviewManager
    {
        public ReviewRequestOperation RequestReviewFlow()
        {
            var op = new ReviewRequestOperation();
            bool ok = file.TryAppend(new Dictionary<string, object?> { ["request"] = appId }, "Review");
            ZelTween.RunOnMainThread(() => op.Complete(ok ? ReviewErrorCode.NoError : ReviewErrorCode.RequestFailed, ok ? appId : null));
            return op;
        }

        public ReviewOperation LaunchReviewFlow(object reviewInfo)
        {
            var op = new ReviewOperation();
            bool ok = file.TryAppend(new Dictionary<string, object?> { ["launch"] = reviewInfo.ToString() }, "Review");
            if (ok) openPage();
            ZelTween.RunOnMainThread(() => op.Complete(ok ? ReviewErrorCode.NoError : ReviewErrorCode.LaunchFailed));
            return op;
        }
    }

    // The review page stands in for the store's dialog: https only (http to this machine for tests).
    private static void openPage()
    {
        var page = Settings.GetString(PAGE_SETTING, "");
        if (page.Length == 0)
        {
            Log.Info("[Review] no review page in " + PAGE_SETTING + ", nothing opened");
            return;
        }
        if (!HttpsPolicy.Allows(page))
        {
            Log.Warning("[Review] the review page in " + PAGE_SETTING + " is not an https address, not opened");
            return;
        }
        AddressOpener.Open(page);
    }
}
