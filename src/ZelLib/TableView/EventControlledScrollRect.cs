/*
 * Raises its own events when a drag starts and ends, each after the base scroll view has handled
 * the pointer, so listeners see the view's updated state.
 */
using Engine;
using Engine.UI;

namespace ZelUtil.TableView;

/// <summary>The toolkit's scroll view with events for the start and end of a drag.</summary>
public class EventControlledScrollRect : ScrollView
{
    [NonCopied] private UiEvent onBeginDragActions = new();
    [NonCopied] private UiEvent onEndDragActions = new();

    public UiEvent OnBeginDragActions => onBeginDragActions;
    public UiEvent OnEndDragActions => onEndDragActions;

    public override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        onBeginDragActions.Invoke();
    }

    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        onEndDragActions.Invoke();
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        var s = (EventControlledScrollRect)source;
        // The fields are marked NonCopied, so the clone derives its own events from the source's
        // here; otherwise it would keep only its fresh, empty ones.
        onBeginDragActions = s.onBeginDragActions.CloneFor(map);
        onEndDragActions = s.onEndDragActions.CloneFor(map);
    }
}
