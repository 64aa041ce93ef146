using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Reads the top object of a preferences or settings file into nodes that are safe to read and
/// to write again. A key given twice keeps its later value; a key or text that is not valid
/// UTF-16 (a lone surrogate) is left out. Each of these is named in <c>problems</c>, so the
/// caller reports it once, at load, instead of failing at every later read or write.
/// </summary>
internal static class JsonFileObject
{
    /// <summary>The members of the text's top object; throws <see cref="JsonException"/> when it is not one.</summary>
    public static Dictionary<string, JsonNode?> Read(string text, List<string> problems)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        var members = new Dictionary<string, JsonNode?>();
        foreach (var (key, value) in membersOf(doc.RootElement, "", problems))
        {
            if (!members.TryAdd(key, value))
            {
                problems.Add($"key '{key}' appears more than once; the later value holds");
                members[key] = value;
            }
        }
        return members;
    }

    private static IEnumerable<(string Key, JsonNode? Value)> membersOf(JsonElement obj, string path, List<string> problems)
    {
        int index = 0;
        foreach (var p in obj.EnumerateObject())
        {
            index++;
            if (!tryText(() => p.Name, out var key))
            {
                problems.Add($"key number {index} of {(path.Length == 0 ? "the file" : "'" + path + "'")} is not valid text; left out");
                continue;
            }
            var where = path.Length == 0 ? key : path + "." + key;
            if (tryNode(p.Value, where, problems, out var node)) yield return (key, node);
        }
    }

    private static bool tryNode(JsonElement e, string where, List<string> problems, out JsonNode? node)
    {
        node = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                if (!tryText(e.GetString, out var s))
                {
                    problems.Add($"the value of '{where}' is not valid text; left out");
                    return false;
                }
                node = JsonValue.Create(s);
                return true;
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var (key, value) in membersOf(e, where, problems))
                {
                    if (obj.ContainsKey(key)) problems.Add($"key '{where}.{key}' appears more than once; the later value holds");
                    obj[key] = value;
                }
                node = obj;
                return true;
            case JsonValueKind.Array:
                var arr = new JsonArray();
                int i = 0;
                foreach (var item in e.EnumerateArray())
                    if (tryNode(item, where + "[" + i++ + "]", problems, out var n)) arr.Add(n);
                node = arr;
                return true;
            case JsonValueKind.Null:
                return true;
            default:
                // Numbers and booleans hold no text; they keep the element's own conversions.
                node = JsonValue.Create(e.Clone());
                return true;
        }
    }

    private static bool tryText(Func<string?> read, out string text)
    {
        try
        {
            text = read() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }
}
