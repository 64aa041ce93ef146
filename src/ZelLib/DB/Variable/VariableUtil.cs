/*
 * Compares data nodes through their serialized text: IsEqual settles nulls first, then TextOf
 * builds both strings for an ordinal comparison.
 */
using System.Text;
using ZelDB.Storage;

namespace ZelDB.Variable;

public static class VariableUtil
{
    /// <summary>Two nodes are equal when their JSON texts are identical, whatever their classes.</summary>
    public static bool IsEqual(IDataBase? _data1, IDataBase? _data2)
    {
        if (_data1 == null && _data2 == null) return true;
        if (_data1 == null || _data2 == null) return false;
        return TextOf(_data1) == TextOf(_data2);
    }

    internal static string TextOf(IDataBase node)
    {
        // The exact type check sends subclasses, which may override data or formatting, to the
        // converter; this shortcut must match the converter's text.
        if (node is StringVariable s && s.GetType() == typeof(StringVariable) && !needsEscape(s.AsString))
            return string.Concat("\"", s.AsString, "\"");
        var sb = new StringBuilder();
        JsonConvertor.GetInstance().BuildFormattedString(node, sb);
        return sb.ToString();
    }

    private static bool needsEscape(string s) => s.AsSpan().IndexOfAny('"', '\\') >= 0;
}
