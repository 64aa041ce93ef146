using System.Text.Json;
using System.Text.Unicode;

namespace Facetra.CloudServer;

/// <summary>
/// Text members at the top of a request, read before the request is checked whole: the primary
/// key's name and the admin password, so a wrong one is refused before the server spends anything
/// on the record around it.
/// </summary>
internal static class TopMember
{
    private static readonly JsonReaderOptions options = new() { MaxDepth = WireJson.MaxDepth };

    /// <summary>
    /// The texts of the members <paramref name="names"/> at the top of <paramref name="json"/>, each
    /// null when it is missing or no text; null when the text is no UTF-8 JSON record naming each
    /// at most once there: the whole check says what is wrong.
    /// </summary>
    public static string?[]? Texts(ReadOnlyMemory<byte> json, params ReadOnlySpan<string> names)
    {
        if (!Utf8.IsValid(json.Span)) return null;
        var reader = new Utf8JsonReader(json.Span, options);
        var found = new string?[names.Length];
        var seen = new bool[names.Length];
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int match = -1;
                for (int i = 0; i < names.Length && match < 0; i++)
                    if (reader.ValueTextEquals(names[i])) match = i;
                reader.Read();
                if (match >= 0)
                {
                    if (seen[match]) return null;
                    seen[match] = true;
                    if (reader.TokenType == JsonTokenType.String) found[match] = reader.GetString();
                }
                reader.Skip();
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return null;
            return found;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Broken JSON, or an escape that is no UTF-16 text.
            return null;
        }
    }
}
