using System.Diagnostics.CodeAnalysis;
using Engine;
using ZelDB.Container;
using ZelDB.Variable;

namespace ZelDB.Storage;

/// <summary>The table reader: properties, then the row array in the regular or the compressed form.</summary>
public partial class JsonConvertor
{
    public void BuildTableContainer<T>(ITableContainer<T> _table, string _json, ref int _counter, IMutableDictionaryContainer? _option)
        where T : RecordContainer, new()
    {
        int entry = _counter;
        if (!increaseCounterUntilFoundChar(_json, ref _counter, '{'))
        {
            Log.Info("_counter = " + _counter + "/ scount = " + entry + "/ jsonLen = " + _json.Length);
            Log.Info("_json = (" + _json.Length + " characters, not shown)");
            throw new JsonParseException("fail find { at BuildTableContainer", _counter, _json.Length);
        }
        var dataField = dataFieldName(_option);
        var merger = new RowMerger<T>(_table);
        // The row array is written last: a text that stops before it and before the closing
        // brace was cut short and would load as a table without its rows. A text without it is
        // no table at all (an error page); properties wait for it, so such a text changes nothing.
        bool rowsRead = false;
        List<KeyValuePair<string, IDataBase>>? waiting = null;
        while (true)
        {
            _counter++;
            if (_counter >= _json.Length)
            {
                if (rowsRead) return;
                throw new JsonParseException("table text ends before its rows", _counter, _json.Length);
            }
            var key = getNextDictionaryKeyName(_json, ref _counter);
            bool isData = key.SequenceEqual(dataField);
            string? name = isData ? null : key.ToString();
            passColon(_json, ref _counter);
            if (isData)
            {
                if (!increaseCounterUntilFoundChar(_json, ref _counter, '[')) throw new JsonParseException("fail find [", _counter, _json.Length);
                _counter++;
                if (waiting != null)
                {
                    foreach (var (k, v) in waiting) _table.Property[k] = v;
                    waiting = null;
                }
                skipWhitespace(_json, ref _counter);
                if (_counter < _json.Length && _json[_counter] == ']') { _counter++; return; }
                if (_counter < _json.Length && _json[_counter] == '[') makeModelByCompressJson(merger, _json, ref _counter);
                else makeModelByRegularJson(merger, _json, ref _counter);
                if (!increaseCounterUntilFoundChar(_json, ref _counter, ']')) throw new JsonParseException("fail find ]", _counter, _json.Length);
                _counter++;
                rowsRead = true;
            }
            else
            {
                var node = BuildVariable(_json, ref _counter);
                if (node != null)
                {
                    if (rowsRead) _table.Property[name!] = node;
                    else (waiting ??= new()).Add(new(name!, node));
                }
            }
            if (!increaseCounterUntilFoundCharsWithIgnoreChars(_json, ref _counter, comma, whitespace))
            {
                if (rowsRead) return;
                if (_counter < _json.Length) throw new JsonParseException("table text has no " + dataField + " member", _counter, _json.Length);
                throw new JsonParseException("table text ends before its rows", _counter, _json.Length);
            }
        }
    }

    private void makeModelByRegularJson<T>(RowMerger<T> merger, string json, ref int counter) where T : RecordContainer, new()
    {
        while (counter < json.Length)
        {
            var row = new T();
            row.BuildVariable(json, ref counter, this);
            merger.addRowToTable(row);
            if (!increaseCounterUntilFoundCharsWithIgnoreChars(json, ref counter, comma, whitespace)) return;
            counter++;
        }
    }

    private void makeModelByCompressJson<T>(RowMerger<T> merger, string json, ref int counter) where T : RecordContainer, new()
    {
        var names = new ListContainer<StringVariable>();
        BuildListContainer<StringVariable>(names, json, ref counter);
        var columns = new string[names.Count];
        for (int i = 0; i < columns.Length; i++) columns[i] = names[i].AsString;
        while (true)
        {
            if (!increaseCounterUntilFoundCharsWithIgnoreChars(json, ref counter, openOrClose, whitespaceAndComma))
                throw new JsonParseException("fail find [", counter, json.Length);
            if (json[counter] == ']') return;
            // A compressed row is written back as a record, one level deep: it counts as one here.
            enterNested(json, counter);
            try { readCompressedRow(merger, columns, json, ref counter); }
            finally { nesting--; }
        }
    }

    private void readCompressedRow<T>(RowMerger<T> merger, string[] columns, string json, ref int counter) where T : RecordContainer, new()
    {
        counter++;
        var row = new T();
        bool closed = false;
        for (int i = 0; i < columns.Length; i++)
        {
            if (row.TryGetValue(columns[i], out var held) && held != null) held.BuildVariable(json, ref counter, this);
            else
            {
                var node = BuildVariable(json, ref counter);
                if (node != null) row.AddManagedColumn(columns[i], node);
            }
            if (increaseCounterUntilFoundCharsWithIgnoreChars(json, ref counter, commaOrClose, whitespace))
            {
                bool close = json[counter] == ']';
                counter++;
                if (close) { closed = true; break; }
            }
        }
        if (!closed)
        {
            // An empty column list, or a row longer than the column list.
            skipWhitespace(json, ref counter);
            if (counter < json.Length && json[counter] == ']') counter++;
            else throw new JsonParseException("compressed row longer than its column names", counter, json.Length);
        }
        merger.addRowToTable(row);
    }

    /// <summary>
    /// Appends rows, or merges a row into the first held row of equal primary-key text. The
    /// key texts of held rows are indexed once per read instead of compared row by row.
    /// </summary>
    private sealed class RowMerger<T>(ITableContainer<T> table) where T : RecordContainer, new()
    {
        private readonly string primaryKey = table.PrimaryKey;
        private readonly bool keepEmptyKeys = table.Header.TryGetValue(HeaderKey.KeepEmptyKeys, out var k) && k?.AsVariable?.AsBool == true;
        private Dictionary<(bool, string), T>? index;

        [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
        public void addRowToTable(T row)
        {
            if (primaryKey.Length == 0) { table.Add(row); return; }
            index ??= buildIndex();
            var key = keyText(row);
            if (keepEmptyKeys && key is { Item2.Length: 0 }) { table.Add(row); return; }
            if (key != null && index.TryGetValue(key.Value, out var held))
            {
                held.MergeCopyBy(row);
                return;
            }
            table.Add(row);
            if (key != null) index.TryAdd(key.Value, row);
        }

        private Dictionary<(bool, string), T> buildIndex()
        {
            var d = new Dictionary<(bool, string), T>(table.Count);
            for (int i = 0; i < table.Count; i++)
            {
                var k = keyText(table[i]);
                if (k != null) d.TryAdd(k.Value, table[i]);
            }
            return d;
        }

        /// <summary>
        /// Equal keys are equal JSON texts. A quoted text is the quoted kind's own text escaped,
        /// so it is compared unescaped; every other node by its whole text.
        /// </summary>
        private (bool, string)? keyText(T row)
        {
            try
            {
                if (!row.TryGetValue(primaryKey, out var n) || n == null) return null;
                if (n is IVariable v)
                {
                    var type = v.Type;
                    bool quoted = type == DataType.String || type == DataType.Enum || type == DataType.Dictionary;
                    return (quoted, v.AsString);
                }
                return (false, VariableUtil.TextOf(n));
            }
            catch (Exception)
            {
                return null;
            }
        }
    }
}
