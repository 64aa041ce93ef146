using ZelUtil.SingletonBase;

namespace ZelUtil.Analytics;

/// <summary>
/// Every analytics event goes through <see cref="Event"/>, which hands it to each adapter in
/// turn: the social SDK, the analytics service, the engine's analytics and the attribution
/// service. The facade is made on first use and lives for the run; it reports no failure.
/// </summary>
public class Analytics : SingletonBase<Analytics>
{
    /// <summary>Events kept while the player's answer is awaited; later ones are dropped.</summary>
    public const int WAITING_LIMIT = 100;

    private readonly List<IAnalyticsLib> libList = new();
    private bool isEnable;
    // Null while the player's answer is awaited: events wait, and go out after a yes or are
    // dropped after a no. The facade sends until a consent question holds it.
    private bool? consent = true;
    private readonly List<(string Name, IReadOnlyDictionary<string, object>? Data, int Count)> waiting = new();

    public override void Initialize()
    {
        AddLib(new FBAnalytics());
        AddLib(new FirebaseAnalytics());
        AddLib(new EngineAnalytics());
        AddLib(new AdjustAnalytics());
    }

    /// <summary>Sends the event name, its parameters (may be none) and the count to every adapter.</summary>
    public static void Event(string _eventName, IReadOnlyDictionary<string, object>? _eventData = null, int _count = 1)
    {
        var a = Instance;
        if (!a.isEnable) return;
        lock (a.waiting)
        {
            if (a.consent == false) return;
            if (a.consent == null)
            {
                if (a.waiting.Count < WAITING_LIMIT) a.waiting.Add((_eventName, _eventData, _count));
                return;
            }
        }
        a.send(_eventName, _eventData, _count);
    }

    /// <summary>Events from now on wait for the player's answer (<see cref="SetUserConsent"/>).</summary>
    public void WaitForConsent()
    {
        lock (waiting) consent = null;
    }

    /// <summary>Whether events wait for the player's answer.</summary>
    public bool IsWaitingForConsent { get { lock (waiting) return consent == null; } }

    /// <summary>Events waiting for the player's answer.</summary>
    public int WaitingCount { get { lock (waiting) return waiting.Count; } }

    private void send(string name, IReadOnlyDictionary<string, object>? data, int count)
    {
        foreach (var lib in libList) lib.Event(name, data, count);
    }

    /// <summary>Every adapter's terms page, in adapter order.</summary>
    public List<string> GetTerms() => libList.Select(l => l.TermsURL).ToList();

    /// <summary>The player's answer: passed to every adapter; the waiting events go out after a yes and are dropped after a no, as are later ones.</summary>
    public void SetUserConsent(bool _isEnabled)
    {
        foreach (var lib in libList) lib.SetUserConsent(_isEnabled);
        List<(string Name, IReadOnlyDictionary<string, object>? Data, int Count)>? held;
        lock (waiting)
        {
            consent = _isEnabled;
            held = _isEnabled && waiting.Count > 0 ? new(waiting) : null;
            waiting.Clear();
        }
        if (held == null) return;
        foreach (var e in held) send(e.Name, e.Data, e.Count);
    }

    /// <summary>The adapters, in the order events reach them.</summary>
    public IReadOnlyList<IAnalyticsLib> Libs => libList;

    internal void AddLib(IAnalyticsLib _lib)
    {
        libList.Add(_lib);
        isEnable = true;
    }

    internal void RemoveLib(IAnalyticsLib _lib) => libList.Remove(_lib);
}
