namespace Engine.UI;

/// <summary>Sets rects during the layout pass: horizontal first, then vertical, parents before children.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
