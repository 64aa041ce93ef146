/*
 * Exercises the shared message popup: which parts each layout shows, which callbacks it keeps, and
 * how clicks, typing and long texts behave. Select, Info, Confirm and Input each set up a whole
 * layout and drop the callbacks of the previous one, so additions such as a sub message, a bottom
 * button or a backdrop action have to come after them. One popup object is reused from message to
 * message, so the tests often switch layouts on the same instance. Clicks are simulated and frames
 * stepped through a UI test kit.
 */
using Engine;
using TestSupport;
using ZelUtil.TouchSystem;
using ZelUtil.UI;

namespace ZelLib.Tests.UI;

public class CommonPopupTests
{
    /// <summary>
    /// Names the active parts in a fixed order, header first. It reads each part's own active flag,
    /// so a layout can be checked without opening the popup.
    /// </summary>
    private static string shown(CommonPopup p)
    {
        var parts = new (string, Component?)[]
        {
            ("title", p.titleText), ("main", p.mainMessageText), ("sub", p.subMessageText), ("input", p.inputField),
            ("close", p.closeButton), ("left", p.leftButton), ("leftText", p.leftButtonText), ("leftIcon", p.leftButtonIcon),
            ("right", p.rightButton), ("rightText", p.rightButtonText), ("bottom", p.bottomButton),
        };
        var shown = parts.Where(x => x.Item2!.SceneObject.ActiveSelf).Select(x => x.Item1).ToList();
        if (p.header!.ActiveSelf) shown.Insert(0, "header");
        return string.Join(" ", shown);
    }

    [Fact]
    public void EachLayoutShowsExactlyItsOwnPartsWhateverWasShownBefore()
    {
        using var kit = new UiTestKit();
        var p = CommonPopupBuilder.Build(kit.Root);
        p.Select("Delete?", "No", "Yes", null, null);
        p.SetSubMessage("It cannot be undone");
        p.SetBottomButton("Later", null);
        Assert.Equal("main sub left leftText right rightText bottom", shown(p));

        // The sub message and bottom button added to the last layout must go without being cleared
        // by hand.
        p.Info("Saved", null);
        Assert.Equal("header main close", shown(p));
        p.Confirm("Failed", "OK", null);
        Assert.Equal("main left leftText", shown(p));
        // Given a sprite instead of a text, the same button shows its icon and hides its label.
        p.Confirm("Failed", ZelSprites.Check(40), null);
        Assert.Equal("main left leftIcon", shown(p));
        p.Input("Password", "Send", "", "password", null, null);
        Assert.Equal("header main input close left leftText", shown(p));
        // A title adds to the current layout and leaves its other parts shown.
        p.SetTitle("Admin");
        Assert.Equal("header title main input close left leftText", shown(p));
    }

    [Fact]
    public void ALayoutClearsTheCallbacksOfTheLastOne()
    {
        using var kit = new UiTestKit();
        var p = CommonPopupBuilder.Build(kit.Root);
        var calls = new List<string>();
        p.Select("?", "No", "Yes", () => calls.Add("no"), () => calls.Add("yes"));
        p.SetDimmed(() => calls.Add("dimmed"));
        p.SetBottomButton("Later", () => calls.Add("later"));
        p.OnClickLeftButton();
        p.OnClickRightButton();
        p.OnClickDimmed();
        p.OnClickBottomButton();
        // Info sets only the close action. The four handlers called after it had callbacks a
        // moment ago and must now do nothing, so "close" is the only new entry.
        p.Info("Done", () => calls.Add("close"));
        p.OnClickLeftButton();
        p.OnClickRightButton();
        p.OnClickDimmed();
        p.OnClickBottomButton();
        p.OnClickClose();
        Assert.Equal(new[] { "no", "yes", "dimmed", "later", "close" }, calls);
    }

