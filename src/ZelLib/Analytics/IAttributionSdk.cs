namespace ZelUtil.Analytics;

/// <summary>The attribution service's SDK: a start and events tracked by their tokens.</summary>
public interface IAttributionSdk
{
    void Start(AttributionConfig config);
    void TrackEvent(string eventToken);
}
