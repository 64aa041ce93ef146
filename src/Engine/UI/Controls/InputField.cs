/*
 * Holds a string and a caret index, and edits them from the host's input, which Update polls each
 * frame while the field is focused. Insert, Backspace and DeleteForward each work out a new string
 * and pass it to setText, which normalises it, redraws the label and raises OnValueChanged. Focus
 * is kept in step with the EventSystem's selection: activating selects the object, and being
 * selected activates it, with IsFocused stopping the two from repeating each other's work. Each
 * redraw ends in updateCaret, which scrolls the text before placing the caret.
 */
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. Pressing it focuses it and places the caret;
/// typing inserts at the caret; Backspace / Delete remove, Left / Right / Home / End move
/// the caret, Ctrl+V pastes, Enter submits (and ends editing), Escape ends editing. The
/// placeholder shows while the text is empty. The password type shows one mask character
/// per character and never copies its text to the clipboard.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    /// <summary>
    /// In seconds of unscaled time: a held key acts at once, again after 0.5, then about 20 times a
    /// second.
    /// </summary>
    private const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    private string text = "";
    /// <summary>
    /// Index of the gap the caret stands in, from 0 (before the first character) to text.Length
    /// (after the last).
    /// </summary>
    private int caret;
    private InputContentType contentType;
    private char maskCharacter = '*';
    /// <summary>
    /// Seconds since the caret was last moved or the text changed; zero starts the visible half of
    /// the blink.
    /// </summary>
    private float blink;
    private Key repeatKey;
    private float repeatTimer;
    private Image? caretImage;
    /// <summary>
    /// Anchored position of the unscrolled text, taken the first time the scroll is worked out.
    /// Offsets are measured from it, so they do not add up from frame to frame.
    /// </summary>
    private Vector2? textHome;
    private float textScroll;
    [NonCopied] private UiEvent<string> onValueChanged = new();
    [NonCopied] private UiEvent<string> onEndEdit = new();
    [NonCopied] private UiEvent<string> onSubmit = new();

    /// <summary>The text component that shows the (masked) text.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public InputContentType ContentType { get => contentType; set { contentType = value; updateLabel(); } }
    public char MaskCharacter { get => maskCharacter; set { maskCharacter = value; updateLabel(); } }
    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Enter inserts a line break instead of submitting.</summary>
    public bool MultiLine { get; set; }
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);
    public float CaretWidth { get; set; } = 4f;
    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate { get; set; } = 1.1f;

    public UiEvent<string> OnValueChanged => onValueChanged;
    /// <summary>Raised when editing ends (Enter, Escape, focus lost) with the text.</summary>
    public UiEvent<string> OnEndEdit => onEndEdit;
    /// <summary>Raised by Enter on a one-line field, before OnEndEdit.</summary>
    public UiEvent<string> OnSubmit => onSubmit;

    public bool IsFocused { get; private set; }
    public bool IsPassword => contentType == InputContentType.Password;

    public string Text { get => text; set => setText(value, true); }

    public int CaretPosition
    {
        get => caret;
        // Out-of-range values are clamped, so callers may pass caret - 1 at the start or caret + 1
        // at the end.
        set { caret = Math.Clamp(value, 0, text.Length); blink = 0; updateCaret(); }
    }

    public void SetTextWithoutNotify(string value) => setText(value, false);

    /// <summary>Starts editing: focus, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (!IsFocused)
        {
            // Set before the selection changes: if that calls OnSelect, the nested call finds the
            // field focused and leaves the caret alone.
            IsFocused = true;
            caret = text.Length;
            blink = 0;
        }
        var es = EventSystem.Current;
        if (es != null && es.Selected != SceneObject) es.SetSelected(SceneObject);
        updateLabel();
    }

    /// <summary>Ends editing and raises OnEndEdit.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared before the selection is dropped, so a nested OnDeselect returns at the check
        // above and OnEndEdit is raised once. Listeners also see an unfocused field, which
        // ColorPicker needs before it rewrites the hex text.
        IsFocused = false;
        repeatKey = Key.None;
        updateLabel();
        var es = EventSystem.Current;
        if (es != null && es.Selected == SceneObject) es.SetSelected(null);
        onEndEdit.Invoke(text);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Must come before the caret is placed, because gaining focus moves the caret to the end.
        ActivateInputField();
        if (TextComponent != null && text.Length > 0)
        {
            var local = TextComponent.Transform.InverseTransformPoint(e.WorldPosition);
            CaretPosition = TextComponent.GetIndexAtLocalPosition(local);
        }
    }

    // ---- editing ----

    /// <summary>Inserts text at the caret, filtered by the content type and the limit.</summary>
    public void Insert(string s)
    {
        if (ReadOnly || string.IsNullOrEmpty(s)) return;
        // Characters are checked against this growing copy, so the limit and the number rules take
        // in those just accepted. In a decimal field holding "12" with the caret at 1, inserting
        // "3.4.5" drops the second point and gives "13.452", with the caret at 5.
        var sb = new StringBuilder(text);
        int at = caret;
        foreach (var ch in s)
        {
            char c = ch;
            if (c == '\r') continue;
            if (c == '\n' && !MultiLine) c = ' ';
            if (c != '\n' && char.IsControl(c)) continue;
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            if (!accepts(sb, at, c)) continue;
            sb.Insert(at++, c);
        }
        // Nothing was accepted, so the text stays as it is and no event is raised.
        if (at == caret) return;
        // Moved before setText, which clamps the caret to the new text, draws it and raises the
        // event; listeners then see the final position.
        caret = at;
        setText(sb.ToString(), true);
    }

    public void Backspace()
    {
        if (ReadOnly || caret == 0) return;
        // Stepping back first gives the index to remove and the caret's new place: "abc" with the
        // caret at 2 becomes "ac" with the caret at 1.
        caret--;
        setText(text.Remove(caret, 1), true);
    }

    public void DeleteForward()
    {
        if (ReadOnly || caret >= text.Length) return;
        setText(text.Remove(caret, 1), true);
    }

    protected override void Update()
    {
        if (!IsFocused) { setCaretVisible(false); return; }
        // A field that stops being interactable while in use ends its edit, and so still raises
        // OnEndEdit.
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = SceneObject.Host.Input;
        float dt = SceneObject.Host.Time.UnscaledDeltaTime;
        blink += dt;

        // While Control is held typed text is ignored, so a shortcut does not also insert its
        // letter. Copy takes the whole text, as there is no selection.
        if (input.ControlHeld)
        {
            if (input.GetKeyDown(Key.V)) Insert(input.Clipboard);
            else if (input.GetKeyDown(Key.C) && !IsPassword) input.Clipboard = text;
        }
        else if (input.TypedText.Length > 0) Insert(input.TypedText.Replace("\r", "").Replace("\n", "")); // Enter comes as a key

        // A fresh press edits at once and takes over the repeat, so the key pressed last is the
        // one that repeats.
        foreach (var k in repeatKeys)
            if (input.GetKeyDown(k)) { repeatKey = k; repeatTimer = RepeatDelay; edit(k); }
        if (repeatKey != Key.None)
        {
            if (!input.GetKey(repeatKey)) repeatKey = Key.None;
            else if (!input.GetKeyDown(repeatKey) && (repeatTimer -= dt) <= 0)
            {
                // Restarting the timer allows one repeat a frame at most; at 0.1 seconds a frame,
                // a held key repeats 10 times a second instead of 20.
                repeatTimer = RepeatInterval;
                edit(repeatKey);
            }
        }
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = text.Length;
        if (input.GetKeyDown(Key.Enter))
        {
            if (MultiLine) Insert("\n");
            else
            {
                // Submit listeners run while the field is still focused; the call below then ends
                // the edit and raises OnEndEdit.
                onSubmit.Invoke(text);
                DeactivateInputField();
                return;
            }
        }
        if (input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        // Runs each focused frame, as this is what turns the caret on and off for blinking.
        updateCaret();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Disabling the field in mid-edit ends the edit like a loss of focus, including OnEndEdit.
        if (IsFocused) DeactivateInputField();
        setCaretVisible(false);
    }

    /// <summary>
    /// Assigning TextComponent or Placeholder does not redraw them, so the first sync happens here.
    /// </summary>
    protected override void Start() => updateLabel();

    protected override void OnCloned(Component source, CloneMap map)
    {
        var s = (InputField)source;
        onValueChanged = s.onValueChanged.CloneFor(map);
        onEndEdit = s.onEndEdit.CloneFor(map);
        onSubmit = s.onSubmit.CloneFor(map);
        // Cleared directly instead of through DeactivateInputField, so cloning a focused field
        // raises no OnEndEdit.
        IsFocused = false; // the caret child came along with the tree and stays this field's caret
        textHome = null;
        textScroll = 0;
    }

    /// <summary>
    /// Home, End, Enter and Escape are left out and act once per press.
    /// </summary>
    private static readonly Key[] repeatKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right };

    private void edit(Key k)
    {
        switch (k)
        {
            case Key.Backspace: Backspace(); break;
            case Key.Delete: DeleteForward(); break;
            case Key.Left: CaretPosition = caret - 1; break;
            case Key.Right: CaretPosition = caret + 1; break;
        }
    }

    /// <summary>
    /// Judges one character for position at, given the text built so far. Only Insert asks, so text
    /// assigned from code is not checked against the content type.
    /// </summary>
    private bool accepts(StringBuilder sb, int at, char c)
    {
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                // A minus is taken only at the very front and only if none stands there: "5" with
                // the caret at 0 can become "-5".
                return char.IsAsciiDigit(c) || (c == '-' && at == 0 && (sb.Length == 0 || sb[0] != '-'));
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return true;
                if (c == '-') return at == 0 && (sb.Length == 0 || sb[0] != '-');
                if (c == '.') return !sb.ToString().Contains('.');
                return false;
            default:
                return true;
        }
    }

    private void setText(string? value, bool notify)
    {
        value ??= "";
        if (!MultiLine) value = value.Replace("\r", "").Replace('\n', ' ');
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Compared after normalising: with a limit of 3 and the text "abc", assigning "abcd" is
        // cut back to "abc" and raises nothing.
        if (value == text) return;
        text = value;
        // The new text may be shorter: a caret at 5 moves to 2 when the text becomes "ab".
        caret = Math.Clamp(caret, 0, text.Length);
        blink = 0;
        updateLabel();
        if (notify) onValueChanged.Invoke(text);
    }

    /// <summary>What the text component shows: the text, or its mask.</summary>
    public string DisplayText => IsPassword ? new string(maskCharacter, text.Length) : text;

    private void updateLabel()
    {
        if (TextComponent != null && !TextComponent.IsDestroyed) TextComponent.Value = DisplayText;
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = text.Length == 0;
        updateCaret();
    }

    private void updateCaret()
    {
        // Comes before the focus check because an unfocused field also needs it, to slide back to
        // its start.
        keepCaretInView();
        if (!IsFocused || TextComponent == null || TextComponent.IsDestroyed) { setCaretVisible(false); return; }
        var img = ensureCaret();
        if (img == null) return;
        // The lower bound avoids dividing by zero; a rate of zero or less shows a steady caret
        // through the test below. At 1.1 the period is about 0.91 seconds, half of it visible.
        float period = 1f / MathF.Max(0.01f, CaretBlinkRate);
        bool on = CaretBlinkRate <= 0 || blink % period < period * 0.5f;
        img.Enabled = on;
        img.Color = CaretColor;
        var rt = img.RectTransform;
        var size = new Vector2(CaretWidth, TextComponent.FontSize);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var p = TextComponent.GetCaretLocalPosition(caret);
        var lp = new Vector3(p.X, p.Y, 0);
        if (rt.LocalPosition != lp) rt.LocalPosition = lp;
    }

    // A one-line text longer than its box slides left so the caret stays in view (the box's
    // mask hides the rest); without focus it shows its start again.
    private void keepCaretInView()
    {
        var t = TextComponent;
        // Scrolling applies only to one-line, unwrapped, left-aligned text; otherwise the text
        // stays where it is.
        if (t == null || t.IsDestroyed || MultiLine || t.Wrap || t.Align != TextAlign.Left) return;
        var rt = t.RectTransform;
        textHome ??= rt.AnchoredPosition;
        float s = 0;
        if (IsFocused)
        {
            string shown = DisplayText;
            // Leaves room for the caret itself at the right edge.
            float width = rt.Rect.Width - CaretWidth;
            float caretX = FontMetrics.Measure(shown[..Math.Clamp(caret, 0, shown.Length)], t.FontSize).X;
            float total = FontMetrics.Measure(shown, t.FontSize).X;
            // Starts from the last scroll, so the text moves only when the caret would leave the
            // box. With a width of 196 and the caret at 250, s goes from 0 to 54; moving the caret
            // back to 30 makes s 30. The final clamp pulls the text back after deletions, to 0
            // once it all fits.
            s = textScroll;
            if (caretX - s > width) s = caretX - width;
            if (caretX - s < 0) s = caretX;
            s = Math.Clamp(s, 0, MathF.Max(0, total - width));
        }
        textScroll = s;
        var want = textHome.Value - new Vector2(s, 0);
        if (rt.AnchoredPosition != want) rt.AnchoredPosition = want;
    }

    private Image? ensureCaret()
    {
        // Reused only while it is still a child of the current text component; after that
        // component is swapped a new caret is made. TextComponent must not be null here, which
        // updateCaret checks first.
        if (caretImage != null && !caretImage.IsDestroyed && caretImage.SceneObject.Parent == TextComponent!.SceneObject) return caretImage;
        var o = new SceneObject("Caret", true);
        o.SetParent(TextComponent!.SceneObject, false);
        var rt = o.RectTransform!;
        rt.Pivot = new Vector2(0.5f, 1f);
        caretImage = o.AddComponent<Image>();
        caretImage.RaycastTarget = false;
        // Keeps a layout on the text object from arranging the caret as one of its children.
        o.AddComponent<LayoutElement>().IgnoreLayout = true;
        return caretImage;
    }

    private void setCaretVisible(bool on)
    {
        // Does not create a caret: a field that was never focused has none to hide.
        if (caretImage != null && !caretImage.IsDestroyed && caretImage.Enabled != on) caretImage.Enabled = on;
    }
}
