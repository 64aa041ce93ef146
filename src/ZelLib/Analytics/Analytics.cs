using Engine;
using ZelUtil.SDKUtil;
using ZelUtil.SingletonBase;

namespace ZelUtil.Analytics;

/// <summary>
/// Every analytics event goes through <see cref="Event"/>, which hands it to each adapter in
/// turn: the social SDK, the analytics service, the engine's analytics and the attribution
/// service. The facade is made on first use and lives for the run; it reports no failure.
/// What analytics keeps of the player besides events (user properties, the user id, screen
/// views, the attribution start) goes through it too, under the same consent.
/// </summary>
public class Analytics : SingletonBase<Analytics>
{
    /// <summary>Events and screen views kept while the player's answer is awaited; later ones are dropped.</summary>
    public const int WAITING_LIMIT = 100;

    private readonly List<IAnalyticsLib> libList = new();
    private bool isEnable;
    // Null while the player's answer is awaited: reports wait, and go out after a yes or are
    // dropped after a no. The facade sends until a consent question holds it.
    private bool? consent = true;
    // Events and screen views, in the order they came.
    private readonly List<Action> waiting = new();
    // A user property, the user id and the attribution start: only the latest of each, by key.
    private readonly List<(string Key, Action Apply)> waitingDetails = new();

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
        a.report(() => a.send(_eventName, _eventData, _count));
    }

    /// <summary>A screen view to the analytics service; it waits with the events.</summary>
    public static void SetCurrentScreen(string _screenName, string _screenClass) =>
        Instance.report(() => Sdks.AnalyticsService.SetCurrentScreen(_screenName, _screenClass));

    /// <summary>A user property to the analytics service, once consent allows it.</summary>
    public static void SetUserProperty(string _name, string _value) =>
        Instance.keepDetail("property:" + _name, () => Sdks.AnalyticsService.SetUserProperty(_name, _value));

    /// <summary>The user id to the analytics service, once consent allows it.</summary>
    public static void SetUserId(string _userId) =>
        Instance.keepDetail("userId", () => Sdks.AnalyticsService.SetUserId(_userId));

    /// <summary>The attribution service's start, once consent allows it.</summary>
    public static void StartAttribution(AttributionConfig _config) =>
        Instance.keepDetail("attributionStart", () => Sdks.Attribution.Start(_config));

    /// <summary>
    /// Another record analytics keeps (the social layer's app activation): run now after a yes,
    /// kept (the latest by key) while the answer is awaited, dropped after a no.
    /// </summary>
    public static void AfterConsent(string _key, Action _apply) => Instance.keepDetail("record:" + _key, _apply);

    /// <summary>Reports from now on wait for the player's answer (<see cref="SetUserConsent"/>).</summary>
    public void WaitForConsent()
    {
        lock (waiting) consent = null;
    }

    /// <summary>Whether reports wait for the player's answer.</summary>
    public bool IsWaitingForConsent { get { lock (waiting) return consent == null; } }

    /// <summary>Whether the player has said no: nothing goes out and nothing waits.</summary>
    public bool IsRefused { get { lock (waiting) return consent == false; } }

    /// <summary>Events and screen views waiting for the player's answer.</summary>
    public int WaitingCount { get { lock (waiting) return waiting.Count; } }

    /// <summary>User properties, the user id and the attribution start waiting for the player's answer.</summary>
    public int WaitingDetailCount { get { lock (waiting) return waitingDetails.Count; } }

    /// <summary>Every adapter's terms page, in adapter order.</summary>
    public List<string> GetTerms() => libList.Select(l => l.TermsURL).ToList();

    /// <summary>The player's answer: passed to every adapter; what waits goes out after a yes and is dropped after a no, as is everything later.</summary>
    public void SetUserConsent(bool _isEnabled)
    {
        foreach (var lib in libList) lib.SetUserConsent(_isEnabled);
        List<Action>? held = null;
        lock (waiting)
        {
            consent = _isEnabled;
            // What describes the player first, so the waiting events go out under it.
            if (_isEnabled) held = waitingDetails.Select(d => d.Apply).Concat(waiting).ToList();
            waiting.Clear();
            waitingDetails.Clear();
        }
        if (held == null) return;
        foreach (var apply in held) release(apply);
    }

    /// <summary>The adapters, in the order events reach them.</summary>
    public IReadOnlyList<IAnalyticsLib> Libs => libList;

    internal void AddLib(IAnalyticsLib _lib)
    {
        libList.Add(_lib);
        isEnable = true;
    }

    internal void RemoveLib(IAnalyticsLib _lib) => libList.Remove(_lib);

    private void report(Action apply)
    {
        lock (waiting)
        {
            if (consent == false) return;
            if (consent == null)
            {
                if (waiting.Count < WAITING_LIMIT) waiting.Add(apply);
                return;
            }
        }
        apply();
    }

    private void keepDetail(string key, Action apply)
    {
        lock (waiting)
        {
            if (consent == false) return;
            if (consent == null)
            {
                int i = waitingDetails.FindIndex(d => d.Key == key);
                if (i >= 0) waitingDetails[i] = (key, apply);
                else waitingDetails.Add((key, apply));
                return;
            }
        }
        apply();
    }

    private void send(string name, IReadOnlyDictionary<string, object>? data, int count)
    {
        foreach (var lib in libList) lib.Event(name, data, count);
    }

    // One report that fails on its way out does not keep the others back.
    private static void release(Action apply)
    {
        try { apply(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[Analytics] a waiting report failed: " + e.Message);
        }
    }
}
