using System.Diagnostics.CodeAnalysis;
using Engine;
using ZelUtil.SDKUtil;

namespace ZelUtil.Analytics;

/// <summary>
/// Events as app events of the social SDK, with the count as the value to sum. Until the SDK is
/// initialised events wait in a queue of at most 100 (later ones are dropped); the first event
/// sent once it is ready flushes them first, in order.
/// </summary>
public class FBAnalytics : IAnalyticsLib
{
    public const string TERMS_SETTING = "analytics.social.termsUrl";
    public const int QUEUE_LIMIT = 100;

    public readonly record struct SavedEvent(string Name, IReadOnlyDictionary<string, object>? EventData, int Value);

    private bool needRetryEvent;
    // Also the lock of the whole event.
    private readonly List<SavedEvent> savedEvent = new();

    public void Event(string eventName, IReadOnlyDictionary<string, object>? eventData, int count)
    {
        lock (savedEvent)
        {
            var sdk = Sdks.Social;
            if (sdk.IsInitialized)
            {
                RetrySavedEvent(sdk);
                try
                {
                    sdk.LogAppEvent(eventName, count, eventData);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error("LogAppEvent Error " + eventName);
                }
                return;
            }
            if (savedEvent.Count >= QUEUE_LIMIT) return;
            savedEvent.Add(new SavedEvent(eventName, eventData, count));
            needRetryEvent = true;
        }
    }

    public string TermsURL => Settings.GetString(TERMS_SETTING, "");

    public void SetUserConsent(bool isEnabled) { }

    /// <summary>Events waiting for the SDK (tests and tools).</summary>
    public int SavedEventCount { get { lock (savedEvent) return savedEvent.Count; } }

    // A failure part-way keeps only the events not yet sent, so none is sent twice.
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private void RetrySavedEvent(ISocialSdk sdk)
    {
        if (!needRetryEvent) return;
        int sent = 0;
        try
        {
            foreach (var e in savedEvent)
            {
                Log.Info("RetrySavedEvent FBLog " + e.Name);
                sdk.LogAppEvent(e.Name, e.Value, e.EventData);
                sent++;
            }
            savedEvent.Clear();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("RetrySavedEvent Error " + e.Message);
            savedEvent.RemoveRange(0, sent);
        }
        needRetryEvent = false;
    }
}
