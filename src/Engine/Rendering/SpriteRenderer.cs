using System.Numerics;

namespace Engine;

/// <summary>Draws a code-made sprite centred on its object, tinted by Color.</summary>
public sealed class SpriteRenderer : Renderer
{
    public SpriteRenderer() : base(KeptCorners) { }

    // A small disc.
    private const int KeptCorners = 48;

    public Sprite? Sprite { get; set; }
    /// <summary>Drawn size in local units; the sprite's native size when null.</summary>
    public Vector2? Size { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public Vector2 DrawSize => Size ?? Sprite?.Size ?? Vector2.Zero;
}
