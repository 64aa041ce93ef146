/*
 * Checks text fields by sending clicks, characters and keys through the headless host and reading
 * back the text, caret, focus and events. Input is queued first and takes effect when a frame is
 * stepped, which typeText, TapKey and Click take care of. A field must be clicked before it
 * accepts typing, so the tests start with a click on it. The real content is in Text, while
 * TextComponent holds what is shown.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class InputFieldTests
{
    private static (UiTestKit kit, InputField field) kit(bool password = false)
    {
        var k = new UiTestKit();
        var f = UiBuilder.InputField(k.Root, "Field", "Name…", new Vector2(600, 100), password);
        k.H.Step();
        return (k, f);
    }

    /// <summary>
    /// The whole string arrives in one frame, so it causes one change event and not one per
    /// character.
    /// </summary>
    private static void typeText(UiTestKit k, string s) { k.H.Input.Type(s); k.H.Step(); }

    [Fact]
    public void AClickFocusesAndTypingEditsAtTheCaret()
    {
        var (k, f) = kit();
        using var _ = k;
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        // Nothing has focus yet, so the typed text is dropped and the placeholder stays.
        typeText(k, "ignored");
        Assert.Equal("", f.Text);
        Assert.True(f.Placeholder!.Enabled);

        k.Click(f.RectTransform);
        Assert.True(f.IsFocused);
        typeText(k, "helo");
        Assert.False(f.Placeholder.Enabled);
        // Left moves the caret from 4 to 3, between l and o; the inserted l makes hello and puts
        // the caret back at 4.
        k.H.TapKey(Key.Left);
        typeText(k, "l");
        Assert.Equal("hello", f.Text);
        Assert.Equal(4, f.CaretPosition);
        k.H.TapKey(Key.Home);
        k.H.TapKey(Key.Delete);
        k.H.TapKey(Key.End);
        k.H.TapKey(Key.Backspace);
        Assert.Equal("ell", f.Text);
        Assert.Equal("ell", f.TextComponent!.Value);
        Assert.Equal(new[] { "helo", "hello", "ello", "ell" }, changes); // one change per frame of typing
    }

    [Fact]
    public void PasteInsertsTheClipboardOnOneLineAndEnterSubmits()
    {
        var (k, f) = kit();
        using var _ = k;
        var submitted = new List<string>();
        var ended = new List<string>();
        f.OnSubmit.AddListener(submitted.Add);
        f.OnEndEdit.AddListener(ended.Add);
        k.Click(f.RectTransform);
        // The field has one line, so the line break in the clipboard comes in as a space.
        k.H.Host.Input.Clipboard = "two\nlines";
        // Control is held down across the tap of V, so both are down in the same frame.
        k.H.Input.KeyDown(Key.LeftControl);
        k.H.TapKey(Key.V);
        k.H.Input.KeyUp(Key.LeftControl);
        Assert.Equal("two lines", f.Text);
        k.H.TapKey(Key.Enter);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "two lines" }, submitted);
        Assert.Equal(new[] { "two lines" }, ended);
    }

    [Fact]
    public void PressingElsewhereEndsEditing()
    {
        var (k, f) = kit();
        using var _ = k;
        var ended = new List<string>();
        f.OnEndEdit.AddListener(ended.Add);
        k.Click(f.RectTransform);
        typeText(k, "abc");
        // The press lands away from the field, which ends editing with the text kept. Later typing
        // no longer reaches it.
        k.H.Click(k.Screen(new Vector2(0, -700)));
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "abc" }, ended);
        typeText(k, "more");
        Assert.Equal("abc", f.Text);
    }

    [Fact]
    public void PasswordFieldsShowOnlyTheMaskAndNeverCopy()
    {
        var (k, f) = kit(password: true);
        using var _ = k;
        k.Click(f.RectTransform);
        typeText(k, "s3cret");
        Assert.Equal("s3cret", f.Text);
        Assert.Equal("******", f.TextComponent!.Value);
        // Checks the laid-out lines too, as they are kept apart from the value.
        Assert.DoesNotContain("s3cret", f.TextComponent.Lines.Select(l => l.Text));
        k.H.Host.Input.Clipboard = "keep";
        k.H.Input.KeyDown(Key.LeftControl);
        k.H.TapKey(Key.C);
        k.H.Input.KeyUp(Key.LeftControl);
        Assert.Equal("keep", k.H.Host.Input.Clipboard);
        // The mask affects only what is shown, so a change of type brings the real text back
        // without a frame in between.
        f.ContentType = InputContentType.Standard;
        Assert.Equal("s3cret", f.TextComponent.Value);
    }

    /// <summary>
    /// A limit of 0 means no limit: five characters pass in the first case. A decimal number keeps
    /// its first point and drops the second, so -1.2.3x becomes -1.23.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3.5", "-1235")]
    [InlineData(InputContentType.DecimalNumber, 0, "-1.2.3x", "-1.23")]
    [InlineData(InputContentType.Standard, 4, "abcdef", "abcd")]
    public void ContentTypesAndTheLimitFilterWhatIsTyped(InputContentType type, int limit, string typed, string expected)
    {
        var (k, f) = kit();
        using var _ = k;
        f.ContentType = type;
        f.CharacterLimit = limit;
        k.Click(f.RectTransform);
        typeText(k, typed);
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void HeldBackspaceRepeatsAfterADelay()
    {
        var (k, f) = kit();
        using var _ = k;
        k.Click(f.RectTransform);
        typeText(k, "abcdefghij");
        k.H.Input.KeyDown(Key.Backspace);
        k.H.Step();
        Assert.Equal("abcdefghi", f.Text);
        // The press itself deletes one character at once, leaving nine. After 0.4 seconds no
        // repeat has come yet.
        k.H.StepSeconds(0.4f);
        Assert.Equal("abcdefghi", f.Text);
        k.H.StepSeconds(0.3f);
        k.H.Input.KeyUp(Key.Backspace);
        k.H.Step();
        // Two to seven characters left of nine means two to seven repeats. A range is checked
        // because the exact count depends on delay, rate and frame length.
        Assert.InRange(f.Text.Length, 2, 7);
    }

    [Fact]
    public void ALongLineSlidesToKeepTheCaretInTheBoxAndReturnsWhenEditingEnds()
    {
        var (k, f) = kit();
        using var _ = k;
        var area = (RectTransform)f.TextComponent!.Transform.Parent!;
        k.Click(f.RectTransform);
        typeText(k, new string('w', 60)); // 60 × 22 units, far wider than the 552 of the box
        var caret = f.TextComponent.SceneObject.Find("Caret")!.RectTransform!.WorldRect;
        Assert.InRange(caret.Center.X, area.WorldRect.X, area.WorldRect.XMax);
        k.H.TapKey(Key.Home);
        // The rectangle is read again, since the line has slid since the last reading.
        caret = f.TextComponent.SceneObject.Find("Caret")!.RectTransform!.WorldRect;
        Assert.Equal(area.WorldRect.X, caret.Center.X, 1);
        // End slides the line away again first; from Home the final check would hold even if Enter
        // did nothing.
        k.H.TapKey(Key.End);
        k.H.TapKey(Key.Enter);
        Assert.Equal(area.WorldRect.X, f.TextComponent.RectTransform.WorldRect.X, 2);
    }
}
