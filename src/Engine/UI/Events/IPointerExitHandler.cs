namespace Engine.UI;

/// <summary>A pressed finger moved off the object.</summary>
public interface IPointerExitHandler : IEventHandler
{
    void OnPointerExit(PointerEventData e);
}
