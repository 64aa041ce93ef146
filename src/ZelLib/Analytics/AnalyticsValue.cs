using System.Globalization;

namespace ZelUtil.Analytics;

/// <summary>How an event parameter reads as text in every adapter.</summary>
public static class AnalyticsValue
{
    /// <summary>Decimal digits, "True" or "False", the text itself, or an enumeration value's name.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => "",
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The parameters as texts, in the map's order; none stays none.</summary>
    public static Dictionary<string, string>? TextsOf(IReadOnlyDictionary<string, object>? data) =>
        data?.ToDictionary(kv => kv.Key, kv => TextOf(kv.Value));
}
