namespace Engine.UI;

/// <summary>
/// Sizes an object offers to the layout group of its parent. A negative value means "no
/// opinion"; among the elements of one object the highest priority with an opinion wins.
/// The layout pass calls the two calculations, horizontal first, children before parents.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
