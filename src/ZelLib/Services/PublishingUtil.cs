using System.Collections;
using Engine;
using ZelDB.Core;
using ZelDB.Variable;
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
    /// the review flow as a routine. On the desktop there is no store dialog: the request is logged.
    /// </summary>
    public static void OpenReview(string _androidAppId, string _iosAppId)
    {
        SaveWriteReview();
        ZelTween.StartCoroutine(reviewRoutine(_androidAppId));
    }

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
        Log.Info("[PublishingUtil] in-app review requested for " + _appId);
        yield return null;
        Log.Info("complete review");
        Events.Event("GoogleInappReview", new Dictionary<string, object> { ["Result"] = "Complete" });
    }
}
