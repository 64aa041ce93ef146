using ZelUtil.SDKUtil;

namespace ZelUtil.Analytics;

/// <summary>
/// The engine's analytics service on the desktop: each custom event is one JSON line in
/// "analytics.jsonl" in the data folder, the name and, when given, the parameters as texts.
/// A line that cannot be written is logged and dropped.
/// </summary>
public sealed class LocalEngineAnalyticsService : IEngineAnalyticsService
{
    public const string FILE_NAME = "analytics.jsonl";

    private readonly JsonLinesFile file = new(FILE_NAME);

    public void CustomEvent(string name, IReadOnlyDictionary<string, object>? eventData) =>
        file.TryAppend(new Dictionary<string, object?> { ["event"] = name, ["data"] = AnalyticsValue.TextsOf(eventData) }, "Analytics");
}
