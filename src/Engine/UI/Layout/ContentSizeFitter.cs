/*
 * During the layout pass, writes the minimum or preferred size from LayoutUtility into its own
 * rect, one axis at a time; a changed mode marks the rect for another pass.
 */
namespace Engine.UI;

/// <summary>Sizes its own rect to the minimum or preferred size of its layout elements (a group or a text).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    private FitMode horizontalFit, verticalFit;

    public FitMode HorizontalFit { get => horizontalFit; set { if (horizontalFit != value) { horizontalFit = value; SetDirty(); } } }
    public FitMode VerticalFit { get => verticalFit; set { if (verticalFit != value) { verticalFit = value; SetDirty(); } } }

    public void SetLayoutHorizontal() => fit(0, horizontalFit);
    /// <summary>
    /// Must follow the horizontal step, since a wrapped text's preferred height depends on the
    /// width set there.
    /// </summary>
    public void SetLayoutVertical() => fit(1, verticalFit);

    public void SetDirty()
    {
        if (SceneObject.RectTransform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnable() => LayoutRebuilder.Register(this);
    protected override void OnDisable() => LayoutRebuilder.Unregister(this);

    private void fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var s = rt.Size;
        // Writes only a size that differs, so a rect already at its target is not assigned again.
        if (axis == 0) { if (s.X != size) rt.Width = size; }
        else if (s.Y != size) rt.Height = size;
    }
}
