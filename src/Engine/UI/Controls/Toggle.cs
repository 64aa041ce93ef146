/*
 * Holds an on/off flag that clicks, code and the toggle group change through Set. Set stores the
 * flag, lets an active group turn the other toggles off or keep this one on, then updates the
 * check graphic and raises the event. The toggle is registered with its group only while enabled,
 * and the group calls back into Set on the others.
 */
namespace Engine.UI;

/// <summary>
/// An on/off control: a click flips it, its check graphic shows while it is on, and a toggle
/// group keeps at most one of its toggles on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    [NonCopied] private UiEvent<bool> onValueChanged = new();

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Checkmark { get; set; }
    public UiEvent<bool> OnValueChanged => onValueChanged;

    public bool IsOn { get => isOn; set => Set(value, true); }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group != null && IsActiveAndEnabled) group.Register(this);
            // A toggle that is already on when it joins wins: the others in the group go off.
            if (isOn && group != null && IsActiveAndEnabled) group.NotifyToggleOn(this, true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    internal void Set(bool value, bool notify)
    {
        bool old = isOn;
        if (old == value) return;
        // Stored before asking the group, so AnyTogglesOn sees the new state of this toggle.
        isOn = value;
        if (group != null && group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // Clicking the only toggle that is on finds none on; without AllowSwitchOff it is put
            // back on, and as the state then equals the old one, no event is raised.
            if (isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                isOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }
        updateCheckmark();
        if (notify && isOn != old) onValueChanged.Invoke(isOn);
    }

    protected override void Awake()
    {
        base.Awake();
        updateCheckmark();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        updateCheckmark();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    protected override void OnCloned(Component source, CloneMap map) => onValueChanged = ((Toggle)source).onValueChanged.CloneFor(map);

    private void updateCheckmark()
    {
        if (Checkmark != null && !Checkmark.IsDestroyed) Checkmark.Enabled = isOn;
    }
}
