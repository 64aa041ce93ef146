using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A code-drawn sprite (or, without one, a plain box) filling its rect, tinted by Color.
/// Filled images show a fraction: from the left or bottom (or the other end), or a pie
/// clockwise from the top. Offers the sprite's native size as its preferred size.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? sprite;
    private float fillAmount = 1f;

    public Sprite? Sprite { get => sprite; set { if (sprite != value) { sprite = value; SetLayoutDirty(); } } }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Fraction shown when filled, 0 to 1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Fill from the right (horizontal) or the top (vertical) instead; counter-clockwise for the pie.</summary>
    public bool FillFromEnd { get; set; }
    /// <summary>Keeps the sprite's aspect ratio inside the rect.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rect to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        RectTransform.Size = sprite.Size;
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => sprite?.Size.X ?? 0;
    public float PreferredHeight => sprite?.Size.Y ?? 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    protected override void OnDraw(IDrawContext ctx, Color color)
    {
        var rect = drawRect();
        var m = WorldMatrix;
        if (Type == ImageType.Filled && fillAmount < 1f)
        {
            if (fillAmount <= 0f) return;
            if (FillMethod == FillMethod.Radial360) { drawPie(ctx, m, rect, color); return; }
            var part = fillPart(rect);
            if (sprite == null || sprite.Shape == SpriteShape.Box) { ShapeDrawing.FillQuad(ctx, m, part, color); return; }
            ctx.PushClip(WorldDrawer.Bounds(part, m));
            ShapeDrawing.DrawSprite(ctx, sprite, m, rect, color);
            ctx.PopClip();
            return;
        }
        if (sprite == null) ShapeDrawing.FillQuad(ctx, m, rect, color);
        else ShapeDrawing.DrawSprite(ctx, sprite, m, rect, color);
    }

    private Rect drawRect()
    {
        var r = LocalRect;
        if (!PreserveAspect || sprite == null || sprite.Size.X <= 0 || sprite.Size.Y <= 0) return r;
        float k = MathF.Min(r.Width / sprite.Size.X, r.Height / sprite.Size.Y);
        var s = sprite.Size * k;
        var c = r.Center;
        return new Rect(c.X - s.X / 2, c.Y - s.Y / 2, s.X, s.Y);
    }

    private Rect fillPart(Rect r)
    {
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * fillAmount;
            return FillFromEnd ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
        }
        float h = r.Height * fillAmount;
        return FillFromEnd ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
    }

    private void drawPie(IDrawContext ctx, Matrix3x2 m, Rect r, Color color)
    {
        bool round = sprite != null && sprite.Shape is SpriteShape.Circle or SpriteShape.Ring;
        var rim = buildPieRim(r, round);
        var wc = Vector2.Transform(r.Center, m);
        var prev = Vector2.Transform(rim[0], m);
        for (int i = 1; i < rim.Count; i++)
        {
            var wp = Vector2.Transform(rim[i], m);
            ctx.FillTriangle(wc, prev, wp, color);
            prev = wp;
        }
    }

    // The pie's rim in local space, kept until the rect, the fill or the shape changes: a
    // radial fill is drawn every frame but changes far less often.
    [NonCopied] private readonly List<Vector2> pieRim = new();
    [NonCopied] private (Rect rect, float fill, bool fromEnd, bool round) pieKey;

    private List<Vector2> buildPieRim(Rect r, bool round)
    {
        var key = (r, fillAmount, FillFromEnd, round);
        if (pieRim.Count > 0 && pieKey == key) return pieRim;
        pieKey = key;
        pieRim.Clear();
        int steps = Math.Max(2, (int)MathF.Ceiling(64 * fillAmount));
        var c = r.Center;
        for (int i = 0; i <= steps; i++)
        {
            float t = fillAmount * i / steps;
            float a = MathF.PI / 2 + (FillFromEnd ? 1 : -1) * t * MathF.Tau;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (round) pieRim.Add(c + new Vector2(dir.X * r.Width / 2, dir.Y * r.Height / 2));
            else
            {
                // Where the ray from the centre leaves the rect.
                float kx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : (r.Width / 2) / MathF.Abs(dir.X);
                float ky = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : (r.Height / 2) / MathF.Abs(dir.Y);
                pieRim.Add(c + dir * MathF.Min(kx, ky));
            }
        }
        return pieRim;
    }

    protected override void OnEnable() => SetLayoutDirty();
    protected override void OnDisable() => SetLayoutDirty();
}
