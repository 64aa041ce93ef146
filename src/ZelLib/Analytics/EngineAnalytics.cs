using System.Text.Json;
using Engine;

namespace ZelUtil.Analytics;

/// <summary>
/// The engine's own analytics service. On the desktop it keeps the events as JSON lines in
/// "analytics.jsonl" in the data folder: the name and, when given, the parameters (the count is
/// not kept). A write that fails is logged and the event is dropped.
/// </summary>
public class EngineAnalytics : IAnalyticsLib
{
    public const string FILE_NAME = "analytics.jsonl";
    public const string TERMS_SETTING = "analytics.engine.termsUrl";

    private readonly object lockObject = new();

    public string TermsURL => Settings.GetString(TERMS_SETTING, "");

    public void Event(string eventName, IReadOnlyDictionary<string, object>? eventData, int count)
    {
        lock (lockObject)
        {
            try
            {
                var line = JsonSerializer.Serialize(new Dictionary<string, object?>
                {
                    ["event"] = eventName,
                    ["data"] = eventData?.ToDictionary(kv => kv.Key, kv => TextOf(kv.Value)),
                });
                File.AppendAllText(Path.Combine(DataPaths.PersistentDataPath, FILE_NAME), line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[Analytics] event " + eventName + " not written: " + e.Message);
            }
        }
    }

    public void SetUserConsent(bool isEnabled) { }

    // A parameter's text form: digits, "True" or "False", the text, or an enumeration value's name.
    private static string TextOf(object? value) => value switch
    {
        null => "",
        bool b => b ? "True" : "False",
        IFormattable f and not Enum => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
