using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using ZelDB.Variable;

namespace ZelUtil.SkinSystem;

/// <summary>
/// Finds a skin's colour table and sprites by resource path: first among the assets the run
/// registered in code, then as packaged JSON files (the path plus ".json"). Colour table file:
/// {"Colors":[{"Name":"panel","Color":"#RRGGBBAA"}]}. Sprite file, a code-drawn shape:
/// {"Shape":"RoundedBox","Size":"240,120","Radius":30,"Points":5,"InnerRatio":0.45}.
/// </summary>
public static class SkinResources
{
    // What the run registered: a new start of the program begins with none.
    private static readonly RunState<Dictionary<string, object>> assets = new(static () => new Dictionary<string, object>());

    public static void RegisterSkinData(string path, SkinScriptableData data) => assets.Value[path] = data;

    public static void RegisterSprite(string path, Sprite sprite) => assets.Value[path] = sprite;

    /// <summary>
    /// The colour table at the path. A missing or unreadable one is logged and gives an empty
    /// table, so the skin still changes and every part paints white (each logged as missing).
    /// </summary>
    public static SkinScriptableData LoadSkinData(string path)
    {
        if (assets.Value.TryGetValue(path, out var a) && a is SkinScriptableData registered) return registered;
        var text = PackagedResources.LoadText(path + ".json");
        if (text == null)
        {
            Log.Error("[SkinSystem] no skin data at " + path);
            return new SkinScriptableData();
        }
        try
        {
            var data = new SkinScriptableData();
            using var doc = JsonDocument.Parse(text);
            foreach (var e in doc.RootElement.GetProperty("Colors").EnumerateArray())
            {
                var name = e.GetProperty("Name").GetString() ?? "";
                if (!ColorVariable.TryParse(e.GetProperty("Color").GetString(), out var color))
                    throw new FormatException("colour of " + name);
                data.Colors.Add(new SkinColor(name, color));
            }
            return data;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error("[SkinSystem] unreadable skin data at " + path + ": " + e.Message);
            return new SkinScriptableData();
        }
    }

    /// <summary>The sprite at the path; a missing or unreadable one is logged and gives none.</summary>
    public static Sprite? LoadSprite(string path)
    {
        if (assets.Value.TryGetValue(path, out var a) && a is Sprite registered) return registered;
        var text = PackagedResources.LoadText(path + ".json");
        if (text == null)
        {
            Log.Error("[SkinSystem] no sprite at " + path);
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            return new Sprite
            {
                Name = path[(path.LastIndexOf('/') + 1)..],
                Shape = Enum.Parse<SpriteShape>(r.GetProperty("Shape").GetString() ?? "", ignoreCase: false),
                Size = vectorOf(r.GetProperty("Size").GetString() ?? ""),
                Radius = r.TryGetProperty("Radius", out var rad) ? rad.GetSingle() : 0f,
                Points = r.TryGetProperty("Points", out var pts) ? pts.GetInt32() : 5,
                InnerRatio = r.TryGetProperty("InnerRatio", out var inner) ? inner.GetSingle() : 0.45f,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            Log.Error("[SkinSystem] unreadable sprite at " + path + ": " + e.Message);
            return null;
        }
    }

    private static Vector2 vectorOf(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 2) throw new FormatException("size \"" + text + "\"");
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
