namespace ZelUtil.Analytics;

public enum AttributionEnvironment { Sandbox = 0, Production = 1 }

public enum AttributionLogLevel { Verbose = 0, Debug = 1, Info = 2, Warn = 3, Error = 4, Assert = 5, Suppress = 6 }

/// <summary>How the attribution SDK is started.</summary>
public sealed record AttributionConfig(
    string AppToken,
    AttributionEnvironment Environment,
    bool AllowSuppressLogLevel,
    AttributionLogLevel LogLevel,
    bool SendInBackground,
    bool EventBufferingEnabled,
    bool LaunchDeferredDeeplink);

/// <summary>The attribution service's SDK: a start and events tracked by their tokens.</summary>
public interface IAttributionSdk
{
    void Start(AttributionConfig config);
    void TrackEvent(string eventToken);
}
