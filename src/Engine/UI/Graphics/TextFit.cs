namespace Engine.UI;

/// <summary>Cuts a one-line text to a width, ending it with "…", as the current font measures it.</summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>The text itself when it fits (or the width is unknown), else its longest start that fits with "…" after it.</summary>
    public static string Cut(string text, float fontSize, float width)
    {
        if (width <= 0 || FontMetrics.Measure(text, fontSize).X <= width) return text;
        int lo = 0, hi = text.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (FontMetrics.Measure(start(text, mid) + Ellipsis, fontSize).X <= width) lo = mid;
            else hi = mid - 1;
        }
        return start(text, lo) + Ellipsis;
    }

    /// <summary>The text cut to the text's own rect, in its own size.</summary>
    public static string Cut(string value, Text into) => Cut(value, into.FontSize, into.RectTransform.Rect.Width);

    // Never half a surrogate pair; no space before the ellipsis.
    private static string start(string text, int n)
    {
        if (n > 0 && char.IsHighSurrogate(text[n - 1])) n--;
        return text[..n].TrimEnd();
    }
}
