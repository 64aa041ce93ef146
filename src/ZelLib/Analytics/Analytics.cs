using ZelUtil.SingletonBase;

namespace ZelUtil.Analytics;

/// <summary>
/// Every analytics event goes through <see cref="Event"/>, which hands it to each adapter in
/// turn: the social SDK, the analytics service, the engine's analytics and the attribution
/// service. The facade is made on first use and lives for the run; it reports no failure.
/// </summary>
public class Analytics : SingletonBase<Analytics>
{
    private readonly List<IAnalyticsLib> libList = new();
    private bool isEnable;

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
        foreach (var lib in a.libList) lib.Event(_eventName, _eventData, _count);
    }

    /// <summary>Every adapter's terms page, in adapter order.</summary>
    public List<string> GetTerms() => libList.Select(l => l.TermsURL).ToList();

    public void SetUserConsent(bool _isEnabled)
    {
        foreach (var lib in libList) lib.SetUserConsent(_isEnabled);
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
