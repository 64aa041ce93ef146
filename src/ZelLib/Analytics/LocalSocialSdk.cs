using ZelUtil.SDKUtil;

namespace ZelUtil.Analytics;

/// <summary>
/// The social SDK on the desktop: app events go as JSON lines to "social.jsonl" in the data
/// folder. It is ready once <see cref="Init"/> has written its first line there.
/// </summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    public const string FILE_NAME = "social.jsonl";

    private readonly JsonLinesFile file = new(FILE_NAME);
    private volatile bool initialized;

    public bool IsInitialized => initialized;

    public void Init(Action? onInitComplete)
    {
        initialized = file.TryAppend(new Dictionary<string, object?> { ["init"] = true }, "Social");
        onInitComplete?.Invoke();
    }

    public void ActivateApp()
    {
        requireInitialized();
        file.Append(new Dictionary<string, object?> { ["activateApp"] = true });
    }

    public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        requireInitialized();
        file.Append(new Dictionary<string, object?>
        {
            ["event"] = logEvent,
            ["valueToSum"] = valueToSum,
            ["parameters"] = AnalyticsValue.TextsOf(parameters),
        });
    }

    private void requireInitialized()
    {
        if (!initialized) throw new InvalidOperationException("the social SDK is not initialised");
    }
}
