using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the layout groups: places the active children of its object that do not ignore
/// layout, and offers their combined sizes to its own parent. Children are anchored to the
/// group's top-left corner while it controls them.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    private Padding padding;
    private Alignment childAlignment = Alignment.TopLeft;
    private readonly float[] totalMin = new float[2];
    private readonly float[] totalPreferred = new float[2];
    private readonly float[] totalFlexible = new float[2];
    [NonCopied] private List<RectTransform> rectChildren = new();

    public Padding Padding { get => padding; set { if (padding != value) { padding = value; SetDirty(); } } }
    public Alignment ChildAlignment { get => childAlignment; set { if (childAlignment != value) { childAlignment = value; SetDirty(); } } }

    public float MinWidth => totalMin[0];
    public float PreferredWidth => totalPreferred[0];
    public float FlexibleWidth => totalFlexible[0];
    public float MinHeight => totalMin[1];
    public float PreferredHeight => totalPreferred[1];
    public float FlexibleHeight => totalFlexible[1];
    public int LayoutPriority => 0;

    /// <summary>The children placed by the last calculation.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed || child.RectTransform is not RectTransform rt) continue;
            if (LayoutUtility.IsIgnored(child)) continue;
            rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>Marks this group for the next layout pass.</summary>
    public void SetDirty()
    {
        if (SceneObject.RectTransform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnable() => LayoutRebuilder.Register(this);
    protected override void OnDisable() => LayoutRebuilder.Unregister(this);

    protected override void OnCloned(Component source, CloneMap map) => rectChildren = new List<RectTransform>();

    protected float GetTotalMinSize(int axis) => totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    /// <summary>Fraction of free space before the children: 0 left/top, 0.5 centre, 1 right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where the children start along an axis, given the space they need.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = Size(RectTransform, axis);
        float surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at a distance from the left (x) or top (y) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        anchorTopLeft(child);
        var sd = child.SizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        if (sd != child.SizeDelta) child.SizeDelta = sd;
        place(child, axis, pos, size);
    }

    /// <summary>Places a child keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        var size = child.Size;
        anchorTopLeft(child);
        if (child.SizeDelta != size) child.SizeDelta = size;
        place(child, axis, pos, axis == 0 ? size.X : size.Y);
    }

    protected static float Size(RectTransform rt, int axis) => axis == 0 ? rt.Size.X : rt.Size.Y;

    private static void anchorTopLeft(RectTransform child)
    {
        var tl = new Vector2(0, 1);
        if (child.AnchorMin == tl && child.AnchorMax == tl) return;
        var size = child.Size;
        child.AnchorMin = tl;
        child.AnchorMax = tl;
        child.SizeDelta = size;
    }

    private static void place(RectTransform child, int axis, float pos, float size)
    {
        var ap = child.AnchoredPosition;
        if (axis == 0) ap.X = pos + size * child.Pivot.X;
        else ap.Y = -pos - size * (1f - child.Pivot.Y);
        if (ap != child.AnchoredPosition) child.AnchoredPosition = ap;
    }
}
