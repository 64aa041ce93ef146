/*
 * Keeps analytics events as text in call order, with one lock around both adding and reading.
 */
using ZelUtil.Analytics;

namespace Facetra.Tests.NumberGame;

/// <summary>An analytics library that keeps every event as "name{key=value,...}".</summary>
public sealed class RecordingAnalytics : IAnalyticsLib
{
    private readonly List<string> events = new();

    /// <summary>
    /// A copy, so a list already taken does not grow with later events.
    /// </summary>
    public IReadOnlyList<string> Events { get { lock (events) return events.ToArray(); } }

    public void Event(string eventName, IReadOnlyDictionary<string, object>? eventData, int count)
    {
        // Null data gives the bare name, an empty dictionary "name{}".
        var text = eventName + (eventData == null ? "" : "{" + string.Join(",", eventData.Select(kv => kv.Key + "=" + kv.Value)) + "}");
        lock (events) events.Add(text);
    }

    public string TermsURL => "";
    public void SetUserConsent(bool isEnabled) { }
}
