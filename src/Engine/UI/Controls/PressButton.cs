namespace Engine.UI;

/// <summary>
/// A selectable that raises <see cref="OnClick"/> when pressed and released on it while
/// interactable. Subclasses extend the pointer hooks (down, up, exit, click) and call base.
/// </summary>
public class PressButton : Selectable, IPointerClickHandler
{
    [NonCopied] private UiEvent onClick = new();

    public UiEvent OnClick => onClick;

    public virtual void OnPointerClick(PointerEventData e) => Click();

    /// <summary>Clicks the button from code (a keyboard shortcut): raises OnClick when it is interactable.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Press();
    }

    /// <summary>What a click does; raises OnClick.</summary>
    protected virtual void Press() => onClick.Invoke();

    protected override void OnCloned(Component source, CloneMap map) => onClick = ((PressButton)source).onClick.CloneFor(map);
}
