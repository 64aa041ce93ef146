namespace ZelUtil.Analytics;

/// <summary>One outside analytics service as the facade sees it.</summary>
public interface IAnalyticsLib
{
    void Event(string eventName, IReadOnlyDictionary<string, object>? eventData, int count);
    string TermsURL { get; }
    void SetUserConsent(bool isEnabled);
}
