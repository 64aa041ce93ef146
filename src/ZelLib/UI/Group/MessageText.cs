namespace ZelUtil.UI;

/// <summary>
/// Keeps a popup's message to a size its panel can show with its buttons on screen: a value quoted
/// in a message (an id, a title, a server's words) is shortened to its start and an ellipsis, and a
/// message as a whole, whatever it quotes, is cut to what the panel can hold.
/// </summary>
public static class MessageText
{
    /// <summary>The characters a quoted value keeps, the ellipsis included.</summary>
    public const int VALUE_CHARS = 40;
    /// <summary>The characters and lines of a main message the panel shows with its buttons on a portrait screen.</summary>
    public const int MAIN_CHARS = 480, MAIN_LINES = 14;
    /// <summary>The same for the smaller sub-message under it.</summary>
    public const int SUB_CHARS = 240, SUB_LINES = 6;
    public const string ELLIPSIS = "…";

    /// <summary>The value whole when it has at most <paramref name="max"/> characters, else its start and an ellipsis.</summary>
    public static string Short(string? value, int max = VALUE_CHARS)
    {
        value ??= "";
        if (value.Length <= max) return value;
        int keep = Math.Max(1, max - ELLIPSIS.Length);
        // A pair of UTF-16 halves is one character: never cut between them.
        if (char.IsHighSurrogate(value[keep - 1])) keep--;
        return value[..keep] + ELLIPSIS;
    }

    /// <summary>The message cut to at most <paramref name="maxChars"/> characters and <paramref name="maxLines"/> lines, an ellipsis marking the cut.</summary>
    public static string Fit(string? message, int maxChars, int maxLines)
    {
        message ??= "";
        int at = -1;
        for (int lines = 1; lines <= maxLines; lines++)
        {
            at = message.IndexOf('\n', at + 1);
            if (at < 0) break;
        }
        var text = at >= 0 ? message[..at].TrimEnd() + ELLIPSIS : message;
        return text.Length <= maxChars ? text : Short(text, maxChars);
    }
}
