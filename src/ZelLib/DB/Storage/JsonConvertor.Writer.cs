using System.Globalization;
using System.Text;
using ZelDB.Container;
using ZelDB.Variable;

namespace ZelDB.Storage;

/// <summary>The writer: every node in the one canonical form, with no white space.</summary>
public partial class JsonConvertor
{
    /// <summary>The table's text with no option.</summary>
    public string ToFormattedString<T>(ITableContainer<T> _table) where T : RecordContainer, new()
    {
        // Default chunks: a presized buffer of a large table would land on the large-object heap.
        var sb = new StringBuilder();
        BuildFormattedString(_table, sb, null);
        return sb.ToString();
    }

    // The member a text being written on this thread goes without (see LeavingOut).
    [ThreadStatic] private static string? leftOut;

    /// <summary>
    /// The text <paramref name="write"/> makes, every optional text member named
    /// <paramref name="member"/> left out of it: what a record keeps for its sender alone.
    /// </summary>
    public static string LeavingOut(string member, Func<string> write)
    {
        var outer = leftOut;
        leftOut = member;
        try { return write(); }
        finally { leftOut = outer; }
    }

    /// <summary>Prints any node through its own writer.</summary>
    public void BuildFormattedString(IDataBase _node, StringBuilder _stringBuilder) => _node.BuildFormattedString(_stringBuilder, this);

    public void BuildFormattedString<T>(ITableContainer<T> _table, StringBuilder _stringBuilder, IMutableDictionaryContainer? _option)
        where T : RecordContainer, new()
    {
        var sb = _stringBuilder;
        sb.Append('{');
        foreach (var kv in _table.Property)
        {
            appendKey(sb, kv.Key);
            writeNode(kv.Value, sb);
            sb.Append(',');
        }
        appendKey(sb, dataFieldName(_option));
        sb.Append('[');
        for (int i = 0; i < _table.Count; i++)
        {
            if (i > 0) sb.Append(',');
            var row = _table[i];
            if (row == null) { sb.Append("null"); continue; }
            if (rowTexts.TryAppend(row, sb)) continue;
            int start = sb.Length;
            row.BuildFormattedString(sb, this);
            rowTexts.Keep(row, sb, start);
        }
        sb.Append("]}");
    }

    public void BuildFormattedString(IMutableListContainer _list, StringBuilder _stringBuilder) => writeList(_list, _stringBuilder);

    public void BuildFormattedString<T>(IListContainer<T> _list, StringBuilder _stringBuilder) where T : class => writeList(_list, _stringBuilder);

    public void BuildFormattedString(IMutableDictionaryContainer _dictionary, StringBuilder _stringBuilder)
    {
        if (_dictionary is MutableDictionaryContainer m) writeObject(m.Entries, _stringBuilder);
        else writeObject(_dictionary, _stringBuilder);
    }

    public void BuildFormattedString<T>(IDictionaryContainer<T> _dictionary, StringBuilder _stringBuilder) where T : class
    {
        if (_dictionary is DictionaryContainerBase<T> typed) writeObject(typed.Entries, _stringBuilder);
        else writeObject(_dictionary, _stringBuilder);
    }

    public void BuildFormattedString(IRecordContainer _record, StringBuilder _stringBuilder)
    {
        if (_record is RecordContainer r) writeObject(r.Columns, _stringBuilder);
        else writeObject(_record, _stringBuilder);
    }

    // The map's own struct enumerator: records and dictionaries are written without an allocation per object.
    private void writeObject<TValue>(OrderedMap<TValue> members, StringBuilder sb) where TValue : class
    {
        sb.Append('{');
        bool first = true;
        foreach (var kv in members)
        {
            if (kv.Value is OptionalIntVariable { AsIntWithoutNotify: 0 } or OptionalStringVariable { AsString.Length: 0 }) continue;
            if (leftOut != null && kv.Value is OptionalStringVariable && kv.Key == leftOut) continue;
            if (!first) sb.Append(',');
            first = false;
            appendKey(sb, kv.Key);
            writeNode(kv.Value as IDataBase, sb);
        }
        sb.Append('}');
    }

