/*
 * Turns the children's size inputs into totals for the group, then the group's actual size back
 * into child positions. CalcAlongAxis stores the totals in the base class and SetChildrenAlongAxis
 * reads them back, so on each axis the calculation must run first. Both use RectChildren, which
 * the base class fills in its horizontal calculation, and both measure through getChildSizes so
 * that they agree on each child. Axis 0 is width and 1 is height.
 */
namespace Engine.UI;

/// <summary>
/// Lays children out in a row or a column with spacing. With child size control on an axis
/// the children get sizes between their minimum and preferred sizes, and their flexible
/// share of any space left; without it they keep their own sizes.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool childControlWidth = true, childControlHeight = true;
    private bool childForceExpandWidth, childForceExpandHeight;

    public float Spacing { get => spacing; set { if (spacing != value) { spacing = value; SetDirty(); } } }
    public bool ChildControlWidth { get => childControlWidth; set { if (childControlWidth != value) { childControlWidth = value; SetDirty(); } } }
    public bool ChildControlHeight { get => childControlHeight; set { if (childControlHeight != value) { childControlHeight = value; SetDirty(); } } }
    /// <summary>Children take at least a flexible share of 1 along the axis.</summary>
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set { if (childForceExpandWidth != value) { childForceExpandWidth = value; SetDirty(); } } }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set { if (childForceExpandHeight != value) { childForceExpandHeight = value; SetDirty(); } } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True on the cross axis, a column's width or a row's height, where the largest child
        // decides; on the main axis the sizes add up.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            getChildSizes(children[i], axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, one too many: three children of 50 with spacing 10
        // reach 180 but need 170. An empty group has no gap to take back.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // SetChildrenAlongAxis divides by preferred minus minimum, so that range must not turn
        // negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = Size(RectTransform, axis);
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var children = RectChildren;

        if (alongOtherAxis)
        {
            float inner = size - combinedPadding;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                getChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                // A flexible child may fill the inner space; others stop at preferred. With inner
                // 300, min 50 and preferred 120 this gives 120, or 300 when flexible. A min of 350
                // wins and overflows.
                float required = clampLow(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - Size(child, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // Without flexible children the whole block shifts by the alignment; GetStartOffset
            // adds the padding itself, so it is taken out here. Otherwise a surplus of 200 over
            // shares 1 and 3 gives 50 a unit, so 50 and 150.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - combinedPadding);
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float lerp = 0;
        // Short of the preferred total, children grow from min by one common fraction: totals 100
        // and 300 in a size of 200 give 0.5. Below the minimum it stays 0 and they overflow. Equal
        // totals would divide by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            getChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            // childSize is the slot; an uncontrolled child keeps its own size and is aligned
            // within it.
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - Size(child, axis)) * alignment);
            pos += childSize + spacing;
        }
    }

    private static void getChildSizes(RectTransform child, int axis, bool control, bool expand,
        out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = Size(child, axis);
            // Equal bounds keep the slot from shrinking below a size the group may not change.
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows, not the child.
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    // Clamp that prefers the lower bound when the bounds cross.
    private static float clampLow(float v, float lo, float hi) => v < lo ? lo : v > hi ? MathF.Max(lo, hi) : v;
}
