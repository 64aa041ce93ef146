namespace Engine.UI;

/// <summary>A pressed finger moved onto the object.</summary>
public interface IPointerEnterHandler : IEventHandler
{
    void OnPointerEnter(PointerEventData e);
}
