using System.Collections;
using Engine;
using ZelDB.Core;
using ZelDB.Variable;
using ZelUtil.SDKUtil;
using ZelUtil.Tween;
using Events = ZelUtil.Analytics.Analytics;

namespace ZelUtil.PublishingUtil;

/// <summary>Sends the player to the store's review and to the makers' page, and records that a review was written.</summary>
public static class PublishingUtil
{
    /// <summary>Setting holding the makers' social page address.</summary>
    public const string FACEBOOK_PAGE_SETTING = "publishing.facebookPage";

    /// <summary>
    /// Records the review first (the player counts as having reviewed whatever happens), then runs
    /// the store's review flow as a routine that survives scene changes. Any failure of the flow
    /// falls back to the store page with the campaign "review".
    /// </summary>
    public static void OpenReview(string _androidAppId, string _iosAppId)
    {
        SaveWriteReview();
        ZelTween.StartCoroutine(reviewRoutine(_androidAppId));
    }

    /// <summary>
    /// Opens the app's store page with a referrer naming the campaign. The app id and the campaign
    /// are escaped, so neither can add parts to the link.
    /// </summary>
    public static void OpenStore(string _androidAppId, string _iosAppId, string _utm) => AddressOpener.Open(StoreLink(_androidAppId, _utm));

    /// <summary>The store link of an app with a campaign.</summary>
    public static string StoreLink(string _appId, string _utm) =>
        "market://details?id=" + Uri.EscapeDataString(_appId ?? "") + "&referrer=utm_source%3Dkovalu%26utm_campaign%3D" + Uri.EscapeDataString(_utm ?? "");

    /// <summary>Sets the saved property "isWriteReview" to true.</summary>
    public static void SaveWriteReview() => saveBoolValue("isWriteReview", true);

    /// <summary>Opens the makers' page (a setting) in the browser.</summary>
    public static void OpenFacebookPage() => AddressOpener.Open(Settings.GetString(FACEBOOK_PAGE_SETTING, ""));

    private static void saveBoolValue(string _propertyName, bool _value)
    {
        var v = TableService.GetProperty(_propertyName, new BoolVariable(_value))!;
        v.AsBool = _value;
        TableService.Save();
    }

    private static IEnumerator reviewRoutine(string _appId)
    {
        Log.Info("googlePlayReview");
        IStoreReviewManager manager;
        try
        {
            manager = Sdks.StoreReview.CreateManager(_appId);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            fallBack(_appId, "ReviewManager exception", "Exception1");
            yield break;
        }
        var request = manager.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Error != ReviewErrorCode.NoError || request.ReviewInfo == null)
        {
            fallBack(_appId, "RequestReviewFlow Error : " + request.Error, "Exception2");
            yield break;
        }
        var launch = manager.LaunchReviewFlow(request.ReviewInfo);
        while (!launch.IsDone) yield return null;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            fallBack(_appId, "LaunchReviewFlow Error : " + launch.Error, "Exception3");
            yield break;
        }
        Log.Info("complete review");
        sendResult("Complete");
    }

    private static void fallBack(string appId, string logLine, string result)
    {
        OpenStore(appId, appId, "review");
        Log.Warning(logLine);
        sendResult(result);
    }

    private static void sendResult(string result) =>
        Events.Event("GoogleInappReview", new Dictionary<string, object> { ["Result"] = result }, 1);
}