    [Fact]
    public void ThePartsTakeClicksAndTheBackdropClickIsItsOwn()
    {
        using var kit = new UiTestKit();
        var p = CommonPopupBuilder.Build(kit.Root);
        var calls = new List<string>();
        p.Select("Keep the changes?", "No", "Yes", () => calls.Add("no"), () => calls.Add("yes"));
        p.SetDimmed(() => { calls.Add("dimmed"); p.Close(); });
        p.Open();
        kit.ClickAfterLayout(p.rightButton!);
        // The message lies on the panel, so a click there must not fall through to the backdrop,
        // whose action would close the popup.
        kit.ClickAfterLayout(p.mainMessageText!);
        Assert.Equal(new[] { "yes" }, calls);
        // This point is outside the panel, where only the backdrop can take the click.
        kit.H.Click(kit.Screen(new System.Numerics.Vector2(0, 860)));
        Assert.Equal(new[] { "yes", "dimmed" }, calls);
        Assert.False(p.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheInputLayoutShowsThePlaceholderUntilTypedAndMasksAPasswordWithoutCopyingIt()
    {
        using var kit = new UiTestKit();
        var p = CommonPopupBuilder.Build(kit.Root);
        // The last argument turns on masking.
        p.Input("Admin password", "OK", "", "password", null, null, true);
        p.Open();
        kit.H.Step();
        Assert.True(p.IsInputMasked);
        Assert.True(p.inputField!.Placeholder!.Enabled);
        kit.ClickAfterLayout(p.inputField);
        kit.H.Input.Type("s3cret");
        kit.H.Step();
        Assert.Equal("s3cret", p.InputText);
        // One asterisk for each of the six typed characters, while InputText still returns the
        // real text.
        Assert.Equal("******", p.inputField.TextComponent!.Value);
        kit.H.Input.KeyDown(Key.LeftControl);
        kit.H.TapKey(Key.C);
        kit.H.Input.KeyUp(Key.LeftControl);
        // Copying from a masked field must leave the clipboard empty, or the password could be
        // pasted elsewhere.
        Assert.Equal("", kit.H.Host.Input.Clipboard);

        p.Input("Name", "OK", "Kim", "name", null, null);
        // Masking belongs to the layout: an Input without the flag shows plain text again.
        Assert.False(p.IsInputMasked);
        Assert.Equal("Kim", p.InputText);
    }

    // The button just clicked comes back as the OK of the next message, at once (a password that
    // could not be stored) or once a reply came (a delete sent again), or the bottom or close button
    // of an open popup is given another action without a new layout: 15 frames later, a quarter of the
    // touch lock, its click is taken. Without a new message the lock still drops it.
    [Theory]
    [InlineData("input", "at once", true)]
    [InlineData("select", "at once", true)]
    [InlineData("select", "later", true)]
    [InlineData("select", "none", false)]
    [InlineData("bottom", "addition at once", true)]
    [InlineData("bottom", "addition later", true)]
    [InlineData("bottom", "none", false)]
    [InlineData("close", "addition at once", true)]
    public void AButtonThatTakesTheNextMessageTakesItsNextClick(string layout, string next, bool taken)
    {
        using var kit = new UiTestKit();
        var p = CommonPopupBuilder.Build(kit.Root);
        var calls = new List<string>();
        void ok() => calls.Add("ok");
        // The action of the first click. Depending on the case it gives the same button its next
        // action at once, closes the popup so that a message can follow later, or does nothing.
        void first()
        {
            calls.Add("first");
            if (next == "at once") p.Confirm("It failed", "OK", ok);
            else if (next == "addition at once" && layout == "close") p.SetCloseButton(ok);
            else if (next == "addition at once") p.SetBottomButton("Retry", ok);
            else if (next == "later") p.Close();
        }
        if (layout == "input") p.Input("Admin password", "Store", "", "password", first, p.Close, true);
        else if (layout == "bottom")
        {
            p.Select("Changed on the server", "Delete again", "Cancel", p.Close, p.Close);
            p.SetBottomButton("Reload", first);
        }
        else if (layout == "close") p.Info("Saved on this machine", first);
        else p.Select("Changed on the server", "Delete again", "Cancel", first, p.Close);
        p.Open();
        // The popup reuses its button objects, so this reference stays valid after the next layout
        // is set.
        var button = layout switch { "bottom" => p.bottomButton!, "close" => p.closeButton!, _ => p.leftButton! };
        kit.ClickAfterLayout(button);
        Assert.Equal(new[] { "first" }, calls);
        int waited = 0;
        // Here the next action comes five frames after the click, as a late reply would.
        if (next is "later" or "addition later")
        {
            kit.H.Step(5);
            waited = 5;
            if (next == "later")
            {
                p.Confirm("Deleted", "OK", ok);
                p.Open();
            }
            else p.SetBottomButton("Retry", ok);
        }
        // The total is the same in all cases: 0 + 14 or 5 + 9 frames, which leaves the fifteenth
        // for the click.
        kit.H.Step(15 - waited - 1);
        Assert.Equal(taken, button.Interactable);
        kit.ClickAfterLayout(button);
        Assert.Equal(taken ? new[] { "first", "ok" } : new[] { "first" }, calls);
    }

    // A message over the game's world: its OK closes it, and the rest of a double click on OK
    // never reaches the game as a touch; a tap half a second later does.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 0)]
    [InlineData(20, 0)]
    [InlineData(30, 1)]
    public void TheRestOfADoubleClickOnAClosingMessageNeverReachesTheGame(int framesBetween, int downs)
    {
        using var kit = new UiTestKit();
        // Plays the part of the game behind the popup and counts the touches that get through to
        // it.
        var notifier = new SceneObject("Touch").AddComponent<TouchNotifier>();
        int seen = 0;
        notifier.OnTouchDown.AddListener((_, _) => seen++);
        var p = CommonPopupBuilder.Build(kit.Root);
        p.Confirm("Your progress could not be saved", "OK", p.Close);
        p.Open();
        kit.H.Step(2);
        // The position is read while the button is still shown; the second press lands on the same
        // spot after the popup has closed.
        var ok = kit.Screen(p.leftButton!.RectTransform);
        kit.H.Input.MoveMouse(ok.X, ok.Y);
        kit.H.Input.Press();
        kit.H.Input.Release();
        // Two frames let the first click close the popup, then the gap of the case follows. Gaps
        // of up to 20 frames must still be swallowed.
        kit.H.Step(2 + framesBetween);
        Assert.False(p.SceneObject.ActiveSelf);
        kit.H.Input.Press();
        kit.H.Input.Release();
        kit.H.Step(3);
        Assert.Equal(downs, seen);
    }

    /// <summary>
    /// The ellipsis counts towards the limit: 11 characters with a limit of 10 keep 9 and add it,
    /// while exactly 10 stay whole. In the last row a plain cut after 3 would split the emoji,
    /// which takes two chars, so the whole emoji goes.
    /// </summary>
    [Theory]
    [InlineData("kite", 40, "kite")]
    [InlineData("0123456789", 10, "0123456789")]
    [InlineData("0123456789a", 10, "012345678…")]
    [InlineData("", 10, "")]
    [InlineData("ab\U0001F600cd", 4, "ab…")]
    public void AQuotedValueKeepsItsStartAndAnEllipsisPastItsLength(string value, int max, string shown) =>
        Assert.Equal(shown, MessageText.Short(value, max));

    // A message quoting a very long value (a 10,000-character id), one of many lines, and one of
    // many short words: the panel keeps its buttons on screen, and the start of the message shows.
    [Theory]
    [InlineData("one run")]
    [InlineData("lines")]
    [InlineData("words")]
    public void AMessageTooLongForThePanelIsCutSoItsButtonsStayOnScreen(string shape)
    {
        using var kit = new UiTestKit();
        var p = CommonPopupBuilder.Build(kit.Root);
        // Three ways to overflow: one run without a break, 200 short lines, and 14,000 characters
        // that can wrap at spaces.
        var message = shape switch
        {
            "one run" => "No diorama has the id " + new string('x', 10_000) + ": it is neither uploaded nor packaged.",
            "lines" => string.Join("\n", Enumerable.Range(1, 200).Select(i => "line " + i)),
            _ => string.Concat(Enumerable.Repeat("a word ", 2000)),
        };
        // The tallest layouts: two buttons, and the header with an input field.
        foreach (var input in new[] { false, true })
        {
            if (input) p.Input(message, "OK", "", "", null, null);
            else p.Select(message, "OK", "Cancel", null, null);
            p.SetSubMessage(message);
            p.SetBottomButton("Later", null);
            p.Open();
            kit.H.Step(2);
            var screen = p.RectTransform!.WorldRect;
            // Each layout shows other buttons, so only those active at the moment are checked.
            foreach (var b in new[] { p.leftButton!, p.bottomButton!, p.closeButton! }.Where(b => b.SceneObject.ActiveInHierarchy))
            {
                var r = b.RectTransform!.WorldRect;
                // Only top and bottom are compared, since a long text makes the panel grow in
                // height.
                Assert.True(r.Y >= screen.Y && r.YMax <= screen.YMax, b.SceneObject.Name + " at " + r + " is off " + screen);
            }
        }
        // The cut takes the end of the message, so its first 20 characters remain and both texts
        // finish with the ellipsis.
        Assert.StartsWith(message[..20], p.mainMessageText!.Value);
        Assert.EndsWith(MessageText.ELLIPSIS, p.mainMessageText.Value);
        Assert.EndsWith(MessageText.ELLIPSIS, p.subMessageText!.Value);
    }
}
