using System.Numerics;

namespace Engine;

/// <summary>
/// A picture drawn by code: a shape of a native size in world units. Custom sprites draw a
/// list of filled polygons (in native units around the centre) in their own colours.
/// </summary>
public sealed class Sprite
{
    public string Name { get; init; } = "sprite";
    public SpriteShape Shape { get; init; } = SpriteShape.Box;
    public Vector2 Size { get; init; } = new(100, 100);
    /// <summary>Corner radius of a rounded box; ring thickness of a ring.</summary>
    public float Radius { get; init; }
    /// <summary>Points of a star or sides of a polygon.</summary>
    public int Points { get; init; } = 5;
    /// <summary>Inner radius of a star as a fraction of the outer one.</summary>
    public float InnerRatio { get; init; } = 0.45f;
    public IReadOnlyList<SpritePolygon> Polygons { get; init; } = Array.Empty<SpritePolygon>();
    /// <summary>A loaded picture drawn over the sprite's rect instead of its shape.</summary>
    public Picture? Picture { get; init; }

    public static Sprite Box(float w, float h, string name = "box") => new() { Name = name, Shape = SpriteShape.Box, Size = new(w, h) };
    public static Sprite Rounded(float w, float h, float r, string name = "rounded") => new() { Name = name, Shape = SpriteShape.RoundedBox, Size = new(w, h), Radius = r };
    public static Sprite Circle(float d, string name = "circle") => new() { Name = name, Shape = SpriteShape.Circle, Size = new(d, d) };
    /// <summary>A soft round halo: full strength near the centre, fading out to nothing at the rim.</summary>
    public static Sprite Glow(float d, string name = "glow") => new() { Name = name, Shape = SpriteShape.Glow, Size = new(d, d) };
    public static Sprite Ring(float d, float thickness, string name = "ring") => new() { Name = name, Shape = SpriteShape.Ring, Size = new(d, d), Radius = thickness };
    public static Sprite Star(float d, int points = 5, float inner = 0.45f, string name = "star") => new() { Name = name, Shape = SpriteShape.Star, Size = new(d, d), Points = points, InnerRatio = inner };

    /// <summary>A loaded picture of one unit per pixel, its centre at the pivot.</summary>
    public static Sprite FromPicture(Picture p, string name = "picture") => new() { Name = name, Shape = SpriteShape.Box, Size = new(p.Width, p.Height), Picture = p };

    public override string ToString() => $"Sprite({Name})";
}
