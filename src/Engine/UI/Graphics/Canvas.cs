using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas covers the main camera's visible rectangle (world and
/// UI share one space) and draws its graphics in hierarchy order, parents under children, in
/// its place among the world's renderers: SortingLayer, then <see cref="SortOrder"/>. A canvas
/// inside another canvas draws its own subtree with its own sort order.
/// </summary>
[ExecutionOrder(-20000)]
public sealed class Canvas : Renderer, ICustomDrawable
{
    /// <summary>Order among canvases and world renderers of the same sorting layer.</summary>
    public int SortOrder { get => SortingOrder; set => SortingOrder = value; }

    /// <summary>Root canvases size and place themselves on the main camera's visible rectangle.</summary>
    public bool FollowCamera { get; set; } = true;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRoot => SceneObject.Parent?.GetComponentInParent<Canvas>() == null;

    /// <summary>Enabled canvases of the running host, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> All =>
        FrameHost.Current is FrameHost host ? CanvasList.Of(host).Enabled : Array.Empty<Canvas>();

    /// <summary>
    /// The raycast-target graphics under a world point over every canvas of the running host,
    /// topmost first. The list is cleared and filled; a new one is made when none is given.
    /// </summary>
    public static List<Graphic> Raycast(Vector2 worldPoint, List<Graphic>? results = null)
    {
        results ??= new List<Graphic>();
        results.Clear();
        if (FrameHost.Current is FrameHost host) CanvasList.Of(host).Raycast(worldPoint, results);
        return results;
    }

    /// <summary>Raycast at a screen position (pixels, y up) through the main camera.</summary>
    public static List<Graphic> RaycastScreen(Vector2 screenPoint, List<Graphic>? results = null)
    {
        var cam = Camera.Main;
        if (cam == null) { results ??= new List<Graphic>(); results.Clear(); return results; }
        return Raycast(cam.ScreenToWorld(screenPoint), results);
    }

    /// <summary>Fits every root canvas of the running host to its main camera now (the layout pass and the dispatcher call this).</summary>
    public static void UpdateAllRects()
    {
        if (FrameHost.Current is FrameHost host) CanvasList.Of(host).UpdateAllRects();
    }

    /// <summary>Adds this canvas's raycast targets under the point, topmost first.</summary>
    public void RaycastInto(Vector2 worldPoint, List<Graphic> results)
    {
        if (!IsActiveAndEnabled) return;
        raycastTree(SceneObject, worldPoint, results);
    }

    /// <summary>Sizes a root canvas to the main camera's visible rectangle.</summary>
    public void UpdateRect()
    {
        if (!FollowCamera || IsDestroyed || !IsRoot) return;
        var rt = SceneObject.RectTransform;
        var cam = Camera.MainOf(SceneObject.Host);
        if (rt == null || cam == null) return;
        var r = cam.VisibleRect;
        var half = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin != half) rt.AnchorMin = half;
        if (rt.AnchorMax != half) rt.AnchorMax = half;
        if (rt.Pivot != half) rt.Pivot = half;
        if (rt.SizeDelta != r.Size) rt.SizeDelta = r.Size;
        var p = rt.Position;
        if (p.X != r.Center.X || p.Y != r.Center.Y) rt.Position = new Vector3(r.Center.X, r.Center.Y, p.Z);
    }

    public void Draw(IDrawContext ctx)
    {
        UpdateRect();
        // Graphics off the screen are skipped like those outside a mask (without clipping).
        var state = new DrawState(ctx) { Clip = Camera.MainOf(SceneObject.Host)?.VisibleRect };
        drawTree(SceneObject, 1f, ref state);
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (SceneObject.RectTransform == null)
            Log.Error($"Canvas on '{SceneObject.Name}' needs a rect transform; make the object with rect: true.");
        EventSystem.Ensure(SceneObject.Host);
        LayoutRebuilder.Attach(SceneObject.Host);
    }

    protected override void OnEnable()
    {
        CanvasList.Of(SceneObject.Host).Add(this);
        UpdateRect();
    }

    protected override void OnDisable() => CanvasList.Of(SceneObject.Host).Remove(this);
    protected override void OnDestroy() => CanvasList.Of(SceneObject.Host).Remove(this);

    // ---- drawing ----

    private struct DrawState(IDrawContext ctx)
    {
        public readonly IDrawContext Ctx = ctx;
        public Rect? Clip;
    }

    private void drawTree(SceneObject o, float alpha, ref DrawState st)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        RectMask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Canvas nested when nested != this: return; // draws itself in its own place
                case CanvasGroup g: alpha *= g.Alpha; break;
                case RectMask m: mask ??= m; break;
            }
        }
        if (alpha <= 0f) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || g.IsDestroyed || !g.Enabled) continue;
            if (st.Clip is Rect clip && !clip.Overlaps(g.CullRect)) continue;
            try { g.DrawInternal(st.Ctx, alpha); }
            catch (Exception e) { Log.Exception(e, $"Exception drawing {g}"); }
        }
        if (o.ChildCount == 0) return;
        var saved = st.Clip;
        if (mask != null)
        {
            var r = mask.WorldClipRect;
            st.Clip = saved is Rect s ? Intersect(s, r) : r;
            st.Ctx.PushClip(r);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) drawTree(children[i], alpha, ref st);
        if (mask != null)
        {
            st.Ctx.PopClip();
            st.Clip = saved;
        }
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---- raycast ----

    private void raycastTree(SceneObject o, Vector2 p, List<Graphic> results)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Canvas nested when nested != this: return;
                case CanvasGroup g when !g.BlocksRaycasts: return;
                case RectMask m when !m.Contains(p): clipped = true; break;
            }
        }
        // Children are drawn over their parent, so they are hit first.
        if (!clipped)
        {
            var children = o.Children;
            for (int i = children.Count - 1; i >= 0; i--) raycastTree(children[i], p, results);
        }
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic g && !g.IsDestroyed && g.Enabled && g.RaycastTarget && g.HitTest(p))
                results.Add(g);
        }
    }
}
