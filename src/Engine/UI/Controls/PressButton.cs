namespace Engine.UI;

/// <summary>
/// A selectable that raises <see cref="OnClick"/> when pressed and released on it while
/// interactable. Subclasses extend the pointer hooks (down, up, exit, click) and call base.
/// </summary>
public class PressButton : Selectable, IPointerClickHandler
{
    [NonCopied] private UiEvent onClick = new();
    // Counts the roles the button was given; a click notes the one it was made in.
    [NonCopied] private int role, roleAtClick;
    [NonCopied] private Action? newRole;

    public UiEvent OnClick => onClick;

    /// <summary>
    /// Raised when the button takes a new message or role (<see cref="TakeNewRole"/>): a touch lock
    /// that a click before took lets go, as the next click is meant for the new role.
    /// </summary>
    public event Action? NewRole
    {
        add => newRole += value;
        remove => newRole -= value;
    }

    /// <summary>Gives the button a new message or role: it takes its next click, whatever locked it after the last.</summary>
    public void TakeNewRole()
    {
        role++;
        newRole?.Invoke();
    }

    /// <summary>Whether the button took a new role since its last click began (also during that click's handlers).</summary>
    public bool TookNewRoleSinceClick => role != roleAtClick;

    public virtual void OnPointerClick(PointerEventData e) => Click();

    /// <summary>Clicks the button from code (a keyboard shortcut): raises OnClick when it is interactable.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Press();
    }

    /// <summary>What a click does; raises OnClick.</summary>
    protected virtual void Press()
    {
        roleAtClick = role;
        onClick.Invoke();
    }

    protected override void OnCloned(Component source, CloneMap map) => onClick = ((PressButton)source).onClick.CloneFor(map);
}
