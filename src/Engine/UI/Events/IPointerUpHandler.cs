namespace Engine.UI;

/// <summary>The finger that went down on the object lifted (or a drag took it over).</summary>
public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerEventData e);
}
