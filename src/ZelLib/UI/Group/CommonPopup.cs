using Engine;
using Engine.UI;

namespace ZelUtil.UI;

/// <summary>
/// The one generic dialog: a message with up to three buttons, an optional header with a close
/// button and an optional text input. A layout resets the popup, then shows its own parts and
/// keeps its callbacks; additions come after a layout; <see cref="Open"/> shows it. A button a
/// layout or an addition gives a new message takes its next click at once. Not a
/// screen of the screen flow: opening and closing only show and hide its object.
/// </summary>
public class CommonPopup : Component
{
    public SceneObject? header;
    public Text? titleText, mainMessageText, subMessageText;
    public InputField? inputField;
    public Text? placeholderText;
    public PressButton? closeButton, leftButton, rightButton, bottomButton;
    public Text? leftButtonText, rightButtonText, bottomButtonText;
    public Image? leftButtonIcon, rightButtonIcon;

    private Action? onClickDimmed, onClickClose, onClickLeftButton, onClickRightButton, onClickBottomButton;

    /// <summary>What the player has typed into the input field.</summary>
    public string InputText => inputField?.Text ?? "";

    /// <summary>Whether the input field masks what is typed (a password).</summary>
    public bool IsInputMasked => inputField?.IsPassword ?? false;

    // ---- click handlers, bound to the parts ----

    public void OnClickDimmed() => onClickDimmed?.Invoke();
    public void OnClickClose() => onClickClose?.Invoke();
    public void OnClickLeftButton() => onClickLeftButton?.Invoke();
    public void OnClickRightButton() => onClickRightButton?.Invoke();
    public void OnClickBottomButton() => onClickBottomButton?.Invoke();

    // ---- layouts ----

    /// <summary>Header, message and close button.</summary>
    public void Info(string _text, Action? _onClickClose)
    {
        diableAllUI();
        show(header);
        setMain(_text);
        show(closeButton);
        onClickClose = _onClickClose;
    }

    /// <summary>Message and one button with a label.</summary>
    public void Confirm(string _text, string _buttonText, Action? _onClickLeftButton)
    {
        diableAllUI();
        setMain(_text);
        show(leftButton);
        setLabel(leftButtonText, _buttonText);
        onClickLeftButton = _onClickLeftButton;
    }

    /// <summary>Message and one button with an icon.</summary>
    public void Confirm(string _text, Sprite? _buttonIcon, Action? _onClickLeftButton)
    {
        diableAllUI();
        setMain(_text);
        show(leftButton);
        if (leftButtonIcon != null)
        {
            leftButtonIcon.Sprite = _buttonIcon;
            show(leftButtonIcon);
        }
        onClickLeftButton = _onClickLeftButton;
    }

    /// <summary>Message and two buttons with labels.</summary>
    public void Select(string _text, string _leftButtonText, string _rightButtonText, Action? _onClickLeftButton, Action? _onClickRightButton)
    {
        diableAllUI();
        setMain(_text);
        show(leftButton);
        setLabel(leftButtonText, _leftButtonText);
        show(rightButton);
        setLabel(rightButtonText, _rightButtonText);
        onClickLeftButton = _onClickLeftButton;
        onClickRightButton = _onClickRightButton;
    }

    /// <summary>
    /// Header, message, input field, one button and the close button. A masked input shows one
    /// mask character per character and never copies its text out (for passwords).
    /// </summary>
    public void Input(string _text, string _buttonText, string _inputText, string _placeholderText, Action? _onClickLeftButton, Action? _onClickClose, bool _isMasked = false)
    {
        diableAllUI();
        show(header);
        setMain(_text);
        show(leftButton);
        setLabel(leftButtonText, _buttonText);
        show(closeButton);
        if (inputField != null)
        {
            inputField.ContentType = _isMasked ? InputContentType.Password : InputContentType.Standard;
            inputField.Text = _inputText ?? "";
            show(inputField);
        }
        if (placeholderText != null) placeholderText.Value = _placeholderText ?? "";
        onClickLeftButton = _onClickLeftButton;
        onClickClose = _onClickClose;
    }

    // ---- additions ----

    public void SetSubMessage(string _text)
    {
        if (subMessageText == null) return;
        subMessageText.Value = MessageText.Fit(_text, MessageText.SUB_CHARS, MessageText.SUB_LINES);
        show(subMessageText);
    }

    public void SetBottomButton(string _text, Action? _callback)
    {
        bottomButton?.TakeNewRole();
        show(bottomButton);
        if (bottomButtonText != null) bottomButtonText.Value = _text;
        onClickBottomButton = _callback;
    }

    public void SetCloseButton(Action? _callback)
    {
        closeButton?.TakeNewRole();
        show(header);
        show(closeButton);
        onClickClose = _callback;
    }

    /// <summary>What a tap on the dimmed background behind the dialog does; shows nothing.</summary>
    public void SetDimmed(Action? _callback) => onClickDimmed = _callback;

    /// <summary>Sets the title and shows it in the header.</summary>
    public void SetTitle(string _text)
    {
        if (titleText == null) return;
        titleText.Value = _text;
        show(titleText);
        show(header);
    }

    public void Open() => SceneObject.SetActive(true);

    public void Close() => SceneObject.SetActive(false);

    /// <summary>Whether a popup of the current host shows: the screen beneath it takes no back key meanwhile.</summary>
    public static bool IsAnyOpen => FrameHost.Current?.Services.Get<Shown>() is { Count: > 0 };

    protected override void OnEnable() => SceneObject.Host.Services.GetOrAdd(static () => new Shown()).Count++;

    protected override void OnDisable()
    {
        if (SceneObject.Host.Services.Get<Shown>() is { } shown) shown.Count--;
    }

    private sealed class Shown
    {
        public int Count;
    }

    // ---- reset ----

    /// <summary>Clears every callback and the title, and hides every optional part.</summary>
    private void diableAllUI()
    {
        onClickDimmed = onClickClose = onClickLeftButton = onClickRightButton = onClickBottomButton = null;
        // Each button serves the next message: the one just clicked takes the next click, its lock belonging to the click before.
        closeButton?.TakeNewRole();
        leftButton?.TakeNewRole();
        rightButton?.TakeNewRole();
        bottomButton?.TakeNewRole();
        if (titleText != null) titleText.Value = "";
        hide(header);
        hide(titleText);
        hide(mainMessageText);
        hide(subMessageText);
        hide(inputField);
        hide(closeButton);
        hide(leftButton);
        hide(leftButtonText);
        hide(rightButton);
        hide(bottomButton);
        hide(rightButtonIcon);
        hide(rightButtonText);
        hide(leftButtonIcon);
    }

    private void setMain(string text)
    {
        if (mainMessageText == null) return;
        // However long the message, the buttons under it stay on screen.
        mainMessageText.Value = MessageText.Fit(text, MessageText.MAIN_CHARS, MessageText.MAIN_LINES);
        show(mainMessageText);
    }

    private static void setLabel(Text? label, string text)
    {
        if (label == null) return;
        label.Value = text ?? "";
        show(label);
    }

    private static void show(Component? c) => c?.SceneObject.SetActive(true);
    private static void hide(Component? c) => c?.SceneObject.SetActive(false);
    private static void show(SceneObject? o) => o?.SetActive(true);
    private static void hide(SceneObject? o) => o?.SetActive(false);
}
