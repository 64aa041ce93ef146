using Engine;
using ZelUtil.SDKUtil;

namespace ZelUtil.Analytics;

/// <summary>Events as custom events of the engine's analytics service: the name and, when given, the parameters; not the count.</summary>
public class EngineAnalytics : IAnalyticsLib
{
    public const string TERMS_SETTING = "analytics.engine.termsUrl";

    private readonly object lockObject = new();

    public void Event(string eventName, IReadOnlyDictionary<string, object>? eventData, int count)
    {
        lock (lockObject) Sdks.EngineAnalytics.CustomEvent(eventName, eventData);
    }

    public string TermsURL => Settings.GetString(TERMS_SETTING, "");

    public void SetUserConsent(bool isEnabled) { }
}
