using System.Numerics;

namespace Engine;

/// <summary>Draws a code-made sprite centred on its object, tinted by Color.</summary>
public sealed class SpriteRenderer : Renderer
{
    public SpriteRenderer() : base(KeptCorners) { }

    // A small disc.
    private const int KeptCorners = 48;

    private Sprite? sprite;
    private Vector2? size;

    /// <summary>Setting it makes room for the sprite's triangles, so its first drawing makes nothing new.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            reserveKept();
        }
    }

    /// <summary>Drawn size in local units; the sprite's native size when null.</summary>
    public Vector2? Size
    {
        get => size;
        set
        {
            size = value;
            reserveKept();
        }
    }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public Vector2 DrawSize => Size ?? Sprite?.Size ?? Vector2.Zero;

    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        reserveKept();
    }

    private void reserveKept()
    {
        if (sprite != null) Kept.Reserve(ShapeDrawing.Corners(sprite, DrawSize));
    }
}
