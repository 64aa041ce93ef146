namespace Engine.UI;

/// <summary>Each movement of a drag.</summary>
public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerEventData e);
}
