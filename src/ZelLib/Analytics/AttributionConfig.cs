namespace ZelUtil.Analytics;

/// <summary>How the attribution SDK is started.</summary>
public sealed record AttributionConfig(
    string AppToken,
    AttributionEnvironment Environment,
    bool AllowSuppressLogLevel,
    AttributionLogLevel LogLevel,
    bool SendInBackground,
    bool EventBufferingEnabled,
    bool LaunchDeferredDeeplink);
