namespace Engine.UI;

/// <summary>A finger went down on the object.</summary>
public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerEventData e);
}
