namespace Engine.UI;

/// <summary>The finger of a drag lifted.</summary>
public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerEventData e);
}
