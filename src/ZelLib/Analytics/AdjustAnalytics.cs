using Engine;
using ZelUtil.SDKUtil;

namespace ZelUtil.Analytics;

/// <summary>
/// Events to the attribution service: not by name, but as the tokens registered for that name,
/// each when it has no condition or its condition holds for the event's data. The count is not used.
/// </summary>
public class AdjustAnalytics : IAnalyticsLib
{
    public const string TERMS_SETTING = "analytics.attribution.termsUrl";

    // The registrations of the run (the program's; each test its own).
    private static readonly RunState<List<EventTokenInfo>> registered = new(static () => new List<EventTokenInfo>());

    public void Event(string eventName, IReadOnlyDictionary<string, object>? eventData, int count)
    {
        foreach (var info in registered.Value)
        {
            if (info.EventName != eventName) continue;
            if (info.ConditionFunc == null || info.ConditionFunc(eventData)) Sdks.Attribution.TrackEvent(info.EventToken);
        }
    }

    public string TermsURL => Settings.GetString(TERMS_SETTING, "");

    public void SetUserConsent(bool isEnabled) { }

    /// <summary>Registers a token for an event; registrations last for the run.</summary>
    public static void SetEventToken(string eventToken, string eventName, Func<IReadOnlyDictionary<string, object>?, bool>? conditionFunc)
    {
        registered.Value.Add(new EventTokenInfo(eventToken, eventName, conditionFunc));
    }

    /// <summary>This build runs the Android token; the iOS one is taken and not used.</summary>
    public static void SetEventToken(string eventTokenForiOS, string eventTokenForAOS, string eventName, Func<IReadOnlyDictionary<string, object>?, bool>? conditionFunc) =>
        SetEventToken(eventTokenForAOS, eventName, conditionFunc);

    /// <summary>The registrations, in order (tests and tools).</summary>
    public static IReadOnlyList<EventTokenInfo> EventTokens => registered.Value;

}
