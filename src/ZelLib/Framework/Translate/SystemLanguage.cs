using Engine;

namespace ZelUtil.Translate;

/// <summary>
/// The name of the player's language, as the localisation table's columns name languages
/// ("English", "Korean", ...). The setting "ui.language" forces one (a name or a code such as
/// "ko"); otherwise the desktop's locale decides: LC_ALL, then LC_MESSAGES, then LANG.
/// </summary>
public static class SystemLanguage
{
    public const string LANGUAGE_SETTING = "ui.language";
    public const string Unknown = "Unknown";

    private static readonly Dictionary<string, string> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans",
        ["ar"] = "Arabic",
        ["eu"] = "Basque",
        ["be"] = "Belarusian",
        ["bg"] = "Bulgarian",
        ["ca"] = "Catalan",
        ["zh"] = "Chinese",
        ["cs"] = "Czech",
        ["da"] = "Danish",
        ["nl"] = "Dutch",
        ["en"] = "English",
        ["et"] = "Estonian",
        ["fo"] = "Faroese",
        ["fi"] = "Finnish",
        ["fr"] = "French",
        ["de"] = "German",
        ["el"] = "Greek",
        ["he"] = "Hebrew",
        ["hu"] = "Hungarian",
        ["is"] = "Icelandic",
        ["id"] = "Indonesian",
        ["it"] = "Italian",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["lv"] = "Latvian",
        ["lt"] = "Lithuanian",
        ["nb"] = "Norwegian",
        ["nn"] = "Norwegian",
        ["no"] = "Norwegian",
        ["pl"] = "Polish",
        ["pt"] = "Portuguese",
        ["ro"] = "Romanian",
        ["ru"] = "Russian",
        ["sk"] = "Slovak",
        ["sl"] = "Slovenian",
        ["es"] = "Spanish",
        ["sv"] = "Swedish",
        ["th"] = "Thai",
        ["tr"] = "Turkish",
        ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese",
        ["hr"] = "SerboCroatian",
        ["sr"] = "SerboCroatian",
    };

    /// <summary>The language now in force: the setting, else the environment's locale.</summary>
    public static string Current
    {
        get
        {
            var forced = Settings.GetString(LANGUAGE_SETTING, "").Trim();
            if (forced.Length > 0) return fromName(forced);
            return FromLocale(Environment.GetEnvironmentVariable);
        }
    }

    /// <summary>The language of a locale environment (a lookup of variable names, for tests).</summary>
    public static string FromLocale(Func<string, string?> environment)
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(variable);
            if (!string.IsNullOrWhiteSpace(value)) return FromLocaleName(value);
        }
        return Unknown;
    }

    /// <summary>"ko_KR.UTF-8" → "Korean"; "C" and "POSIX" are English; Chinese keeps its script.</summary>
    public static string FromLocaleName(string locale)
    {
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s is "C" or "POSIX") return "English";
        var parts = s.Split('_', '-');
        var code = parts[0];
        if (code.Equals("zh", StringComparison.OrdinalIgnoreCase) && parts.Length > 1)
        {
            var region = parts[1].ToUpperInvariant();
            return region is "TW" or "HK" or "MO" or "HANT" ? "ChineseTraditional" : "ChineseSimplified";
        }
        return names.TryGetValue(code, out var name) ? name : Unknown;
    }

    // A setting may give a language name or a locale code.
    private static string fromName(string value)
    {
        foreach (var name in names.Values) if (name.Equals(value, StringComparison.OrdinalIgnoreCase)) return name;
        if (value.Equals("ChineseSimplified", StringComparison.OrdinalIgnoreCase)) return "ChineseSimplified";
        if (value.Equals("ChineseTraditional", StringComparison.OrdinalIgnoreCase)) return "ChineseTraditional";
        var fromCode = FromLocaleName(value);
        return fromCode == Unknown ? value : fromCode;
    }
}
