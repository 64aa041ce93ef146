using Engine;
using ZelUtil.Analytics;

namespace Strandel.Mobile.jp;

/// <summary>
/// Sets up attribution when the engine creates it: the nine event tokens (settings
/// "attribution.tokens.ios" and "attribution.tokens.android", nine each, in the rows' order),
/// then the SDK's start with the app token of "attribution.appToken", once consent allows it.
/// </summary>
public class SettingController : Component
{
    public const string IOS_TOKENS_SETTING = "attribution.tokens.ios";
    public const string ANDROID_TOKENS_SETTING = "attribution.tokens.android";
    public const string APP_TOKEN_SETTING = "attribution.appToken";

    private static readonly (string EventName, int? ClearedLevel)[] rows =
    {
        ("HomeController", null),
        ("CompleteLevel", 3),
        ("play_ads_Hint", null),
        ("play_ads_RepairCrown", null),
        ("play_ads_OpenLevel", null),
        ("CompleteLevel", 10),
        ("CompleteLevel", 25),
        ("CompleteLevel", 50),
        ("play_ads_CompleteLevel", null),
    };

    protected override void Awake()
    {
        var ios = Settings.GetStringList(IOS_TOKENS_SETTING);
        var android = Settings.GetStringList(ANDROID_TOKENS_SETTING);
        for (int i = 0; i < rows.Length; i++)
        {
            if (i >= android.Count || android[i].Length == 0)
            {
                Log.Warning("[SettingController] no attribution token for row " + (i + 1) + " (" + rows[i].EventName + ")");
                continue;
            }
            var condition = rows[i].ClearedLevel is int level ? ClearedLevelIs(level) : null;
            AdjustAnalytics.SetEventToken(i < ios.Count ? ios[i] : "", android[i], rows[i].EventName, condition);
        }
        var appToken = Settings.GetString(APP_TOKEN_SETTING, "");
        // Told now: the start itself may wait for the player's answer.
        if (string.IsNullOrEmpty(appToken))
        {
            Log.Error("[SettingController] attribution not started: the attribution app token is not set");
            return;
        }
        // The start waits for the player's consent like the events.
        ZelUtil.Analytics.Analytics.StartAttribution(new AttributionConfig(appToken, AttributionEnvironment.Production,
            AllowSuppressLogLevel: false, AttributionLogLevel.Error, SendInBackground: false, EventBufferingEnabled: false, LaunchDeferredDeeplink: true));
    }

    /// <summary>True only for event data holding the integer "ClearedLevel" equal to the level.</summary>
    public static Func<IReadOnlyDictionary<string, object>?, bool> ClearedLevelIs(int level) =>
        data => data != null && data.TryGetValue("ClearedLevel", out var v) && v is int n && n == level;
}
