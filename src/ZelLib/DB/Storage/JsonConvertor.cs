using System.Buffers;
using System.Globalization;
using System.Text;
using Engine;
using ZelDB.Container;
using ZelDB.Variable;

namespace ZelDB.Storage;

/// <summary>
/// The one JSON reader and writer of the data store. Writes one canonical form (no white
/// space); reads that form plus white space, bare tokens for strings and the compressed row
/// form of tables. Read errors are exceptions (<see cref="JsonParseException"/>).
/// </summary>
public class JsonConvertor : IStringParser, IStringFormatter
{
    public const string OPTION_DATA_FIELD_NAME = "dataFieldName";
    public const string OPTION_DATA_FIELD_NAME_DEFAULT = "data";

    private static JsonConvertor? instance;

    public static JsonConvertor GetInstance() => instance ??= new JsonConvertor();

    // ---------------------------------------------------------------- writing

    /// <summary>The table's text with no option.</summary>
    public string ToFormattedString<T>(ITableContainer<T> _table) where T : RecordContainer, new()
    {
        // Default chunks: a presized buffer of a large table would land on the large-object heap.
        var sb = new StringBuilder();
        BuildFormattedString(_table, sb, null);
        return sb.ToString();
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
            AppendKey(sb, kv.Key);
            WriteNode(kv.Value, sb);
            sb.Append(',');
        }
        AppendKey(sb, DataFieldName(_option));
        sb.Append('[');
        for (int i = 0; i < _table.Count; i++)
        {
            if (i > 0) sb.Append(',');
            WriteNode(_table[i], sb);
        }
        sb.Append("]}");
    }

    public void BuildFormattedString(IMutableListContainer _list, StringBuilder _stringBuilder) => WriteList(_list, _stringBuilder);

    public void BuildFormattedString<T>(IListContainer<T> _list, StringBuilder _stringBuilder) where T : class => WriteList(_list, _stringBuilder);

    public void BuildFormattedString(IMutableDictionaryContainer _dictionary, StringBuilder _stringBuilder)
    {
        if (_dictionary is MutableDictionaryContainer m) WriteObject(m.Entries, _stringBuilder);
        else WriteObject(_dictionary, _stringBuilder);
    }

    public void BuildFormattedString<T>(IDictionaryContainer<T> _dictionary, StringBuilder _stringBuilder) where T : class
    {
        if (_dictionary is DictionaryContainerBase<T> typed) WriteObject(typed.Entries, _stringBuilder);
        else WriteObject(_dictionary, _stringBuilder);
    }

    public void BuildFormattedString(IRecordContainer _record, StringBuilder _stringBuilder)
    {
        if (_record is RecordContainer r) WriteObject(r.Columns, _stringBuilder);
        else WriteObject(_record, _stringBuilder);
    }

    // The map's own struct enumerator: records and dictionaries are written without an allocation per object.
    private void WriteObject<TValue>(OrderedMap<TValue> members, StringBuilder sb) where TValue : class
    {
        sb.Append('{');
        bool first = true;
        foreach (var kv in members)
        {
            if (!first) sb.Append(',');
            first = false;
            AppendKey(sb, kv.Key);
            WriteNode(kv.Value as IDataBase, sb);
        }
        sb.Append('}');
    }

    public void BuildFormattedString(IVariable _variable, StringBuilder _stringBuilder)
    {
        var sb = _stringBuilder;
        // Exact types only: a derived class may change how its text reads.
        var t = _variable.GetType();
        if (t == typeof(IntVariable)) { AppendInt(sb, ((IntVariable)_variable).AsIntWithoutNotify); return; }
        if (t == typeof(FloatVariable)) { AppendFloat(sb, ((FloatVariable)_variable).AsFloat); return; }
        if (t == typeof(StringVariable)) { AppendQuoted(sb, ((StringVariable)_variable).AsString); return; }
        if (t == typeof(BoolVariable)) { sb.Append(((BoolVariable)_variable).AsBool ? "true" : "false"); return; }
        if (t == typeof(VectorIntVariable))
        {
            var v = (VectorIntVariable)_variable;
            sb.Append('"');
            AppendInt(sb, v.X);
            sb.Append(',');
            AppendInt(sb, v.Y);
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
            AppendQuoted(sb, _variable.AsString);
        else
            sb.Append(_variable.AsString);
    }

    private void WriteObject<TValue>(IEnumerable<KeyValuePair<string, TValue>> members, StringBuilder sb) where TValue : class
    {
        sb.Append('{');
        bool first = true;
        foreach (var kv in members)
        {
            if (!first) sb.Append(',');
            first = false;
            AppendKey(sb, kv.Key);
            WriteNode(kv.Value as IDataBase, sb);
        }
        sb.Append('}');
    }

    // By index: no enumerator is made per list.
    private void WriteList<TValue>(IList<TValue> items, StringBuilder sb) where TValue : class
    {
        sb.Append('[');
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) sb.Append(',');
            WriteNode(items[i] as IDataBase, sb);
        }
        sb.Append(']');
    }

    private void WriteNode(IDataBase? node, StringBuilder sb)
    {
        if (node == null) sb.Append("null");
        else node.BuildFormattedString(sb, this);
    }

    private static void AppendKey(StringBuilder sb, string key)
    {
        sb.Append('"').Append(key).Append("\":");
    }

    private static void AppendQuoted(StringBuilder sb, string text)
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

    private static void AppendInt(StringBuilder sb, int v)
    {
        Span<char> buf = stackalloc char[12];
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    private static void AppendFloat(StringBuilder sb, float v)
    {
        Span<char> buf = stackalloc char[32];
        if (NumberText.TryFormatFloat(v, buf, out int n)) sb.Append(buf[..n]);
        else sb.Append(NumberText.FormatFloat(v));
    }

    private static string DataFieldName(IMutableDictionaryContainer? option)
    {
        if (option != null && option.TryGetValue(OPTION_DATA_FIELD_NAME, out var n) && n?.AsVariable is { } v) return v.AsString;
        return OPTION_DATA_FIELD_NAME_DEFAULT;
    }

    // ---------------------------------------------------------------- scanning

    private static readonly SearchValues<char> whitespace = SearchValues.Create(" \t\n");
    private static readonly SearchValues<char> tokenEnd = SearchValues.Create(",]} \t\n");
    private static readonly SearchValues<char> commaOrClose = SearchValues.Create(",]");
    private static readonly SearchValues<char> openOrClose = SearchValues.Create("[]");
    private static readonly SearchValues<char> whitespaceAndComma = SearchValues.Create(" \t\n,");
    private static readonly SearchValues<char> comma = SearchValues.Create(",");
    private static readonly SearchValues<char> quoteOrBackslash = SearchValues.Create("\"\\");
    private static readonly SearchValues<char> quote = SearchValues.Create("\"");

    private static bool increaseCounterUntilFoundChar(string json, ref int counter, char c)
    {
        if (counter >= json.Length) return false;
        int i = json.AsSpan(counter).IndexOf(c);
        if (i < 0) { counter = json.Length; return false; }
        counter += i;
        return true;
    }

    /// <summary>Moves over characters of the set (and backslash pairs); true when it stops inside the text.</summary>
    private static bool increaseCounterUntilNotFoundChars(string json, ref int counter, SearchValues<char> set)
    {
        while (counter < json.Length)
        {
            char c = json[counter];
            if (c == '\\') { counter += 2; continue; }
            if (!set.Contains(c)) return true;
            counter++;
        }
        counter = Math.Min(counter, json.Length);
        return false;
    }

    /// <summary>Moves over ignored characters to the first other one; true when that one is in the find set.</summary>
    private static bool increaseCounterUntilFoundCharsWithIgnoreChars(string json, ref int counter, SearchValues<char> find, SearchValues<char> ignore)
    {
        while (counter < json.Length)
        {
            char c = json[counter];
            if (c == '\\') { counter += 2; continue; }
            if (ignore.Contains(c)) { counter++; continue; }
            return find.Contains(c);
        }
        counter = Math.Min(counter, json.Length);
        return false;
    }

    private static void skipWhitespace(string json, ref int counter)
    {
        if (counter >= json.Length) return;
        char c = json[counter];
        if (c != ' ' && c != '\t' && c != '\n') return;
        int i = json.AsSpan(counter).IndexOfAnyExcept(whitespace);
        counter = i < 0 ? json.Length : counter + i;
    }

    /// <summary>The next quoted key, without escape handling; leaves the counter after its closing quote.</summary>
    private static ReadOnlySpan<char> getNextDictionaryKeyName(string json, ref int counter)
    {
        if (!increaseCounterUntilFoundChar(json, ref counter, '"')) throw new JsonParseException("not found start char", counter, json.Length);
        int start = ++counter;
        if (!increaseCounterUntilFoundChar(json, ref counter, '"')) throw new JsonParseException("not found last \"", counter, json.Length);
        var key = json.AsSpan(start, counter - start);
        counter++;
        return key;
    }

    private static void passColon(string json, ref int counter)
    {
        if (increaseCounterUntilFoundChar(json, ref counter, ':')) counter++;
    }

    private static bool emptyObjectFollows(string json, ref int counter)
    {
        int c = counter;
        skipWhitespace(json, ref c);
        if (c < json.Length && json[c] == '}')
        {
            counter = c + 1;
            return true;
        }
        return false;
    }

    // Deeper than any stored form: a damaged or hostile text must fail, not exhaust the stack
    // (here or when the nodes it made are written again).
    private const int MaxNesting = 256;

    [ThreadStatic] private static int nesting;

    private static void enterNested(string json, int counter)
    {
        if (nesting >= MaxNesting) throw new JsonParseException("nested too deeply", counter, json.Length);
        nesting++;
    }

    private static void failFindBrace(string json, int counter, string message)
    {
        // Position and length only: the text may be a decrypted table.
        Log.Info("_counter = " + counter + " / jsonLen = " + json.Length);
        throw new JsonParseException(message, counter, json.Length);
    }

    // ---------------------------------------------------------------- untyped values

    /// <summary>Reads one value of a kind guessed from its text; null for the literal null.</summary>
    public IDataBase? BuildVariable(string _json, ref int _counter)
    {
        skipWhitespace(_json, ref _counter);
        if (_counter >= _json.Length) throw new JsonParseException("not found value", _counter, _json.Length);
        char c = _json[_counter];
        switch (c)
        {
            case '"':
            {
                var s = new StringVariable();
                BuildStringVariable(s, _json, ref _counter);
                return s;
            }
            case '[':
            {
                int open = _counter;
                _counter++;
                skipWhitespace(_json, ref _counter);
                if (_counter >= _json.Length) throw new JsonParseException("not found value", _counter, _json.Length);
                var list = new MutableListContainer();
                if (_json[_counter] == ']') { _counter++; return list; }
                _counter = open;
                BuildMutableListContainer(list, _json, ref _counter);
                return list;
            }
            case '{':
            {
                var d = new MutableDictionaryContainer();
                BuildMutableDictionaryContainer(d, _json, ref _counter);
                return d;
            }
            case 'n':
                _counter = Math.Min(_counter + 4, _json.Length);
                return null;
            case 't':
            case 'f':
            case 'T':
            case 'F':
            {
                var b = new BoolVariable();
                BuildNumberVariable(b, _json, ref _counter);
                return b;
            }
            default:
            {
                IVariable v = IsInt(_json, _counter) ? new IntVariable() : new FloatVariable();
                BuildNumberVariable(v, _json, ref _counter);
                return v;
            }
        }
    }

    /// <summary>A number is a float when a '.', 'e' or 'E' comes before any other character than digits, '-' and white space.</summary>
    private static bool IsInt(string json, int counter)
    {
        for (int i = counter; i < json.Length; i++)
        {
            char c = json[i];
            if ((c >= '0' && c <= '9') || c == '-' || c == '+' || c == ' ' || c == '\t' || c == '\n') continue;
            return !(c == '.' || c == 'e' || c == 'E');
        }
        return true;
    }

    // ---------------------------------------------------------------- scalars

    public void BuildNumberVariable(IVariable _variable, string _json, ref int _counter)
    {
        skipWhitespace(_json, ref _counter);
        int start = _counter;
        int len = 0;
        if (start < _json.Length)
        {
            int i = _json.AsSpan(start).IndexOfAny(tokenEnd);
            len = i < 0 ? _json.Length - start : i;
        }
        _counter = start + len;
        AssignToken(_variable, _json.AsSpan(start, len));
    }

    private static void AssignToken(IVariable variable, ReadOnlySpan<char> token)
    {
        // Exact types read the token without making a string; everything else goes through its text setter.
        var t = variable.GetType();
        if (t == typeof(IntVariable)) ((IntVariable)variable).AssignToken(token);
        else if (t == typeof(FloatVariable)) ((FloatVariable)variable).AssignToken(token);
        else if (t == typeof(BoolVariable)) ((BoolVariable)variable).AssignToken(token);
        else if (t == typeof(EncryptedIntVariable)) ((EncryptedIntVariable)variable).AssignToken(token);
        else variable.AsString = token.ToString();
    }

    public void BuildStringVariable(IVariable _variable, string _json, ref int _counter)
    {
        int probe = _counter;
        if (!increaseCounterUntilFoundCharsWithIgnoreChars(_json, ref probe, quote, whitespace))
        {
            BuildNumberVariable(_variable, _json, ref _counter);
            return;
        }
        _counter = probe + 1;
        var t = _variable.GetType();
        if (t == typeof(VectorIntVariable) || t == typeof(ColorVariable) || t == typeof(VectorVariable))
        {
            // Their texts never hold escapes; read them without making a string.
            int end = _json.AsSpan(_counter).IndexOfAny(quoteOrBackslash);
            if (end >= 0 && _json[_counter + end] == '"')
            {
                var body = _json.AsSpan(_counter, end);
                _counter += end + 1;
                if (t == typeof(VectorIntVariable)) ((VectorIntVariable)_variable).AssignText(body);
                else if (t == typeof(ColorVariable)) ((ColorVariable)_variable).AssignText(body);
                else ((VectorVariable)_variable).AssignText(body);
                return;
            }
        }
        _variable.AsString = ReadQuotedBody(_json, ref _counter);
    }

    /// <summary>Reads up to the closing quote, decoding escapes; leaves the counter after the quote.</summary>
    private static string ReadQuotedBody(string json, ref int counter)
    {
        var rest = json.AsSpan(counter);
        int i = rest.IndexOfAny(quoteOrBackslash);
        if (i < 0) throw new JsonParseException("fail find last \"", json.Length, json.Length);
        if (rest[i] == '"')
        {
            counter += i + 1;
            return i == 0 ? "" : new string(rest[..i]);
        }
        var sb = new StringBuilder(i + 16);
        int c = counter;
        while (c < json.Length)
        {
            char ch = json[c];
            if (ch == '"')
            {
                counter = c + 1;
                return sb.ToString();
            }
            if (ch != '\\')
            {
                int run = json.AsSpan(c).IndexOfAny(quoteOrBackslash);
                if (run < 0) break;
                sb.Append(json.AsSpan(c, run));
                c += run;
                continue;
            }
            if (c + 1 >= json.Length) break;
            char e = json[c + 1];
            c += 2;
            switch (e)
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'u' when c + 4 <= json.Length
                              && ushort.TryParse(json.AsSpan(c, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code):
                    sb.Append((char)code);
                    c += 4;
                    break;
                default: sb.Append(e); break;
            }
        }
        throw new JsonParseException("fail find last \"", json.Length, json.Length);
    }

    // ---------------------------------------------------------------- containers

    public void BuildMutableListContainer(IMutableListContainer _list, string _json, ref int _counter)
    {
        enterNested(_json, _counter);
        try
        {
            if (!increaseCounterUntilFoundChar(_json, ref _counter, '[')) throw new JsonParseException("fail find [", _counter, _json.Length);
            _counter++;
            _list.Clear();
            skipWhitespace(_json, ref _counter);
            if (_counter < _json.Length && _json[_counter] == ']') { _counter++; return; }
            while (true)
            {
                var node = BuildVariable(_json, ref _counter);
                if (node != null) _list.Add(node);
                if (!ListNext(_json, ref _counter)) return;
            }
        }
        finally { nesting--; }
    }

    public void BuildListContainer<T>(IListContainer<T> _list, string _json, ref int _counter) where T : class
    {
        enterNested(_json, _counter);
        try
        {
            if (!increaseCounterUntilFoundChar(_json, ref _counter, '[')) throw new JsonParseException("fail find [", _counter, _json.Length);
            _counter++;
            _list.Clear();
            skipWhitespace(_json, ref _counter);
            if (_counter < _json.Length && _json[_counter] == ']') { _counter++; return; }
            while (true)
            {
                var item = NodeFactory<T>.Create();
                ((IDataBase)item).BuildVariable(_json, ref _counter, this);
                _list.Add(item);
                if (!ListNext(_json, ref _counter)) return;
            }
        }
        finally { nesting--; }
    }

    /// <summary>After an element: true past a ','; false past the closing ']' (or one other character, or at the end).</summary>
    private static bool ListNext(string json, ref int counter)
    {
        if (increaseCounterUntilFoundCharsWithIgnoreChars(json, ref counter, commaOrClose, whitespace))
        {
            bool more = json[counter] == ',';
            counter++;
            return more;
        }
        if (counter < json.Length) counter++;
        return false;
    }

    public void BuildMutableDictionaryContainer(IMutableDictionaryContainer _dictionary, string _json, ref int _counter)
    {
        enterNested(_json, _counter);
        try
        {
            if (!increaseCounterUntilFoundChar(_json, ref _counter, '{')) failFindBrace(_json, _counter, "fail find { BuildMutableDictionaryContainer");
            _dictionary.Clear();
            _counter++;
            if (emptyObjectFollows(_json, ref _counter)) return;
            while (true)
            {
                var key = getNextDictionaryKeyName(_json, ref _counter).ToString();
                passColon(_json, ref _counter);
                if (_dictionary.TryGetValue(key, out var held) && held != null) held.BuildVariable(_json, ref _counter, this);
                else
                {
                    var node = BuildVariable(_json, ref _counter);
                    if (node != null) _dictionary[key] = node;
                }
                if (!ObjectNext(_json, ref _counter)) return;
            }
        }
        finally { nesting--; }
    }

    public void BuildDictionaryContainer<T>(IDictionaryContainer<T> _dictionary, string _json, ref int _counter) where T : class
    {
        enterNested(_json, _counter);
        try
        {
            if (!increaseCounterUntilFoundChar(_json, ref _counter, '{')) failFindBrace(_json, _counter, "fail find { at BuildDictionaryContainer");
            _dictionary.Clear();
            _counter++;
            if (emptyObjectFollows(_json, ref _counter)) return;
            while (true)
            {
                var key = getNextDictionaryKeyName(_json, ref _counter).ToString();
                passColon(_json, ref _counter);
                if (_dictionary.TryGetValue(key, out var held) && held != null) ((IDataBase)held).BuildVariable(_json, ref _counter, this);
                else
                {
                    var item = NodeFactory<T>.Create();
                    ((IDataBase)item).BuildVariable(_json, ref _counter, this);
                    _dictionary.Add(key, item);
                }
                if (!ObjectNext(_json, ref _counter)) return;
            }
        }
        finally { nesting--; }
    }

    /// <summary>After a member: true past a ','; otherwise moves past the closing brace and gives false.</summary>
    private static bool ObjectNext(string json, ref int counter)
    {
        bool more = increaseCounterUntilFoundCharsWithIgnoreChars(json, ref counter, comma, whitespace);
        if (counter < json.Length) counter++;
        return more;
    }

    public void BuildModelContainer(IRecordContainer _record, string _json, ref int _counter)
    {
        enterNested(_json, _counter);
        try
        {
            if (!increaseCounterUntilFoundChar(_json, ref _counter, '{')) failFindBrace(_json, _counter, "fail find { at BuildModelContainer");
            _counter++;
            if (emptyObjectFollows(_json, ref _counter)) return;
            var fast = _record as RecordContainer;
            while (true)
            {
                var key = getNextDictionaryKeyName(_json, ref _counter);
                int keyStart = _counter - 1 - key.Length;
                passColon(_json, ref _counter);
                IDataBase? held;
                bool has = fast != null ? fast.TryGetColumn(key, out held) : _record.TryGetValue(key.ToString(), out held);
                if (has && held != null) held.BuildVariable(_json, ref _counter, this);
                else
                {
                    var name = _json.Substring(keyStart, key.Length);
                    var node = BuildVariable(_json, ref _counter);
                    if (node != null) _record.AddManagedColumn(name, node);
                }
                if (!increaseCounterUntilFoundCharsWithIgnoreChars(_json, ref _counter, comma, whitespace)) break;
                _counter++;
            }
            if (!increaseCounterUntilFoundChar(_json, ref _counter, '}')) throw new JsonParseException("fail find } at BuildModelContainer", _counter, _json.Length);
            _counter++;
        }
        finally { nesting--; }
    }

    // ---------------------------------------------------------------- tables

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
        var dataField = DataFieldName(_option);
        var merger = new RowMerger<T>(_table);
        // The row array is written last: a text that stops before it and before the closing
        // brace was cut short and would load as a table without its rows.
        bool rowsRead = false;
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
                if (node != null) _table.Property[name!] = node;
            }
            if (!increaseCounterUntilFoundCharsWithIgnoreChars(_json, ref _counter, comma, whitespace))
            {
                if (rowsRead || _counter < _json.Length) return;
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
    }

    /// <summary>
    /// Appends rows, or merges a row into the first held row of equal primary-key text. The
    /// key texts of held rows are indexed once per read instead of compared row by row.
    /// </summary>
    private sealed class RowMerger<T>(ITableContainer<T> table) where T : RecordContainer, new()
    {
        private readonly string primaryKey = table.PrimaryKey;
        private Dictionary<(bool, string), T>? index;

        public void addRowToTable(T row)
        {
            if (primaryKey.Length == 0) { table.Add(row); return; }
            index ??= BuildIndex();
            var key = KeyText(row);
            if (key != null && index.TryGetValue(key.Value, out var held))
            {
                held.MergeCopyBy(row);
                return;
            }
            table.Add(row);
            if (key != null) index.TryAdd(key.Value, row);
        }

        private Dictionary<(bool, string), T> BuildIndex()
        {
            var d = new Dictionary<(bool, string), T>(table.Count);
            for (int i = 0; i < table.Count; i++)
            {
                var k = KeyText(table[i]);
                if (k != null) d.TryAdd(k.Value, table[i]);
            }
            return d;
        }

        /// <summary>
        /// Equal keys are equal JSON texts. A quoted text is the quoted kind's own text escaped,
        /// so it is compared unescaped; every other node by its whole text.
        /// </summary>
        private (bool, string)? KeyText(T row)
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
