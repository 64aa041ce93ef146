using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Facetra.CloudServer;

/// <summary>
/// Reading and writing the JSON of the web-table protocol. The game writes strings with raw line
/// feeds and tabs inside (it escapes only quotes and backslashes), so those are escaped before a
/// strict parse. Everything written is compact, the form the game's reader expects.
/// </summary>
internal static class WireJson
{
    private static readonly JsonDocumentOptions readOptions = new() { MaxDepth = 64 };
    private static readonly JsonWriterOptions writeOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Throws <see cref="JsonException"/> when the text is not one JSON value.</summary>
    public static JsonDocument Parse(string text) => JsonDocument.Parse(EscapeRawControls(text), readOptions);

    /// <summary>
    /// As <see cref="Parse(string)"/>, over UTF-8 bytes: the document reads them where they lie
    /// (they must outlive it); only a text with raw control characters in its strings is copied.
    /// </summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8) => JsonDocument.Parse(EscapeRawControls(utf8), readOptions);

    /// <summary>
    /// False when a text or member name anywhere in the value holds an escape that is not UTF-16
    /// text (a lone surrogate such as "\udc00"); such a request is malformed, not a server fault.
    /// </summary>
    public static bool TextsDecode(JsonElement value)
    {
        try
        {
            visit(value);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }

        static void visit(JsonElement e)
        {
            switch (e.ValueKind)
            {
                // Only an escape can spell a lone surrogate (the parse checked the UTF-8): a text
                // without one is not copied out, however long it is.
                case JsonValueKind.String when JsonMarshal.GetRawUtf8Value(e).IndexOf((byte)'\\') >= 0:
                    _ = e.GetString();
                    break;
                case JsonValueKind.Object:
                    foreach (var member in e.EnumerateObject())
                    {
                        if (JsonMarshal.GetRawUtf8PropertyName(member).IndexOf((byte)'\\') >= 0) _ = member.Name;
                        visit(member.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) visit(item);
                    break;
            }
        }
    }

    /// <summary>The record as compact text with its key member set to <paramref name="key"/> (added first when missing).</summary>
    public static string WithKey(JsonElement record, string primaryKey, string key) => WithKey(record, primaryKey, key, Array.Empty<(string, long?)>());

    /// <summary>
    /// As <see cref="WithKey(JsonElement, string, string)"/>, and with each stamp's member set to its value
    /// (in its place, or added last in the order given when missing), or left out when the value is null.
    /// </summary>
    public static string WithKey(JsonElement record, string primaryKey, string key, IReadOnlyList<(string Column, long? Value)> stamps) => write(JsonMarshal.GetRawUtf8Value(record).Length + key.Length + 64, w =>
    {
        w.WriteStartObject();
        if (!record.TryGetProperty(primaryKey, out _)) w.WriteString(primaryKey, key);
        var done = new bool[stamps.Count];
        foreach (var member in record.EnumerateObject())
        {
            if (member.NameEquals(primaryKey))
            {
                w.WriteString(primaryKey, key);
                continue;
            }
            int s = -1;
            for (int i = 0; i < stamps.Count && s < 0; i++)
                if (member.NameEquals(stamps[i].Column)) s = i;
            if (s < 0)
            {
                member.WriteTo(w);
                continue;
            }
            if (stamps[s].Value is { } v && !done[s]) w.WriteNumber(stamps[s].Column, v);
            done[s] = true;
        }
        for (int i = 0; i < stamps.Count; i++)
            if (!done[i] && stamps[i].Value is { } late) w.WriteNumber(stamps[i].Column, late);
        w.WriteEndObject();
    });

    /// <summary>The table form with no properties: {"data":[rows]}; the rows are texts this server wrote.</summary>
    public static string Table(IEnumerable<string> rows) => write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("data");
        foreach (var row in rows) w.WriteRawValue(row);
        w.WriteEndArray();
        w.WriteEndObject();
    });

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

    /// <summary>Reply of a several-record write or a delete: "result", a list of key texts and, when given, the records' revisions.</summary>
    public static string KeysReply(ReplyCode code, string primaryKey, IEnumerable<string> keys, string? message = null,
        IEnumerable<long>? revisions = null) => write(w =>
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

    /// <summary>Control characters inside strings become \u escapes; the rest of the text is unchanged.</summary>
    internal static string EscapeRawControls(string text)
    {
        if (text.AsSpan().IndexOfAnyInRange('\0', '\u001f') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                if (c == '\\' && i + 1 < text.Length)
                {
                    sb.Append(c).Append(text[++i]);
                    continue;
                }
                if (c == '"') inString = false;
                else if (c < ' ')
                {
                    sb.Append("\\u").Append(((int)c).ToString("x4"));
                    continue;
                }
            }
            else if (c == '"') inString = true;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The same over UTF-8: the characters escaped are ASCII, and no byte of a longer character is below 0x80.</summary>
    internal static ReadOnlyMemory<byte> EscapeRawControls(ReadOnlyMemory<byte> utf8)
    {
        var text = utf8.Span;
        if (text.IndexOfAnyInRange((byte)0, (byte)0x1f) < 0) return utf8;
        var o = new ArrayBufferWriter<byte>(text.Length + 16);
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            byte c = text[i];
            if (inString)
            {
                if (c == '\\' && i + 1 < text.Length)
                {
                    o.Write([c, text[++i]]);
                    continue;
                }
                if (c == '"') inString = false;
                else if (c < ' ')
                {
                    o.Write(Encoding.ASCII.GetBytes("\\u" + ((int)c).ToString("x4")));
                    continue;
                }
            }
            else if (c == '"') inString = true;
            o.Write([c]);
        }
        return o.WrittenMemory;
    }

    private static string write(Action<Utf8JsonWriter> body) => write(256, body);

    // Sized for what is written, so a large record is not copied as the buffer grows.
    private static string write(int capacity, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(capacity);
        using (var w = new Utf8JsonWriter(buffer, writeOptions)) body(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
