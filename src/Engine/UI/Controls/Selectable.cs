namespace Engine.UI;

/// <summary>
/// Base of the controls: an interactable flag (also switched off by an enclosing canvas
/// group), pointer down / up / enter / exit and select / deselect hooks that subclasses
/// extend, and a tint of its target graphic for the current state.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private StateColors colors = StateColors.Default;

    public bool Interactable
    {
        get => interactable;
        set { if (interactable == value) return; interactable = value; UpdateVisual(); }
    }

    /// <summary>The graphic tinted for the state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public StateColors Colors { get => colors; set { colors = value; UpdateVisual(); } }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    /// <summary>Interactable, and no enclosing canvas group forbids it.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var o = SceneObject; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is CanvasGroup { Interactable: false } g && g.Enabled && !g.IsDestroyed) return false;
        return true;
    }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public virtual void OnPointerDown(PointerEventData e) { IsPointerDown = true; UpdateVisual(); }
    public virtual void OnPointerUp(PointerEventData e) { IsPointerDown = false; UpdateVisual(); }
    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; UpdateVisual(); }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; UpdateVisual(); }
    public virtual void OnSelect() { HasSelection = true; UpdateVisual(); }
    public virtual void OnDeselect() { HasSelection = false; UpdateVisual(); }

    /// <summary>Applies the tint of the current state to the target graphic.</summary>
    protected virtual void UpdateVisual()
    {
        if (TargetGraphic == null || TargetGraphic.IsDestroyed) return;
        TargetGraphic.Tint = CurrentState switch
        {
            SelectionState.Disabled => colors.Disabled,
            SelectionState.Pressed => colors.Pressed,
            SelectionState.Selected => colors.Selected,
            SelectionState.Highlighted => colors.Highlighted,
            _ => colors.Normal,
        };
    }

    protected override void Awake()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
        UpdateVisual();
    }

    protected override void OnEnable() => UpdateVisual();

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
        UpdateVisual();
    }
}
