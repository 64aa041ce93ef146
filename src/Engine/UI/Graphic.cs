using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something drawn by a canvas inside its object's rectangle. The drawn colour is
/// Color × Tint (selectables set the tint for their pressed and disabled looks) with the
/// alpha of enclosing canvas groups. Raycast targets take the pointer even when invisible.
/// </summary>
public abstract class Graphic : Component
{
    [NonCopied] private MaterialValues material = new();

    public Color Color { get; set; } = Color.White;
    /// <summary>Multiplied with Color; owned by a selectable's state colours.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>Whether raycasts (and so the pointer) hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Named float values for effects, as a renderer's material.</summary>
    public MaterialValues Material { get => material; set => material = value ?? new MaterialValues(); }

    /// <summary>The nearest canvas up the hierarchy.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The world rectangle of this graphic.</summary>
    public Rect WorldRect => RectTransform.WorldRect;

    /// <summary>World bounds used to skip drawing outside a clip; texts may reach beyond their rect.</summary>
    public virtual Rect CullRect => RectTransform.WorldRect;

    /// <summary>Whether a world point hits this graphic (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 world) => RectTransform.ContainsWorldPoint(world);

    /// <summary>Asks the layout pass to place this graphic's rect again.</summary>
    public void SetLayoutDirty()
    {
        if (SceneObject.RectTransform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Asks for the geometry to be filled again before the next draw.</summary>
    public virtual void SetVerticesDirty() { }

    /// <summary>Draws in world units; color already holds tint and group alpha.</summary>
    protected abstract void OnDraw(IDrawContext ctx, Color color);

    internal void DrawInternal(IDrawContext ctx, float alpha)
    {
        var c = Color * Tint;
        c.A *= alpha;
        if (c.A <= 0f) return;
        OnDraw(ctx, c);
    }

    protected override void Awake()
    {
        if (SceneObject.RectTransform == null)
            Log.Error($"{GetType().Name} on '{SceneObject.Name}' needs a rect transform; make the object with rect: true.");
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        material = new MaterialValues();
        material.CopyFrom(((Graphic)source).material);
    }
}
