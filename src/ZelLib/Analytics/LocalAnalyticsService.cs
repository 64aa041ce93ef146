using ZelUtil.SDKUtil;

namespace ZelUtil.Analytics;

/// <summary>
/// The analytics service on the desktop: events, user properties, the user id and screens go
/// as JSON lines to "analytics-service.jsonl" in the data folder. While collection is off
/// nothing is written. A line that cannot be written is logged and dropped.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string FILE_NAME = "analytics-service.jsonl";

    private readonly JsonLinesFile file = new(FILE_NAME);
    private volatile bool collectionEnabled = true;

    public bool IsCollectionEnabled => collectionEnabled;

    public void SetAnalyticsCollectionEnabled(bool enabled) => collectionEnabled = enabled;

    public void SetUserProperty(string name, string value) =>
        write(new() { ["userProperty"] = name, ["value"] = value });

    public void SetUserId(string userId) => write(new() { ["userId"] = userId });

    public void LogEvent(string name) => write(new() { ["event"] = name });

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var p = new Dictionary<string, string>();
        foreach (var a in parameters) p[a.Name] = a.Value;
        write(new() { ["event"] = name, ["parameters"] = p });
    }

    public void SetCurrentScreen(string screenName, string screenClass) =>
        write(new() { ["screen"] = screenName, ["screenClass"] = screenClass });

    private void write(Dictionary<string, object?> entry)
    {
        if (collectionEnabled) file.TryAppend(entry, "Analytics");
    }
}
