namespace Engine.UI;

/// <summary>A press and release on the same object without a drag.</summary>
public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerEventData e);
}
