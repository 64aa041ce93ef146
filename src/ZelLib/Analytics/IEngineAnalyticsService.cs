namespace ZelUtil.Analytics;

/// <summary>The engine's own analytics service: custom events with optional parameters.</summary>
public interface IEngineAnalyticsService
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object>? eventData);
}
