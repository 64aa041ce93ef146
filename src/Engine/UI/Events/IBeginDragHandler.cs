namespace Engine.UI;

/// <summary>A press moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventHandler
{
    void OnBeginDrag(PointerEventData e);
}
