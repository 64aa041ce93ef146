/*
 * Holds sizes set by hand and reports them through ILayoutElement, where LayoutUtility reads them
 * for the parent's group. A changed value, or switching the component on or off, marks the
 * surrounding layout for the next pass.
 */
namespace Engine.UI;

/// <summary>Overrides the sizes an object offers to its parent's layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    private bool ignoreLayout;
    /// <summary>
    /// Negative means no opinion, so an unset size falls through to the object's other elements.
    /// </summary>
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    /// <summary>
    /// Beats the 0 of a LayoutGroup on the same object: a preferred width of 120 here overrides its
    /// 300.
    /// </summary>
    private int layoutPriority = 1;

    public bool IgnoreLayout { get => ignoreLayout; set => set(ref ignoreLayout, value); }
    public float MinWidth { get => minWidth; set => set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => set(ref flexibleHeight, value); }
    public int LayoutPriority { get => layoutPriority; set => set(ref layoutPriority, value); }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected override void OnEnable() => markParent();
    /// <summary>
    /// A disabled element is skipped by LayoutUtility, so its sizes and its ignore flag stop
    /// counting and the parent must lay out again.
    /// </summary>
    protected override void OnDisable() => markParent();

    private void set<T>(ref T field, T value)
    {
        // Assigning the same value repeatedly must not cause a rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        markParent();
    }

    private void markParent()
    {
        if (SceneObject.RectTransform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
