using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using ZelDB.Container;
using ZelDB.Variable;

namespace ZelDB.Storage;

/// <summary>
/// The text each plain record was last written as, with the column values it was written from: a
/// table saved again writes the rows that did not change from their kept text and formats only the
/// others, so a save of a long progress table costs the main thread little. A row is kept only
/// when its columns are all ints, floats, texts or booleans of the exact types and its type writes
/// itself as a plain record; a kept row is used only while every column is the same variable
/// holding the same value.
/// </summary>
internal sealed class RowTextCache
{
    private sealed class Row
    {
        public required string[] Keys;
        public required IDataBase[] Columns;
        public required long[] Numbers;
        public required string?[] Texts;
        public required string Text;
    }

    private readonly ConditionalWeakTable<RecordContainer, Row> rows = new();
    private static readonly ConcurrentDictionary<Type, bool> plainTypes = new();

    /// <summary>Appends the record's kept text when it still holds; false when the record must be formatted.</summary>
    public bool TryAppend(RecordContainer record, StringBuilder sb)
    {
        if (!rows.TryGetValue(record, out var row) || !holds(row, record)) return false;
        sb.Append(row.Text);
        return true;
    }

    /// <summary>Keeps the text a record was just written as, when it is a plain record.</summary>
    public void Keep(RecordContainer record, StringBuilder sb, int start)
    {
        if (!plainTypes.GetOrAdd(record.GetType(), writesAsPlainRecord)) return;
        var columns = record.Columns;
        int n = columns.Count, i = 0;
        var row = new Row { Keys = new string[n], Columns = new IDataBase[n], Numbers = new long[n], Texts = new string?[n], Text = "" };
        foreach (var kv in columns)
        {
            if (i >= n || !read(kv.Value, out row.Numbers[i], out row.Texts[i])) return;
            row.Keys[i] = kv.Key;
            row.Columns[i] = kv.Value;
            i++;
        }
        if (i != n) return;
        row.Text = sb.ToString(start, sb.Length - start);
        rows.AddOrUpdate(record, row);
    }

    private static bool holds(Row row, RecordContainer record)
    {
        var columns = record.Columns;
        if (columns.Count != row.Keys.Length) return false;
        int i = 0;
        foreach (var kv in columns)
        {
            if (!ReferenceEquals(kv.Value, row.Columns[i]) || !string.Equals(kv.Key, row.Keys[i], StringComparison.Ordinal)) return false;
            if (!read(kv.Value, out long number, out string? text) || number != row.Numbers[i] || !string.Equals(text, row.Texts[i], StringComparison.Ordinal)) return false;
            i++;
        }
        return true;
    }

    // The value a column is written from, for the exact types the writer prints by value.
    private static bool read(IDataBase? node, out long number, out string? text)
    {
        number = 0;
        text = null;
        if (node == null) return false;
        var t = node.GetType();
        if (t == typeof(IntVariable)) number = ((IntVariable)node).AsIntWithoutNotify;
        else if (t == typeof(FloatVariable)) number = BitConverter.SingleToInt32Bits(((FloatVariable)node).AsFloat);
        else if (t == typeof(BoolVariable)) number = ((BoolVariable)node).AsBool ? 1 : 0;
        else if (t == typeof(StringVariable)) text = ((StringVariable)node).AsString;
        else return false;
        return true;
    }

    // A type that writes itself another way than as its columns is never kept.
    private static bool writesAsPlainRecord(Type type) =>
        type.GetMethod(nameof(RecordContainer.BuildFormattedString), new[] { typeof(StringBuilder), typeof(IStringFormatter) })?.DeclaringType == typeof(RecordContainer);
}
