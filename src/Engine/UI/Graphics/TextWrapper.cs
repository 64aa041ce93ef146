/*
 * Splits a string at '\n' and breaks each paragraph into lines, filling each line with as many
 * characters as fit. The list-returning overload calls the list-filling one, which passes each
 * paragraph to wrapParagraph. Start indices count from the whole string, so a caret can be mapped
 * to a line.
 */
namespace Engine.UI;

/// <summary>Greedy word wrapping with the current font metrics.</summary>
public static class TextWrapper
{
    public static List<TextLine> Wrap(string s, float size, float maxWidth)
    {
        var lines = new List<TextLine>();
        Wrap(s, size, maxWidth, lines);
        return lines;
    }

    /// <summary>The lines into a list the caller keeps (cleared first): a text laid out again reuses it.</summary>
    public static void Wrap(string s, float size, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        int start = 0;
        while (true)
        {
            // Unwrapped, "a\n" gives two lines, starting at 0 and 2, because the search may begin
            // at the string's end.
            int nl = s.IndexOf('\n', start);
            int end = nl < 0 ? s.Length : nl;
            wrapParagraph(s, start, end, size, maxWidth, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void wrapParagraph(string s, int start, int end, float size, float maxWidth, List<TextLine> lines)
    {
        string para = s[start..end].TrimEnd('\r');
        if (float.IsPositiveInfinity(maxWidth) || FontMetrics.Measure(para, size).X <= maxWidth)
        {
            lines.Add(new TextLine(para, start, FontMetrics.Measure(para, size).X));
            return;
        }
        int lineStart = 0;
        while (lineStart < para.Length)
        {
            // Longest prefix that fits, at least one character.
            int n = 1;
            while (lineStart + n < para.Length && FontMetrics.Measure(para.Substring(lineStart, n + 1), size).X <= maxWidth) n++;
            int lineEnd = lineStart + n;
            int next = lineEnd;
            if (lineEnd < para.Length)
            {
                // The space at a break belongs to neither line, so the next Start skips one index.
                if (para[lineEnd] == ' ') next = lineEnd + 1;
                else
                {
                    // Searches back only within this line. If "one tw" of "one two" fits, the
                    // space at 3 ends the line and the next starts at 4; without such a space the
                    // word is split.
                    int space = para.LastIndexOf(' ', lineEnd - 1, n);
                    if (space > lineStart) { lineEnd = space; next = space + 1; }
                }
            }
            string text = para[lineStart..lineEnd];
            lines.Add(new TextLine(text, start + lineStart, FontMetrics.Measure(text, size).X));
            lineStart = next;
        }
    }
}
