using Engine;

namespace Facetra.NumberGame;

/// <summary>
/// Keeps the zoomed board out of the head bar's band. The head bar has no backdrop of its own,
/// so points panned or focused under it would show through the grade stars: one edge opens a
/// clip just below the board's lowest drawing order and the other closes it just above the
/// highest, so everything the board draws stays below the bar's lower edge.
/// </summary>
public sealed class BoardClip : Renderer, ICustomDrawable
{
    /// <summary>The first order the clip holds and the last: the board's art to its pointer.</summary>
    public const int FirstOrder = NumberBoardBuilder.ArtOrder, LastOrder = NumberBoardBuilder.PointerOrder;

    public RectTransform? headBar;
    public bool isEnd;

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
}
