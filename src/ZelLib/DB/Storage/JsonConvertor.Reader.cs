/*
 * Turns JSON text into nodes by moving one character counter forward through the string. The
 * untyped reader looks at the next character and hands over to a scalar or container reader;
 * containers call back into it, or into the reader of a node they hold or make, so nesting in the
 * text becomes recursion. A per-thread depth count, raised on entry to a container and lowered in
 * a finally block, limits that recursion. The scanning helpers at the end move the counter and
 * mostly answer true or false, leaving it to the caller whether a miss is an error. A value that
 * its variable refuses comes out as a JsonParseException with its position.
 */
using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Engine;
using ZelDB.Container;
using ZelDB.Variable;

namespace ZelDB.Storage;

/// <summary>The readers of values and containers, in place at a character counter.</summary>
public partial class JsonConvertor
{
    // ---------------------------------------------------------------- untyped values

    /// <summary>Reads one value of a kind guessed from its text; null for the literal null.</summary>
    public IDataBase? BuildVariable(string _json, ref int _counter)
    {
        // The switch below looks at a single character, so the counter must first stand on the
        // value itself.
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
                // The look past the bracket is there to settle an empty list, or a text that ends
                // here, at once. Otherwise the counter goes back to the bracket, because the list
                // reader searches for '[' itself and would else miss this one.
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
                // The first letter alone decides for null. Four characters are passed, held to the
                // text's length so that a text cut off inside the word cannot push the counter
                // beyond its end.
                _counter = Math.Min(_counter + 4, _json.Length);
                return null;
            case 't':
            case 'f':
            case 'T':
            case 'F':
            {
                var b = new BoolVariable();
                // The number reader takes any unquoted token, so it serves for true and false as
                // well; the variable's own AssignToken does the conversion.
                BuildNumberVariable(b, _json, ref _counter);
                return b;
            }
            default:
            {
                // The kind must be settled before reading, since the token is assigned to a
                // variable that already exists.
                IVariable v = IsInt(_json, _counter) ? new IntVariable() : new FloatVariable();
                BuildNumberVariable(v, _json, ref _counter);
                return v;
            }
        }
    }

    /// <summary>
    /// A number is a float when a '.', 'e' or 'E' comes before any other character than digits,
    /// '-' and white space, and when it starts as the writer's NaN or Infinity.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    private static bool IsInt(string json, int counter)
    {
        bool digits = false;
        for (int i = counter; i < json.Length; i++)
        {
            char c = json[i];
            if (c >= '0' && c <= '9') { digits = true; continue; }
            if (c == '-' || c == '+' || c == ' ' || c == '\t' || c == '\n') continue;
            // For -Infinity the '-' is passed over above, then 'I' comes with no digit seen, and
            // the value is a float.
            if (!digits && (c == 'N' || c == 'I')) return false;
            // The first other character decides: 12.5 stops at '.' and 1e5 at 'e', both floats,
            // while 12 followed by a comma stops at the comma and is an int.
            return !(c == '.' || c == 'e' || c == 'E');
        }
        // The text ended without a sign of a float, as for a bare 12.
        return true;
    }


    // ---------------------------------------------------------------- scalars

    public void BuildNumberVariable(IVariable _variable, string _json, ref int _counter)
    {
        // The token runs up to a comma, a closing bracket or brace, white space or the end of the
        // text. When one of these comes at once its length is 0, and the variable is given an
        // empty token to accept or refuse.
        skipWhitespace(_json, ref _counter);
        int start = _counter;
        int len = 0;
        if (start < _json.Length)
        {
            int i = _json.AsSpan(start).IndexOfAny(tokenEnd);
            len = i < 0 ? _json.Length - start : i;
        }
        // Moved before the assignment, so the counter stands behind the token even when the
        // variable refuses it; the error still reports the token's start.
        _counter = start + len;
        try { assignToken(_variable, _json.AsSpan(start, len)); }
        catch (Exception e) when (isRefusal(e)) { throw refused(_variable, e, _json, start); }
    }

    // What a variable throws for a text that does not fit it; reported as this reader's own parse error.
    private static bool isRefusal(Exception e) =>
        e is not JsonParseException && (e is FormatException or ArgumentException or IndexOutOfRangeException or OverflowException);

    /// <summary>
    /// The message tells the expected kind and the position but leaves out the refused text; the
    /// variable's own exception is handed on with it.
    /// </summary>
    private static JsonParseException refused(IVariable variable, Exception e, string json, int at) =>
        new(variable.Type switch
        {
            DataType.Int or DataType.Float => "not a number",
            DataType.Bool => "not a bool",
            DataType.Enum => "not a value of the enumeration",
            _ => "not a value of the column's kind",
        }, at, json.Length, e);

    private static void assignToken(IVariable variable, ReadOnlySpan<char> token)
    {
        // Exact types read the token without making a string; everything else goes through its text setter.
        var t = variable.GetType();
        // Compares exact types instead of using a type test, so an instance of a derived class
        // would not match and would go through its text setter.
        if (t == typeof(IntVariable)) ((IntVariable)variable).AssignToken(token);
        else if (t == typeof(FloatVariable)) ((FloatVariable)variable).AssignToken(token);
        else if (t == typeof(BoolVariable)) ((BoolVariable)variable).AssignToken(token);
        else if (t == typeof(EncryptedIntVariable)) ((EncryptedIntVariable)variable).AssignToken(token);
        else variable.AsString = token.ToString();
    }

    public void BuildStringVariable(IVariable _variable, string _json, ref int _counter)
    {
        // Looks ahead on a copy, so that when the next character after white space is no quote the
        // counter is still at its old place. The value is then read as a bare token: 12 without
        // quotes reaches the variable as the token 12.
        int probe = _counter;
        if (!increaseCounterUntilFoundCharsWithIgnoreChars(_json, ref probe, quote, whitespace))
        {
            BuildNumberVariable(_variable, _json, ref _counter);
            return;
        }
        // The probe stands on the opening quote; the body starts one further, and that is the
        // position a refusal reports.
        _counter = probe + 1;
        int start = _counter;
        try
        {
            var t = _variable.GetType();
            if (t == typeof(VectorIntVariable) || t == typeof(ColorVariable) || t == typeof(VectorVariable))
            {
                // Their texts never hold escapes; read them without making a string.
                int end = _json.AsSpan(_counter).IndexOfAny(quoteOrBackslash);
                // A backslash before the closing quote, or no closing quote at all, falls through
                // to the general reader below, which decodes the one and reports the other.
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
            // An unclosed quote throws JsonParseException in here, which the filter below lets
            // through unchanged, so its message and position are kept.
            _variable.AsString = readQuotedBody(_json, ref _counter);
        }
        catch (Exception e) when (isRefusal(e)) { throw refused(_variable, e, _json, start); }
    }

    /// <summary>Reads up to the closing quote, decoding escapes; leaves the counter after the quote.</summary>
    private static string readQuotedBody(string json, ref int counter)
    {
        var rest = json.AsSpan(counter);
        int i = rest.IndexOfAny(quoteOrBackslash);
        if (i < 0) throw new JsonParseException("fail find last \"", json.Length, json.Length);
        // With no backslash before the closing quote the body is copied in one piece, without a
        // builder.
        if (rest[i] == '"')
        {
            counter += i + 1;
            return i == 0 ? "" : new string(rest[..i]);
        }
        var sb = new StringBuilder(i + 16);
        // Starts again at the body's beginning, not at the backslash found above; the first pass
        // of the loop copies the plain characters before it.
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
                // Copies the whole run up to the next quote or backslash in one step. If neither
                // follows, the string is unclosed and the loop is left for the throw at the end.
                int run = json.AsSpan(c).IndexOfAny(quoteOrBackslash);
                if (run < 0) break;
                sb.Append(json.AsSpan(c, run));
                c += run;
                continue;
            }
            // A backslash as the last character has nothing to escape, so the string counts as
            // unclosed.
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
                // Covers the escaped quote, backslash and slash, and any other letter: the
                // character itself is kept and its backslash dropped.
                default: sb.Append(e); break;
            }
        }
        throw new JsonParseException("fail find last \"", json.Length, json.Length);
    }


    // ---------------------------------------------------------------- containers
    // One loop per shape (list, dictionary, record); a list or dictionary fill says how a new
    // element is made and kept, untyped or typed.

    public void BuildMutableListContainer(IMutableListContainer _list, string _json, ref int _counter) =>
        readList(new UntypedList(_list), _json, ref _counter);

    public void BuildListContainer<T>(IListContainer<T> _list, string _json, ref int _counter) where T : class =>
        readList(new TypedList<T>(_list), _json, ref _counter);

    public void BuildMutableDictionaryContainer(IMutableDictionaryContainer _dictionary, string _json, ref int _counter) =>
        readMembers(new UntypedMembers(_dictionary), _json, ref _counter, "fail find { BuildMutableDictionaryContainer");

    public void BuildDictionaryContainer<T>(IDictionaryContainer<T> _dictionary, string _json, ref int _counter) where T : class =>
        readMembers(new TypedMembers<T>(_dictionary), _json, ref _counter, "fail find { at BuildDictionaryContainer");

    /// <summary>
    /// The struct constraint lets the runtime compile the loop separately for each fill type, with
    /// no boxing and no interface dispatch per element.
    /// </summary>
    private void readList<TFill>(TFill fill, string json, ref int counter) where TFill : struct, IListFill
    {
        // Stands before the try on purpose: when it throws it has not raised the count, so the
        // finally block must not lower it.
        enterNested(json, counter);
        try
        {
            if (!increaseCounterUntilFoundChar(json, ref counter, '[')) throw new JsonParseException("fail find [", counter, json.Length);
            counter++;
            // Cleared after the bracket is found, so a text without one leaves the old elements in
            // place, while an empty list does remove them.
            fill.Clear();
            skipWhitespace(json, ref counter);
            if (counter < json.Length && json[counter] == ']') { counter++; return; }
            while (true)
            {
                // For [1,2] this reads 1, listNext passes the comma and gives true, this reads 2,
                // and listNext passes the bracket and gives false.
                fill.ReadElement(this, json, ref counter);
                if (!listNext(json, ref counter)) return;
            }
        }
        finally { nesting--; }
    }

    /// <summary>After an element: true past a ','; false past the closing ']' (or one other character, or at the end).</summary>
    private static bool listNext(string json, ref int counter)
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

    /// <summary>A dictionary's members; a key the dictionary holds already (repeated in the text) is read in place.</summary>
    private void readMembers<TFill>(TFill fill, string json, ref int counter, string noBrace) where TFill : struct, IMemberFill
    {
        enterNested(json, counter);
        try
        {
            if (!increaseCounterUntilFoundChar(json, ref counter, '{')) failFindBrace(json, counter, noBrace);
            // Old members go before the first key is looked up, so a key found as held below comes
            // from this same text.
            fill.Clear();
            counter++;
            if (emptyObjectFollows(json, ref counter)) return;
            while (true)
            {
                var key = getNextDictionaryKeyName(json, ref counter).ToString();
                passColon(json, ref counter);
                // For {"a":1,"a":2} the first member makes an int node and the second is read into
                // that same node, which ends as 2.
                if (fill.TryGetHeld(key, out var held)) held.BuildVariable(json, ref counter, this);
                else fill.ReadNew(this, key, json, ref counter);
                if (!objectNext(json, ref counter)) return;
            }
        }
        finally { nesting--; }
    }

    private interface IListFill
    {
        void Clear();
        void ReadElement(JsonConvertor reader, string json, ref int counter);
    }

    /// <summary>
    /// When TryGetHeld gives true, held must not be null, because the loop calls it without a
    /// check.
    /// </summary>
    private interface IMemberFill
    {
        void Clear();
        bool TryGetHeld(string key, out IDataBase held);
        void ReadNew(JsonConvertor reader, string key, string json, ref int counter);
    }

    // Untyped: each element is the node its text suggests; the literal null adds nothing.
    private readonly struct UntypedList(IMutableListContainer list) : IListFill
    {
        public void Clear() => list.Clear();

        public void ReadElement(JsonConvertor reader, string json, ref int counter)
        {
            // A skipped null shifts what follows: [1,null,2] gives two elements, with 2 at index
            // 1.
            var node = reader.BuildVariable(json, ref counter);
            if (node != null) list.Add(node);
        }
    }

    // Typed: each element is a new default element read in place by its own reader.
    private readonly struct TypedList<T>(IListContainer<T> list) : IListFill where T : class
    {
        public void Clear() => list.Clear();

        public void ReadElement(JsonConvertor reader, string json, ref int counter)
        {
            // T is constrained only to be a class, so the cast to IDataBase is checked at run
            // time. The element is added after its text is read, so one that fails to parse never
            // enters the list. A literal null is left to the element's own reader and not skipped.
            var item = NodeFactory<T>.Create();
            ((IDataBase)item).BuildVariable(json, ref counter, reader);
            list.Add(item);
        }
    }

    private readonly struct UntypedMembers(IMutableDictionaryContainer dictionary) : IMemberFill
    {
        public void Clear() => dictionary.Clear();

        public bool TryGetHeld(string key, out IDataBase held)
        {
            // A key that holds null counts as not held, since there is no node to read into; the
            // null given here goes with a false result.
            held = null!;
            if (!dictionary.TryGetValue(key, out var node) || node == null) return false;
            held = node;
            return true;
        }

        public void ReadNew(JsonConvertor reader, string key, string json, ref int counter)
        {
            var node = reader.BuildVariable(json, ref counter);
            // A literal null leaves the key out of the dictionary.
            if (node != null) dictionary[key] = node;
        }
    }

    private readonly struct TypedMembers<T>(IDictionaryContainer<T> dictionary) : IMemberFill where T : class
    {
        public void Clear() => dictionary.Clear();

        public bool TryGetHeld(string key, out IDataBase held)
        {
            held = null!;
            if (!dictionary.TryGetValue(key, out var item) || item == null) return false;
            held = (IDataBase)item;
            return true;
        }

        public void ReadNew(JsonConvertor reader, string key, string json, ref int counter)
        {
            // Read first and added after, so a member whose text fails to parse is not left in the
            // dictionary half filled.
            var item = NodeFactory<T>.Create();
            ((IDataBase)item).BuildVariable(json, ref counter, reader);
            dictionary.Add(key, item);
        }
    }

    /// <summary>After a member: true past a ','; otherwise moves past the closing brace and gives false.</summary>
    private static bool objectNext(string json, ref int counter)
    {
        bool more = increaseCounterUntilFoundCharsWithIgnoreChars(json, ref counter, comma, whitespace);
        // At the end of the text there is nothing to pass, and the dictionary ends there without
        // an error; the record reader, in contrast, insists on its closing brace.
        if (counter < json.Length) counter++;
        return more;
    }

    /// <summary>
    /// Unlike the list and dictionary readers this clears nothing: columns the text does not name
    /// keep their values, and an empty object changes nothing.
    /// </summary>
    public void BuildModelContainer(IRecordContainer _record, string _json, ref int _counter)
    {
        enterNested(_json, _counter);
        try
        {
            if (!increaseCounterUntilFoundChar(_json, ref _counter, '{')) failFindBrace(_json, _counter, "fail find { at BuildModelContainer");
            _counter++;
            if (emptyObjectFollows(_json, ref _counter)) return;
            // A RecordContainer can look a column up by the characters of the key, which saves a
            // string per member; other records need the string.
            var fast = _record as RecordContainer;
            while (true)
            {
                var key = getNextDictionaryKeyName(_json, ref _counter);
                passColon(_json, ref _counter);
                IDataBase? held;
                bool has = fast != null ? fast.TryGetColumn(key, out held) : _record.TryGetValue(key.ToString(), out held);
                // A held column reads the text itself and so keeps its declared kind, whatever the
                // text looks like.
                if (has && held != null) held.BuildVariable(_json, ref _counter, this);
                else
                {
                    var name = key.ToString();
                    // A name the record does not hold gets a node of a guessed kind, added as a
                    // managed column; a literal null adds none.
                    var node = BuildVariable(_json, ref _counter);
                    if (node != null) _record.AddManagedColumn(name, node);
                }
                if (!increaseCounterUntilFoundCharsWithIgnoreChars(_json, ref _counter, comma, whitespace)) break;
                _counter++;
            }
            // No comma followed the last member, so the closing brace is due; a record cut off
            // before it is an error.
            if (!increaseCounterUntilFoundChar(_json, ref _counter, '}')) throw new JsonParseException("fail find } at BuildModelContainer", _counter, _json.Length);
            _counter++;
        }
        finally { nesting--; }
    }


    // ---------------------------------------------------------------- scanning

    private static readonly SearchValues<char> whitespace = SearchValues.Create(" \t\n");
    /// <summary>
    /// The characters that can follow a bare value: separator, closing bracket or brace, and white
    /// space.
    /// </summary>
    private static readonly SearchValues<char> tokenEnd = SearchValues.Create(",]} \t\n");
    private static readonly SearchValues<char> commaOrClose = SearchValues.Create(",]");
    /// <summary>
    /// This set and whitespaceAndComma serve the compressed table form, where commas between rows
    /// are passed over to reach the next row's '[' or the closing ']'.
    /// </summary>
    private static readonly SearchValues<char> openOrClose = SearchValues.Create("[]");
    private static readonly SearchValues<char> whitespaceAndComma = SearchValues.Create(" \t\n,");
    private static readonly SearchValues<char> comma = SearchValues.Create(",");
    private static readonly SearchValues<char> quoteOrBackslash = SearchValues.Create("\"\\");
    private static readonly SearchValues<char> quote = SearchValues.Create("\"");

    /// <summary>
    /// Finds the nearest c and stops on it; on a miss the counter goes to the text's end. Quotes
    /// are not taken into account, so call it where no string holding c can come first.
    /// </summary>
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
            // A backslash is passed together with the character after it, even when that one
            // belongs to the find set.
            if (c == '\\') { counter += 2; continue; }
            if (ignore.Contains(c)) { counter++; continue; }
            // On false the counter stays on the unexpected character, inside the text. Callers
            // compare it with the length to tell this from reaching the end.
            return find.Contains(c);
        }
        // A backslash in last place moves the counter one past the length; this brings it back, so
        // that later slicing stays in range.
        counter = Math.Min(counter, json.Length);
        return false;
    }

    private static void skipWhitespace(string json, ref int counter)
    {
        if (counter >= json.Length) return;
        char c = json[counter];
        // Leaves before the span search when there is nothing to skip.
        if (c != ' ' && c != '\t' && c != '\n') return;
        int i = json.AsSpan(counter).IndexOfAnyExcept(whitespace);
        counter = i < 0 ? json.Length : counter + i;
    }

    /// <summary>
    /// The next quoted key; leaves the counter after its closing quote. A backslash escapes a
    /// quote or a backslash, as the writer writes them; any other backslash stays as it is, as
    /// keys were read before they were escaped.
    /// </summary>
    private static ReadOnlySpan<char> getNextDictionaryKeyName(string json, ref int counter)
    {
        if (!increaseCounterUntilFoundChar(json, ref counter, '"')) throw new JsonParseException("not found start char", counter, json.Length);
        // The counter now stands behind the opening quote, and start keeps that place for the
        // slice below.
        int start = ++counter;
        int i = counter < json.Length ? json.AsSpan(counter).IndexOfAny(quoteOrBackslash) : -1;
        if (i < 0) throw new JsonParseException("not found last \"", json.Length, json.Length);
        if (json[counter + i] == '"')
        {
            counter += i + 1;
            // Without a backslash the key is a slice of the text itself, with no string made;
            // callers that store the key must turn it into a string.
            return json.AsSpan(start, i);
        }
        var sb = new StringBuilder();
        int c = start;
        while (c < json.Length)
        {
            char ch = json[c];
            if (ch == '"')
            {
                counter = c + 1;
                return sb.ToString();
            }
            // Keys are decoded less than values: a\"b gives a"b, but a\nb stays four characters,
            // with its backslash, where a value would get a line break.
            if (ch == '\\' && c + 1 < json.Length && (json[c + 1] == '"' || json[c + 1] == '\\'))
            {
                sb.Append(json[c + 1]);
                c += 2;
                continue;
            }
            sb.Append(ch);
            c++;
        }
        throw new JsonParseException("not found last \"", json.Length, json.Length);
    }

    private static void passColon(string json, ref int counter)
    {
        // With no colon left the counter ends at the text's length, and the untyped reader then
        // reports a missing value.
        if (increaseCounterUntilFoundChar(json, ref counter, ':')) counter++;
    }

    private static bool emptyObjectFollows(string json, ref int counter)
    {
        // Looks ahead on a copy and moves the counter only on a match. The member loops search for
        // the next quote, so in {"a":{},"b":1} the inner object would otherwise take b as its own
        // key.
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

    /// <summary>
    /// Kept per thread because the recursion passes through the nodes' own readers, which carry no
    /// depth, and each thread has its own stack. It starts at 0, and the finally blocks bring it
    /// back there after an error too. Compressed table rows count in it as well.
    /// </summary>
    [ThreadStatic] private static int nesting;

    private static void enterNested(string json, int counter)
    {
        // Tested before raising: 256 levels can be open at once, and the 257th throws with the
        // count unchanged.
        if (nesting >= MaxNesting) throw new JsonParseException("nested too deeply", counter, json.Length);
        nesting++;
    }

    private static void failFindBrace(string json, int counter, string message)
    {
        // Position and length only: the text may be a decrypted table.
        Log.Info("_counter = " + counter + " / jsonLen = " + json.Length);
        // Callers rely on this throw: they go on as if the brace had been found, so the method
        // must not return.
        throw new JsonParseException(message, counter, json.Length);
    }
}
