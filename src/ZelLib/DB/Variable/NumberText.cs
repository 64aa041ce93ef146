using System.Globalization;

namespace ZelDB.Variable;

/// <summary>Number and bool text forms of the variables, always in the invariant culture.</summary>
internal static class NumberText
{
    private static readonly CultureInfo inv = CultureInfo.InvariantCulture;
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    public static string FormatInt(int v) => v.ToString(inv);

    /// <summary>General form with at most seven significant digits (1E-05, 1.234568E+07).</summary>
    public static string FormatFloat(float v) => (v == 0f ? 0f : v).ToString("G7", inv);

    /// <summary>Negative zero is written as 0, as the stored texts have it.</summary>
    public static bool TryFormatFloat(float v, Span<char> dest, out int written) => (v == 0f ? 0f : v).TryFormat(dest, out written, "G7", inv);

    /// <summary>Plain int reading, then by value (exponent forms), then stripped to digits, '.', '+', '-'.</summary>
    public static int ParseInt(string text) => ParseInt(text.AsSpan());

    public static int ParseInt(ReadOnlySpan<char> text)
    {
        if (int.TryParse(text, NumberStyles.Integer, inv, out var i)) return i;
        // Exponent forms ("1e3") read by value; junk falls through to the stripped reading.
        if (double.TryParse(text, FloatStyle, inv, out var d) && double.IsFinite(d)) return saturate(d);
        Span<char> buf = text.Length <= 128 ? stackalloc char[text.Length] : new char[text.Length];
        int n = 0;
        foreach (var c in text)
            if ((c >= '0' && c <= '9') || c == '.' || c == '+' || c == '-') buf[n++] = c;
        if (float.TryParse(buf[..n], FloatStyle, inv, out var f)) return saturate(f);
        throw new FormatException($"The text '{text.ToString()}' is not a number.");
    }

    /// <summary>Float reading, then stripped to digits, '.', '+', '-'.</summary>
    public static float ParseFloat(string text) => ParseFloat(text.AsSpan());

    public static float ParseFloat(ReadOnlySpan<char> text)
    {
        if (float.TryParse(text, FloatStyle, inv, out var f)) return f;
        Span<char> buf = text.Length <= 128 ? stackalloc char[text.Length] : new char[text.Length];
        int n = 0;
        foreach (var c in text)
            if ((c >= '0' && c <= '9') || c == '.' || c == '+' || c == '-') buf[n++] = c;
        if (float.TryParse(buf[..n], FloatStyle, inv, out f)) return f;
        throw new FormatException($"The text '{text.ToString()}' is not a number.");
    }

    /// <summary>Plain int reading with no fallback.</summary>
    public static int ParseIntStrict(string text) => int.Parse(text, NumberStyles.Integer, inv);

    /// <summary>Plain double reading narrowed to float, no fallback.</summary>
    public static float ParseFloatStrict(string text) => (float)double.Parse(text, FloatStyle, inv);

    /// <summary>"true" or "false" in any letter case, white space around ignored.</summary>
    public static bool ParseBool(ReadOnlySpan<char> text)
    {
        var t = text.Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new FormatException($"The text '{text.ToString()}' is not a bool.");
    }

    public static bool TryParseIntPlain(ReadOnlySpan<char> text, out int v) => int.TryParse(text, NumberStyles.Integer, inv, out v);

    public static bool TryParseFloatPlain(ReadOnlySpan<char> text, out float v) => float.TryParse(text, FloatStyle, inv, out v);

    // The nearest int, said when the number lies beyond them (the number itself is table content, not logged).
    private static int saturate(double f)
    {
        if (double.IsNaN(f)) return 0;
        if (f > int.MaxValue || f < int.MinValue)
        {
            int nearest = f > 0 ? int.MaxValue : int.MinValue;
            Engine.Log.Warning("[ZelDB] a number beyond the int range is read as " + FormatInt(nearest));
            return nearest;
        }
        return (int)f;
    }
}
