using System.Numerics;

namespace Engine;

/// <summary>
/// Transform of a UI element: a rectangle placed by anchors (fractions of the parent's rect),
/// a pivot (fraction of its own rect), an anchored position (pivot relative to the anchor
/// reference point) and a size delta (size beyond the anchors' span).
/// Without a rect parent the anchors span a zero rect at the parent's origin.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private float z;

    internal RectTransform(SceneObject owner) : base(owner) { }

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) sizeInputChanged(); anchorMin = value; MarkChanged(); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) sizeInputChanged(); anchorMax = value; MarkChanged(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; MarkChanged(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; MarkChanged(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) sizeInputChanged(); sizeDelta = value; MarkChanged(); } }

    // A parent's layout places its children by their sizes, so it hears of size changes
    // (moves are its own doing, or a scroll's, and change nothing it computes).
    private void sizeInputChanged() => SceneObject.Parent?.TouchChildren();

    /// <summary>Raised after any change of this rect or a parent's (layout listens).</summary>
    public event Action<RectTransform>? Changed;

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Own size in local units.</summary>
    public Vector2 Size
    {
        get => (anchorMax - anchorMin) * ParentRect.Size + sizeDelta;
        set => SizeDelta = value - (anchorMax - anchorMin) * ParentRect.Size;
    }

    public float Width { get => Size.X; set => Size = new Vector2(value, Size.Y); }
    public float Height { get => Size.Y; set => Size = new Vector2(Size.X, value); }

    /// <summary>Own rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var min = pr.Min + anchorMin * pr.Size;
            var max = pr.Min + anchorMax * pr.Size;
            return min + (max - min) * pivot;
        }
    }

    public override Vector3 LocalPosition
    {
        get { var p = AnchorReference + anchoredPosition; return new Vector3(p.X, p.Y, z); }
        set { z = value.Z; AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference; }
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = WorldMatrix;
        var wz = Position.Z;
        corners[0] = to3(Vector2.Transform(new Vector2(r.X, r.Y), m), wz);
        corners[1] = to3(Vector2.Transform(new Vector2(r.X, r.YMax), m), wz);
        corners[2] = to3(Vector2.Transform(new Vector2(r.XMax, r.YMax), m), wz);
        corners[3] = to3(Vector2.Transform(new Vector2(r.XMax, r.Y), m), wz);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Axis-aligned bounds of the world corners.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>Whether a world point falls inside this rect (rotation and scale included).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        return Rect.Contains(Vector2.Transform(world, inv));
    }

    /// <summary>Stretches to fill the parent exactly.</summary>
    public void Stretch()
    {
        sizeInputChanged();
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        MarkChanged();
    }

    protected override void OnChanged() => Changed?.Invoke(this);

    private static Vector3 to3(Vector2 v, float z) => new(v.X, v.Y, z);

    internal override void CopyFrom(Transform src)
    {
        base.CopyFrom(src);
        if (src is RectTransform r)
        {
            anchorMin = r.anchorMin; anchorMax = r.anchorMax; pivot = r.pivot;
            anchoredPosition = r.anchoredPosition; sizeDelta = r.sizeDelta; z = r.z;
            MarkChanged();
        }
    }
}
