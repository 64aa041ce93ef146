using Engine;

namespace Facetra.NumberGame;

/// <summary>
/// Keeps the zoomed board out of the head bar's band. The head bar has no backdrop of its own,
/// so points panned or focused under it would show through the grade stars: one edge opens a
/// clip just below the board's lowest drawing order and the other closes it just above the
/// highest, so everything the board draws stays below the bar's lower edge. A hard cut through a
/// point's soft glow shows as a line along the bar, so the opening edge fades the board's points
/// out as they near it, before their glow's bright core would reach the edge.
/// </summary>
public sealed class BoardClip : Renderer, ICustomDrawable
{
    /// <summary>The first order the clip holds and the last: the board's art to its pointer.</summary>
    public const int FirstOrder = DrawOrders.Board.Art, LastOrder = DrawOrders.Board.Pointer;

    public RectTransform? headBar;
    public bool isEnd;
    /// <summary>The board whose points fade near the edge (the opening edge only); none fades nothing.</summary>
    public BoardController? board;

    /// <summary>The world rectangle the board is drawn in now: the camera's view below the head bar.</summary>
    public Rect Area
    {
        get
        {
            var cam = Camera.Main;
            var view = cam?.VisibleRect ?? new Rect(-1e6f, -1e6f, 2e6f, 2e6f);
            if (headBar == null || !headBar.SceneObject.ActiveInHierarchy) return view;
            float top = MathF.Min(view.YMax, headBar.WorldRect.Y);
            return new Rect(view.X, view.Y, view.Width, MathF.Max(0f, top - view.Y));
        }
    }

    public void Draw(IDrawContext ctx)
    {
        if (isEnd) ctx.PopClip();
        else ctx.PushClip(Area);
    }

    /// <summary>
    /// How much of a point shows at a height below the edge, by its glow's radius: nothing while the
    /// glow's full-strength core (which holds the disc) would reach the edge, everything once the
    /// whole glow is clear of it, and between the two so little that the glow's faint rim, cut at
    /// the edge, leaves no line there (at most a few hundredths of the glow's strength).
    /// </summary>
    public static float EdgeFade(float below, float glowRadius)
    {
        float core = glowRadius * ShapeDrawing.GlowCore;
        if (below >= glowRadius) return 1f;
        if (below <= core) return 0f;
        float t = (below - core) / (glowRadius - core);
        return t * t * t;
    }

    // After the frame's moves and zooms, before the drawing.
    protected override void LateUpdate()
    {
        if (isEnd || board == null) return;
        bool clipped = headBar != null && headBar.SceneObject.ActiveInHierarchy;
        float edge = Area.YMax;
        foreach (var view in board.PointControllerList)
        {
            if (!view.SceneObject.ActiveInHierarchy) continue;
            if (!clipped)
            {
                view.SetEdgeFade(1f);
                continue;
            }
            float scale = MathF.Abs(view.Transform.LossyScale.Y);
            float below = edge - view.Transform.Position.Y;
            view.SetEdgeFade(EdgeFade(below, view.GlowSize * scale / 2f));
        }
    }
}
