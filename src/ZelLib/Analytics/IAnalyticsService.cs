namespace ZelUtil.Analytics;

/// <summary>One text parameter of an analytics-service event.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);

/// <summary>The analytics service's SDK, as far as the game uses it.</summary>
public interface IAnalyticsService
{
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void SetUserId(string userId);
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    void SetCurrentScreen(string screenName, string screenClass);
}
