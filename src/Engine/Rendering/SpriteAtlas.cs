namespace Engine;

/// <summary>A named set of sprites, looked up by sprite name.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name = "atlas", IEnumerable<Sprite>? content = null)
    {
        Name = name;
        if (content != null) foreach (var s in content) Add(s);
    }

    public string Name { get; }

    public int Count => sprites.Count;

    /// <summary>Adds a sprite under its name, replacing one of the same name.</summary>
    public void Add(Sprite sprite) => sprites[sprite.Name] = sprite;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => sprites.TryGetValue(name, out var s) ? s : null;
}
