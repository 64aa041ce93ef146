using Engine;
using ZelUtil.Analytics;
using Events = ZelUtil.Analytics.Analytics;

namespace ZelUtil.Ads;

/// <summary>The house ads report to the engine's own analytics service only, not through every adapter.</summary>
internal static class HouseAdsAnalytics
{
    public static void Send(string _eventName, IReadOnlyDictionary<string, object> _eventData)
    {
        var engine = Events.Instance.Libs.OfType<EngineAnalytics>().FirstOrDefault();
        if (engine == null)
        {
            Log.Warning("[Ads] no engine analytics service for " + _eventName);
            return;
        }
        engine.Event(_eventName, _eventData, 1);
    }
}
