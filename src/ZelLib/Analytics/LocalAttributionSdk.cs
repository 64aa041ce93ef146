using ZelUtil.SDKUtil;

namespace ZelUtil.Analytics;

/// <summary>
/// The attribution SDK on the desktop: the start and every tracked token go as JSON lines to
/// "attribution.jsonl" in the data folder. Tokens tracked before the start wait (at most 100,
/// later ones are dropped) and are written, in order, when it starts. The app token is an
/// account identifier and stays out of the file.
/// </summary>
public sealed class LocalAttributionSdk : IAttributionSdk
{
    public const string FILE_NAME = "attribution.jsonl";
    public const int QUEUE_LIMIT = 100;

    private readonly JsonLinesFile file = new(FILE_NAME);
    private readonly object gate = new();
    private readonly List<string> waiting = new();
    private bool started;

    public bool IsStarted { get { lock (gate) return started; } }

    public void Start(AttributionConfig config)
    {
        if (string.IsNullOrEmpty(config.AppToken)) throw new ArgumentException("the attribution app token is not set");
        lock (gate)
        {
            if (started) return;
            started = file.TryAppend(new Dictionary<string, object?>
            {
                ["start"] = new Dictionary<string, object?>
                {
                    ["environment"] = config.Environment.ToString(),
                    ["allowSuppressLogLevel"] = config.AllowSuppressLogLevel,
                    ["logLevel"] = config.LogLevel.ToString(),
                    ["sendInBackground"] = config.SendInBackground,
                    ["eventBuffering"] = config.EventBufferingEnabled,
                    ["launchDeferredDeeplink"] = config.LaunchDeferredDeeplink,
                },
            }, "Attribution");
            if (!started) return;
            foreach (var token in waiting) writeEvent(token);
            waiting.Clear();
        }
    }

    public void TrackEvent(string eventToken)
    {
        lock (gate)
        {
            if (started) writeEvent(eventToken);
            else if (waiting.Count < QUEUE_LIMIT) waiting.Add(eventToken);
        }
    }

    private void writeEvent(string token) =>
        file.TryAppend(new Dictionary<string, object?> { ["event"] = token }, "Attribution");
}
