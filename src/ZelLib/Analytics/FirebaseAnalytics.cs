using Engine;
using ZelUtil.SDKUtil;

namespace ZelUtil.Analytics;

/// <summary>
/// Events to the analytics service, every parameter as text; the count is not sent. Until the
/// app-services SDK reports itself available events wait in a queue of at most 100 (later ones
/// are dropped); the first event sent once it is available flushes them first, in order.
/// </summary>
public class FirebaseAnalytics : IAnalyticsLib
{
    public const string TERMS_SETTING = "analytics.service.termsUrl";
    public const int QUEUE_LIMIT = 100;

    /// <summary>
    /// Held for a whole event, and by the service start-up around what must not interleave with
    /// one. A monitor, so the same thread may take it again.
    /// </summary>
    public static readonly object LOCK_CHECK;

    static FirebaseAnalytics() { LOCK_CHECK = new object(); }

    public readonly record struct SavedEvent(string Name, IReadOnlyDictionary<string, object>? EventData, int Value);

    private bool needRetryEvent;
    private readonly List<SavedEvent> savedEvent = new();

    public void Event(string eventName, IReadOnlyDictionary<string, object>? eventData, int count)
    {
        lock (LOCK_CHECK)
        {
            DependencyStatus status;
            try { status = Sdks.AppServices.CheckDependencies(); }
            catch (Exception e) when (e is not OutOfMemoryException) { status = DependencyStatus.Unavailable; }
            if (status == DependencyStatus.Available)
            {
                retrySavedEvent();
                sendEvent(eventName, eventData);
                return;
            }
            if (savedEvent.Count >= QUEUE_LIMIT) return;
            savedEvent.Add(new SavedEvent(eventName, eventData, count));
            needRetryEvent = true;
        }
    }

    public string TermsURL => Settings.GetString(TERMS_SETTING, "");

    // The service's own switch follows the answer, so a no also stops what it would collect by itself.
    public void SetUserConsent(bool isEnabled)
    {
        try { Sdks.AnalyticsService.SetAnalyticsCollectionEnabled(isEnabled); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[Analytics] collection switch failed: " + e.Message);
        }
    }

    /// <summary>Events waiting for the service (tests and tools).</summary>
    public int SavedEventCount { get { lock (LOCK_CHECK) return savedEvent.Count; } }

    private void retrySavedEvent()
    {
        if (!needRetryEvent) return;
        foreach (var e in savedEvent) sendEvent(e.Name, e.EventData);
        savedEvent.Clear();
        needRetryEvent = false;
    }

    private static void sendEvent(string name, IReadOnlyDictionary<string, object>? eventData)
    {
        var service = Sdks.AnalyticsService;
        if (eventData == null)
        {
            service.LogEvent(name);
            return;
        }
        var parameters = new List<AnalyticsParameter>(eventData.Count);
        foreach (var (key, value) in eventData) parameters.Add(new AnalyticsParameter(key, AnalyticsValue.TextOf(value)));
        service.LogEvent(name, parameters);
    }
}
