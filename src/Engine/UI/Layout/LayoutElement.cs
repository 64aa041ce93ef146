namespace Engine.UI;

/// <summary>Overrides the sizes an object offers to its parent's layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    private bool ignoreLayout;
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    private int layoutPriority = 1;

    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }
    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }
    public int LayoutPriority { get => layoutPriority; set => Set(ref layoutPriority, value); }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected override void OnEnable() => MarkParent();
    protected override void OnDisable() => MarkParent();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkParent();
    }

    private void MarkParent()
    {
        if (SceneObject.RectTransform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
