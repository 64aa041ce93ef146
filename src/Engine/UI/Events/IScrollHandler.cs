namespace Engine.UI;

/// <summary>The mouse wheel over the object.</summary>
public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerEventData e);
}
