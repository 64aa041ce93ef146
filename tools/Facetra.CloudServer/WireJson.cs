using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Facetra.CloudServer;

/// <summary>
/// Reading and writing the JSON of the web-table protocol. The game writes strings with raw line
/// feeds and tabs inside (it escapes only quotes and backslashes), so a request is first made
/// strict and compact in one pass; then it is checked whole and read where it lies, without a
/// document of its tokens. A stored record is spliced from the request's own bytes, so its text
/// is escaped once and written once. Everything written is compact, the form the game's reader expects.
/// </summary>
internal static class WireJson
{
    public const int MaxDepth = 64;

    private static readonly JsonReaderOptions readerOptions = new() { MaxDepth = MaxDepth };
    private static readonly JsonWriterOptions writeOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A member of an object: from its name's opening quote to its value's end, and where its value starts.</summary>
    internal readonly record struct Member(int Start, int ValueStart, int End, JsonTokenType Type, int Role);

    /// <summary>A value of an array: where it starts and ends.</summary>
    internal readonly record struct Item(int Start, int End, JsonTokenType Type);

    /// <summary>
    /// The text as strict, compact JSON: raw control characters inside strings escaped (the short
    /// escapes where JSON has them), white space between tokens dropped. The same memory when
    /// nothing changes; null when the result would be longer than <paramref name="limit"/>.
    /// </summary>
    internal static ReadOnlyMemory<byte>? Compact(ReadOnlyMemory<byte> utf8, long limit)
    {
        var text = utf8.Span;
        long length = 0;
        bool inString = false, changed = false;
        for (int i = 0; i < text.Length; i++)
        {
            byte c = text[i];
            if (inString)
            {
                if (c == '\\' && i + 1 < text.Length)
                {
                    length += 2;
                    i++;
                    continue;
                }
                if (c == '"') inString = false;
                changed |= c < ' ';
                length += c < ' ' ? escapeLength(c) : 1;
            }
            else
            {
                if (c == '"') inString = true;
                changed |= isSpace(c);
                if (!isSpace(c)) length++;
            }
        }
        if (!changed) return utf8;
        if (length > limit) return null;

        var o = new byte[length];
        int n = 0;
        inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            byte c = text[i];
            if (inString)
            {
                if (c == '\\' && i + 1 < text.Length)
                {
                    o[n++] = c;
                    o[n++] = text[++i];
                    continue;
                }
                if (c == '"') inString = false;
                if (c < ' ') n += writeEscape(c, o.AsSpan(n));
                else o[n++] = c;
            }
            else
            {
                if (c == '"') inString = true;
                if (!isSpace(c)) o[n++] = c;
            }
        }
        return o;
    }

    /// <summary>
    /// Null when the text is one JSON value, UTF-8 throughout, nested at most <see cref="MaxDepth"/>
    /// deep, with no escape that is not UTF-16 text (a lone surrogate) and no record naming a member
    /// twice; otherwise what is wrong, for the sender (never the text itself: it may hold a password).
    /// </summary>
    internal static string? Check(ReadOnlyMemory<byte> json)
    {
        if (!Utf8.IsValid(json.Span)) return "\"data\" is not UTF-8 text";
        var reader = new Utf8JsonReader(json.Span, readerOptions);
        // One set of names per record open at each depth, made once and cleared for the next.
        var names = new List<HashSet<Name>>();
        var comparer = new NameComparer(json);
        int depth = 0;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        if (names.Count == depth) names.Add(new HashSet<Name>(comparer));
                        names[depth++].Clear();
                        break;
                    case JsonTokenType.StartArray:
                        if (names.Count == depth) names.Add(new HashSet<Name>(comparer));
                        depth++;
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        depth--;
                        break;
                    case JsonTokenType.PropertyName:
                    {
                        if (reader.ValueIsEscaped && !escapesDecode(reader.ValueSpan)) return LoneSurrogate;
                        var name = reader.ValueIsEscaped
                            ? new Name(0, 0, unescaped(ref reader))
                            : new Name(checked((int)reader.TokenStartIndex + 1), reader.ValueSpan.Length, null);
                        if (!names[depth - 1].Add(name)) return "\"data\" holds a record that names a member twice";
                        break;
                    }
                    case JsonTokenType.String when reader.ValueIsEscaped && !escapesDecode(reader.ValueSpan):
                        return LoneSurrogate;
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"\"data\" is not JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine})";
        }
    }

    private const string LoneSurrogate = "\"data\" holds an escaped text that is not valid (a lone surrogate)";

    /// <summary>
    /// The members of the record <paramref name="json"/> (checked, compact) whose names are among
    /// <paramref name="wanted"/>, in the record's order, each with the place of its name there as its role.
    /// </summary>
    internal static List<Member> Members(ReadOnlyMemory<byte> json, ReadOnlySpan<string> wanted)
    {
        var found = new List<Member>();
        var reader = new Utf8JsonReader(json.Span, readerOptions);
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int start = (int)reader.TokenStartIndex;
            int role = -1;
            for (int i = 0; i < wanted.Length && role < 0; i++)
                if (reader.ValueTextEquals(wanted[i])) role = i;
            reader.Read();
            int valueStart = (int)reader.TokenStartIndex;
            var type = reader.TokenType;
            if (type is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            if (role >= 0) found.Add(new Member(start, valueStart, (int)reader.BytesConsumed, type, role));
        }
        return found;
    }

    /// <summary>The values of the list <paramref name="json"/> (checked, compact), in order.</summary>
    internal static List<Item> Items(ReadOnlyMemory<byte> json)
    {
        var items = new List<Item>();
        var reader = new Utf8JsonReader(json.Span, readerOptions);
        reader.Read();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            int start = (int)reader.TokenStartIndex;
            var type = reader.TokenType;
            if (type is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            items.Add(new Item(start, (int)reader.BytesConsumed, type));
        }
        return items;
    }

    /// <summary>The text of a checked string value.</summary>
    internal static string Text(ReadOnlySpan<byte> value)
    {
        var reader = new Utf8JsonReader(value, readerOptions);
        reader.Read();
        return reader.GetString()!;
    }

    /// <summary>The whole number of a checked value, or null when it is not one.</summary>
    internal static long? WholeNumber(ReadOnlySpan<byte> value)
    {
        var reader = new Utf8JsonReader(value, readerOptions);
        reader.Read();
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var n) ? n : null;
    }

    /// <summary>
    /// A number member at the top of a stored record's text, or null when it has none or the text
    /// does not read (a row written by hand); read without a document of the record.
    /// </summary>
    internal static long? StoredNumber(byte[] stored, string name)
    {
        var compact = Compact(stored, long.MaxValue)!.Value;
        if (compact.Length == 0 || compact.Span[0] != '{' || Check(compact) != null) return null;
        foreach (var m in Members(compact, [name]))
            return WholeNumber(compact.Span[m.ValueStart..m.End]);
        return null;
    }

    /// <summary>
    /// The record <paramref name="record"/> (checked, compact) as stored: its key member set to
    /// <paramref name="key"/> (first when it has none), each stamp's member set to its value in its
    /// place (added last when missing, left out when the value is null). <paramref name="members"/>
    /// are the record's key and stamp members (roles: 0 the key, 1 on the stamps in order).
    /// Every other member is copied as it came.
    /// </summary>
    internal static StoredText Stored(ReadOnlyMemory<byte> record, IReadOnlyList<Member> members, string primaryKey, string key,
        IReadOnlyList<(string Column, long? Value)> stamps)
    {
        var pieces = new List<ReadOnlyMemory<byte>>();
        var keyMember = member(primaryKey, w => w.WriteStringValue(key));
        if (!members.Any(m => m.Role == 0)) pieces.Add(keyMember);
        var done = new bool[stamps.Count];
        int at = 1;
        foreach (var m in members)
        {
            addRun(record[at..m.Start]);
            if (m.Role == 0) pieces.Add(keyMember);
            else if (stamps[m.Role - 1].Value is { } v)
            {
                pieces.Add(member(stamps[m.Role - 1].Column, w => w.WriteNumberValue(v)));
                done[m.Role - 1] = true;
            }
            else done[m.Role - 1] = true;
            at = m.End;
        }
        addRun(record[at..^1]);
        for (int i = 0; i < stamps.Count; i++)
            if (!done[i] && stamps[i].Value is { } late) pieces.Add(member(stamps[i].Column, w => w.WriteNumberValue(late)));

        return new StoredText(pieces);

        // The members between two replaced ones, without the commas that joined them to those.
        void addRun(ReadOnlyMemory<byte> run)
        {
            var s = run.Span;
            int from = 0, to = s.Length;
            while (from < to && s[from] == ',') from++;
            while (to > from && s[to - 1] == ',') to--;
            if (to > from) pieces.Add(run[from..to]);
        }
    }

    /// <summary>A stored record's text in its pieces: its length is known before it is written out.</summary>
    internal sealed class StoredText(List<ReadOnlyMemory<byte>> pieces)
    {
        public long Length { get; } = 2 + pieces.Sum(p => (long)p.Length) + Math.Max(0, pieces.Count - 1);

        public byte[] ToArray()
        {
            var stored = new byte[Length];
            int n = 0;
            stored[n++] = (byte)'{';
            for (int i = 0; i < pieces.Count; i++)
            {
                if (i > 0) stored[n++] = (byte)',';
                pieces[i].Span.CopyTo(stored.AsSpan(n));
                n += pieces[i].Length;
            }
            stored[n] = (byte)'}';
            return stored;
        }
    }

    // "name":value, written compact.
    private static byte[] member(string name, Action<Utf8JsonWriter> value)
    {
        var buffer = new ArrayBufferWriter<byte>(64 + name.Length);
        using (var w = new Utf8JsonWriter(buffer, writeOptions))
        {
            w.WriteStartObject();
            w.WritePropertyName(name);
            value(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan[1..^1].ToArray();
    }

    /// <summary>Reply of a one-record write: "result", the key text and, when given, the record's revision.</summary>
    public static string KeyReply(ReplyCode code, string primaryKey, string key, string? message = null, long? revision = null) => write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("result", (int)code);
        w.WriteString(primaryKey, key);
        if (revision is { } rv) w.WriteNumber(CloudTable.RevisionColumn, rv);
        if (message != null) w.WriteString("message", message);
        w.WriteEndObject();
    });

    /// <summary>
    /// Reply of a several-record write or a delete: "result", a list of key texts and, when given,
    /// the records' revisions and the keys asked for that were already gone.
    /// </summary>
    public static string KeysReply(ReplyCode code, string primaryKey, IEnumerable<string> keys, string? message = null,
        IEnumerable<long>? revisions = null, IReadOnlyCollection<string>? gone = null) => write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("result", (int)code);
        w.WriteStartArray(primaryKey);
        foreach (var key in keys) w.WriteStringValue(key);
        w.WriteEndArray();
        if (revisions != null)
        {
            w.WriteStartArray(CloudTable.RevisionColumn);
            foreach (var rv in revisions) w.WriteNumberValue(rv);
            w.WriteEndArray();
        }
        if (gone is { Count: > 0 })
        {
            w.WriteStartArray("gone");
            foreach (var key in gone) w.WriteStringValue(key);
            w.WriteEndArray();
        }
        if (message != null) w.WriteString("message", message);
        w.WriteEndObject();
    });

    /// <summary>A short error body for the replies that carry an HTTP error status.</summary>
    public static string Error(ReplyCode code, string message) => write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("result", (int)code);
        w.WriteString("message", message);
        w.WriteEndObject();
    });

    private static bool isSpace(byte c) => c is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';

    private static int escapeLength(byte c) => c is 0x08 or 0x09 or 0x0a or 0x0c or 0x0d ? 2 : 6;

    private static int writeEscape(byte c, Span<byte> to)
    {
        to[0] = (byte)'\\';
        byte shortForm = c switch { 0x08 => (byte)'b', 0x09 => (byte)'t', 0x0a => (byte)'n', 0x0c => (byte)'f', 0x0d => (byte)'r', _ => 0 };
        if (shortForm != 0)
        {
            to[1] = shortForm;
            return 2;
        }
        "u00"u8.CopyTo(to[1..]);
        to[4] = (byte)"0123456789abcdef"[c >> 4];
        to[5] = (byte)"0123456789abcdef"[c & 15];
        return 6;
    }

    // Every \u escape of a surrogate is one of a high-low pair.
    private static bool escapesDecode(ReadOnlySpan<byte> raw)
    {
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != '\\') continue;
            if (raw[i + 1] != 'u')
            {
                i++;
                continue;
            }
            int unit = hex4(raw.Slice(i + 2, 4));
            i += 5;
            if (unit is >= 0xdc00 and <= 0xdfff) return false;
            if (unit is >= 0xd800 and <= 0xdbff)
            {
                if (i + 6 >= raw.Length || raw[i + 1] != '\\' || raw[i + 2] != 'u') return false;
                int low = hex4(raw.Slice(i + 3, 4));
                if (low is < 0xdc00 or > 0xdfff) return false;
                i += 6;
            }
        }
        return true;
    }

    private static int hex4(ReadOnlySpan<byte> s)
    {
        int v = 0;
        foreach (byte c in s) v = v * 16 + (c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10);
        return v;
    }

    private static byte[] unescaped(ref Utf8JsonReader reader)
    {
        var buffer = new byte[reader.ValueSpan.Length];
        return buffer[..reader.CopyString(buffer)];
    }

    /// <summary>A member name: where it lies in the text, or its bytes once unescaped.</summary>
    private readonly record struct Name(int Start, int Length, byte[]? Unescaped);

    private sealed class NameComparer(ReadOnlyMemory<byte> json) : IEqualityComparer<Name>
    {
        private ReadOnlySpan<byte> bytes(Name n) => n.Unescaped ?? json.Span.Slice(n.Start, n.Length);

        public bool Equals(Name a, Name b) => bytes(a).SequenceEqual(bytes(b));

        public int GetHashCode(Name n)
        {
            var h = new HashCode();
            h.AddBytes(bytes(n));
            return h.ToHashCode();
        }
    }

    private static string write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, writeOptions)) body(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
