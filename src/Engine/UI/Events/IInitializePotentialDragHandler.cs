namespace Engine.UI;

/// <summary>Told at the press that a drag may follow (a slider clears the threshold here).</summary>
public interface IInitializePotentialDragHandler : IEventHandler
{
    void OnInitializePotentialDrag(PointerEventData e);
}
