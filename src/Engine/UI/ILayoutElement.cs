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

/// <summary>Sets rects during the layout pass: horizontal first, then vertical, parents before children.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children (layout groups).</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rect (content size fitters); runs before groups.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An object whose parent's layout group leaves it alone.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Where children sit inside a layout group's free space.</summary>
public enum Alignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Space kept free inside a layout group's edges, in reference units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}