    public void BuildFormattedString(IVariable _variable, StringBuilder _stringBuilder)
    {
        var sb = _stringBuilder;
        // Exact types only: a derived class may change how its text reads.
        var t = _variable.GetType();
        if (t == typeof(IntVariable)) { appendInt(sb, ((IntVariable)_variable).AsIntWithoutNotify); return; }
        if (t == typeof(FloatVariable)) { appendFloat(sb, ((FloatVariable)_variable).AsFloat); return; }
        if (t == typeof(StringVariable)) { appendQuoted(sb, ((StringVariable)_variable).AsString); return; }
        if (t == typeof(BoolVariable)) { sb.Append(((BoolVariable)_variable).AsBool ? "true" : "false"); return; }
        if (t == typeof(VectorIntVariable))
        {
            var v = (VectorIntVariable)_variable;
            sb.Append('"');
            appendInt(sb, v.X);
            sb.Append(',');
            appendInt(sb, v.Y);
            sb.Append('"');
            return;
        }
        if (t == typeof(ColorVariable))
        {
            Span<char> buf = stackalloc char[9];
            ((ColorVariable)_variable).WriteHex(buf);
            sb.Append('"').Append(buf).Append('"');
            return;
        }
        var type = _variable.Type;
        if (type == DataType.String || type == DataType.Enum || type == DataType.Dictionary)
            appendQuoted(sb, _variable.AsString);
        else
            sb.Append(_variable.AsString);
    }

    private void writeObject<TValue>(IEnumerable<KeyValuePair<string, TValue>> members, StringBuilder sb) where TValue : class
    {
        sb.Append('{');
        bool first = true;
        foreach (var kv in members)
        {
            if (kv.Value is OptionalIntVariable { AsIntWithoutNotify: 0 } or OptionalStringVariable { AsString.Length: 0 }) continue;
            if (leftOut != null && kv.Value is OptionalStringVariable && kv.Key == leftOut) continue;
            if (!first) sb.Append(',');
            first = false;
            appendKey(sb, kv.Key);
            writeNode(kv.Value as IDataBase, sb);
        }
        sb.Append('}');
    }

    // By index: no enumerator is made per list.
    private void writeList<TValue>(IList<TValue> items, StringBuilder sb) where TValue : class
    {
        sb.Append('[');
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) sb.Append(',');
            writeNode(items[i] as IDataBase, sb);
        }
        sb.Append(']');
    }

    private void writeNode(IDataBase? node, StringBuilder sb)
    {
        if (node == null) sb.Append("null");
        else node.BuildFormattedString(sb, this);
    }

    /// <summary>A key is quoted and escaped like a text value: a column name read from a compressed row may hold a quote.</summary>
    private static void appendKey(StringBuilder sb, string key)
    {
        appendQuoted(sb, key);
        sb.Append(':');
    }

    private static void appendQuoted(StringBuilder sb, string text)
    {
        sb.Append('"');
        var span = text.AsSpan();
        while (true)
        {
            int i = span.IndexOfAny('"', '\\');
            if (i < 0) { sb.Append(span); break; }
            sb.Append(span[..i]).Append('\\').Append(span[i]);
            span = span[(i + 1)..];
        }
        sb.Append('"');
    }

    private static void appendInt(StringBuilder sb, int v)
    {
        Span<char> buf = stackalloc char[12];
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    // NaN and the infinities come out as NaN, Infinity and -Infinity, which both readers take back as floats.
    private static void appendFloat(StringBuilder sb, float v)
    {
        Span<char> buf = stackalloc char[32];
        if (NumberText.TryFormatFloat(v, buf, out int n)) sb.Append(buf[..n]);
        else sb.Append(NumberText.FormatFloat(v));
    }

    // Rows of tables saved again that did not change are written from their kept text.
    private readonly RowTextCache rowTexts = new();
}
