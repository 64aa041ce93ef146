/*
 * Checks the widgets on real button clicks, pointer moves and key taps in a headless kit: bouncing
 * and in-house buttons, touch locks, check and radio buttons, steppers, selectors, a layout filler
 * and keyboard shortcuts. Each test builds its own kit and disposes it at the end, so tests share
 * no widgets. Most go the same way: build the widget, set its fields, let frames pass or click,
 * then read scale, colour, state or click count. Where a widget reads its fields on waking, they
 * are filled inside a batch or while the object is inactive.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;
using ZelUtil.ButtonShortcutManager;
using ZelUtil.UI;
using ZelButtonT = ZelUtil.UI.ZelButton;

namespace ZelLib.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The component finds its button itself, as z.button is used without being set here. With an
    /// empty buttonName the click is announced under the object's name, "Play" in the first case;
    /// otherwise under buttonName.
    /// </summary>
    private static ZelButtonT bouncy(UiTestKit kit, string name, string buttonName = "")
    {
        var b = UiBuilder.Button(kit.Root, name, name, new Vector2(300, 150));
        var z = b.SceneObject.AddComponent<ZelButtonT>();
        z.buttonName = buttonName;
        return z;
    }

    [Theory]
    [InlineData("", "Play")]
    [InlineData("play_button", "play_button")]
    public void ABouncingButtonSwellsLocksForHalfASecondAndAnnouncesItsName(string buttonName, string announced)
    {
        using var kit = new UiTestKit();
        var z = bouncy(kit, "Play", buttonName);
        int clicks = 0;
        z.button!.OnClick.AddListener(() => clicks++);
        var names = new List<string>();
        Action<string> listen = names.Add;
        // The event is static, so the listener would outlive this test and hear clicks made in
        // others. The finally block removes it even when an assertion fails.
        ZelButtonT.OnClicked += listen;
        try
        {
            kit.H.Step();
            // Press and release are sent separately, because the swell to 1.1 can be seen only
            // while the button is held down.
            kit.H.Input.MoveMouse(kit.Screen(z.RectTransform).X, kit.Screen(z.RectTransform).Y);
            kit.H.Input.Press();
            kit.H.Step();
            Assert.Equal(1.1f, z.Transform.LocalScale.X, 3);
            kit.H.Input.Release();
            kit.H.Step();
            Assert.Equal(1, clicks);
            Assert.Equal(new[] { announced }, names);
            Assert.False(z.button.Interactable);
            // After 0.15 seconds the scale is back at 1 but the lock is still on, so the next
            // click is not counted. The further 0.5 seconds carry the total past the half second,
            // and the click after that counts.
            kit.H.StepSeconds(0.15f);
            Assert.Equal(1f, z.Transform.LocalScale.X, 3);
            kit.ClickAfterLayout(z);
            Assert.Equal(1, clicks);
            kit.H.StepSeconds(0.5f);
            Assert.True(z.button.Interactable);
            kit.ClickAfterLayout(z);
            Assert.Equal(2, clicks);
        }
        finally { ZelButtonT.OnClicked -= listen; }
    }

    // Each of the three locks (the in-house button's own, the bouncing button's, the reaction
    // controller's): a button given a new role during its click or after it takes the next click
    // 15 frames later; one that kept its role stays locked until the half second passed. The
    // click's handler is registered after the lock, or before it (the handler then gives the new
    // role before the lock is taken, and the lock must see it).
    [Theory]
    [InlineData("button", "during", false, true)]
    [InlineData("button", "during", true, true)]
    [InlineData("button", "after", false, true)]
    [InlineData("button", "none", false, false)]
    [InlineData("button", "none", true, false)]
    [InlineData("bouncing", "during", false, true)]
    [InlineData("bouncing", "during", true, true)]
    [InlineData("bouncing", "after", false, true)]
    [InlineData("bouncing", "none", false, false)]
    [InlineData("bouncing", "none", true, false)]
    [InlineData("reaction", "during", false, true)]
    [InlineData("reaction", "during", true, true)]
    [InlineData("reaction", "after", false, true)]
    [InlineData("reaction", "none", false, false)]
    [InlineData("reaction", "none", true, false)]
    public void AButtonGivenANewRoleLetsItsTouchLockGo(string kind, string role, bool handlerFirst, bool taken)
    {
        using var kit = new UiTestKit();
        // Built asleep when the handler comes first: the lock joins the click when the button wakes.
        var holder = UiBuilder.Object("Holder", kit.Root);
        UiBuilder.Fill(holder.RectTransform!);
        // Keeping the parent inactive delays the waking of the lock until after the handler has
        // been added, which reverses the order in which the two join the click.
        if (handlerFirst) holder.SetActive(false);
        PressButton b;
        switch (kind)
        {
            case "button":
                b = PopupParts.TextButton(holder, "Store", new Vector2(300, 150), Color.White, Color.Black).button;
                break;
            case "bouncing":
                b = UiBuilder.Button(holder, "Store", "Store", new Vector2(300, 150));
                b.SceneObject.AddComponent<ZelButtonT>();
                break;
            default:
                b = UiBuilder.Button(holder, "Store", "Store", new Vector2(300, 150));
                // Set up before it wakes, as a built scene does.
                b.SceneObject.SetActive(false);
                b.SceneObject.AddComponent<ButtonReactionController>().targetButton = b;
                // With the handler second, the controller has to wake now, before the listener is
                // added below. In the other order it stays inactive until the button itself is
                // switched on after the holder.
                if (!handlerFirst) b.SceneObject.SetActive(true);
                break;
        }
        int clicks = 0;
        // Only the first click gives the new role. The count goes up before the test of the role,
        // so later clicks meet an ordinary lock.
        b.OnClick.AddListener(() =>
        {
            if (++clicks == 1 && role == "during") b.TakeNewRole();
        });
        holder.SetActive(true);
        b.SceneObject.SetActive(true);
        kit.ClickAfterLayout(b);
        Assert.Equal(1, clicks);
        // Here the click has been handled in full and the button is already locked, so the new
        // role has to release a lock that is running.
        if (role == "after") b.TakeNewRole();
        kit.H.Step(14);
        kit.ClickAfterLayout(b);
        Assert.Equal(taken ? 2 : 1, clicks);
        // A click taken locks again: a double tap on the new role still acts once.
        kit.ClickAfterLayout(b);
        Assert.Equal(taken ? 2 : 1, clicks);
        // The 0.6 seconds outlast the half-second lock, whether it began at the first click or at
        // the second. The totals are therefore 1, 2, 2, 3 when the new role lets the lock go, and
        // 1, 1, 1, 2 when the role was kept.
        kit.H.StepSeconds(0.6f);
        kit.ClickAfterLayout(b);
        Assert.Equal(taken ? 3 : 2, clicks);
    }

    [Fact]
    public void ARateOfOneAndALockOfZeroSwitchTheSwellAndTheLockOff()
    {
        using var kit = new UiTestKit();
        var z = bouncy(kit, "Quiet");
        // The rate is a factor, so 1 leaves the scale exactly at one, and the comparison needs no
        // tolerance. A lock of 0 seconds lets the second click count with no wait in between.
        z.onClickScaleUpRate = 1f;
        z.disableTouchTimeAfterTouch = 0f;
        int clicks = 0;
        z.button!.OnClick.AddListener(() => clicks++);
        kit.ClickAfterLayout(z);
        Assert.Equal(Vector3.One, z.Transform.LocalScale);
        kit.ClickAfterLayout(z);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void PressingTheInHouseButtonAndSlidingOffReturnsItsScaleAtOnceWithoutAClick()
    {
        using var kit = new UiTestKit();
        var (b, _) = PopupParts.TextButton(kit.Root, "Slide", new Vector2(300, 150), Color.White, Color.Black);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        kit.H.Step();
        var at = kit.Screen(b.RectTransform);
        kit.H.Input.MoveMouse(at.X, at.Y);
        kit.H.Input.Press();
        kit.H.Step();
        Assert.Equal(1.05f, b.Transform.LocalScale.X, 3);
        // The move is 400 from the middle while half the button's width is 150, so the pointer
        // leaves the button still pressed. One step later the scale must be exactly 1, which rules
        // out a slow return, and the release no longer counts as a click.
        kit.H.Input.MoveMouse(at.X + 400, at.Y);
        kit.H.Step();
        Assert.Equal(1f, b.Transform.LocalScale.X);
        kit.H.Input.Release();
        kit.H.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TheInHouseButtonTakesOnlyThePointColourOfASkinAndNotOverACustomOne()
    {
        using var kit = new UiTestKit();
        var (b, _) = PopupParts.TextButton(kit.Root, "Skin", new Vector2(300, 150), Color.White, Color.Black);
        var image = (Image)b.TargetGraphic!;
        // The in-house button ignores the Background colour and takes Point. Once UseCustomColor
        // is set it ignores Point too, but the flag does not undo anything: the image keeps the
        // green it already had.
        b.SetUIColor(UIColorType.Background, Color.Red);
        Assert.Equal(Color.White, image.Color);
        b.SetUIColor(UIColorType.Point, Color.Green);
        Assert.Equal(Color.Green, image.Color);
        b.UseCustomColor = true;
        b.SetUIColor(UIColorType.Point, Color.Blue);
        Assert.Equal(Color.Green, image.Color);
    }

    /// <summary>
    /// The objects in onObjects are shown while the check is on and hidden while it is off. Callers
    /// get the check component back and reach its button through targetButton.
    /// </summary>
    private static CheckButtonWithChangeActive check(UiTestKit kit, string name, List<SceneObject> onObjects)
    {
        var b = UiBuilder.Button(kit.Root, name, name, new Vector2(200, 100));
        var c = b.SceneObject.AddComponent<CheckButtonWithChangeActive>();
        c.targetButton = b;
        c.enableAtOnObjects = onObjects;
        return c;
    }

    [Fact]
    public void ARadioGroupKeepsOneButtonOnAndFollowsBothTouchesAndItsIndex()
    {
        using var kit = new UiTestKit();
        var marks = Enumerable.Range(0, 3).Select(i => new SceneObject("mark" + i)).ToList();
        var checks = new List<CheckButtonWithChangeActive>();
        RadioButtonGroup group;
        // The batch lets the group receive its whole list of buttons before it starts. After it
        // the first button is on although nothing selected it, so the group makes that choice
        // itself.
        using (kit.H.Host.BeginBatch())
        {
            group = new SceneObject("Group").AddComponent<RadioButtonGroup>();
            for (int i = 0; i < 3; i++)
            {
                checks.Add(check(kit, "c" + i, new List<SceneObject> { marks[i] }));
                group.checkButtons.Add(checks[i].SceneObject);
            }
        }
        string on() => string.Concat(checks.Select(c => c.IsSelect.AsBool ? "1" : "0"));
        Assert.Equal("100", on());
        Assert.True(marks[0].ActiveSelf);
        checks[2].targetButton!.Click();
        Assert.Equal("001", on());
        Assert.Equal(2, group.SelectedButtonIndex.AsInt);
        // A lone check button would switch off on a second click. In a group the selected one
        // stays on, so one button is always selected here.
        checks[2].targetButton!.Click();
        Assert.Equal("001", on());
        // The index works in both directions: a click updates it, and setting it moves the
        // selection along with the marked objects.
        group.SelectedButtonIndex.AsInt = 1;
        Assert.Equal("010", on());
        Assert.Equal(new[] { false, true, false }, marks.Select(m => m.ActiveSelf));
    }

    [Fact]
    public void AStepperStaysWithinItsBoundsAndASelectorWraps()
    {
        using var kit = new UiTestKit();
        var label = UiBuilder.Text(kit.Root, "Value", "");
        NumberChange stepper;
        ActiveSelect selector;
        var options = Enumerable.Range(0, 3).Select(i => new SceneObject("opt" + i)).ToList();
        using (kit.H.Host.BeginBatch())
        {
            stepper = new SceneObject("Stepper").AddComponent<NumberChange>();
            stepper.minValue = 0;
            stepper.maxValue = 10;
            stepper.gapValue = 3;
            stepper.valueFormat = "depth {0}";
            stepper.valueText = label;
            // Both starting values are set without notification, so the first label and the first
            // visible option come from the widgets' own start and not from a change.
            stepper.Value.AsIntWithoutNotify = 9;
            selector = new SceneObject("Selector").AddComponent<ActiveSelect>();
            selector.enableObjects = options;
            selector.SelectedIndex.AsIntWithoutNotify = 2;
        }
        Assert.Equal("depth 9", label.Value);
        // From 9 a step of 3 would give 12, which is cut to the maximum of 10. Going down starts
        // from the cut value: 10 - 3 = 7.
        stepper.Add();
        Assert.Equal(10, stepper.Value.AsInt);
        stepper.Sub();
        Assert.Equal(7, stepper.Value.AsInt);
        Assert.Equal("depth 7", label.Value);

        Assert.Equal(new[] { false, false, true }, options.Select(o => o.ActiveSelf));
        // Index 2 is the last of three, so the next is 0. With an empty list there is nothing to
        // select and the index becomes -1.
        selector.IncreaseIndex();
        Assert.Equal(0, selector.SelectedIndex.AsInt);
        Assert.Equal(new[] { true, false, false }, options.Select(o => o.ActiveSelf));
        selector.enableObjects = new List<SceneObject>();
        selector.IncreaseIndex();
        Assert.Equal(-1, selector.SelectedIndex.AsInt);
    }

    [Fact]
    public void ASpriteCheckButtonShowsTheSpriteOfItsState()
    {
        using var kit = new UiTestKit();
        var b = UiBuilder.Button(kit.Root, "Sound", "", new Vector2(120, 120));
        var on = Sprite.Circle(10, "on");
        var off = Sprite.Circle(10, "off");
        CheckButtonWithChangeSprite c;
        using (kit.H.Host.BeginBatch())
        {
            c = b.SceneObject.AddComponent<CheckButtonWithChangeSprite>();
            c.targetButton = b;
            c.targetImage = (Image)b.TargetGraphic!;
            c.onSprite = on;
            c.offSprite = off;
        }
        Assert.Same(off, c.targetImage.Sprite);
        b.Click();
        Assert.Same(on, c.targetImage.Sprite);
        // Setting the state from code changes the sprite just as a click does.
        c.IsSelect.AsBool = false;
        Assert.Same(off, c.targetImage.Sprite);
    }

    [Fact]
    public void AnAutoFillElementTakesTheHeightItsSiblingsLeave()
    {
        using var kit = new UiTestKit();
        using var log = new LogCapture();
        var column = UiBuilder.Object("Column", kit.Root);
        column.RectTransform!.SizeDelta = new Vector2(400, 1000);
        var g = column.AddComponent<VerticalLayoutGroup>();
        // The group must leave its children's heights alone, so Top and Bottom keep 300 and 200.
        // The filler gets the rest: 1000 - 300 - 200 = 500.
        g.ChildControlHeight = false;
        var top = UiBuilder.Object("Top", column);
        top.RectTransform!.SizeDelta = new Vector2(400, 300);
        var fill = UiBuilder.Object("Fill", column);
        fill.AddComponent<LayoutElementAutoFill>();
        var bottom = UiBuilder.Object("Bottom", column);
        bottom.RectTransform!.SizeDelta = new Vector2(400, 200);
        kit.H.Step(2);
        Assert.Equal(500, fill.RectTransform!.Size.Y, 2);

        // The parent here has no layout group, so there is no height to share out, and the element
        // logs a warning instead of throwing.
        var loose = UiBuilder.Object("Loose", kit.Root);
        UiBuilder.Object("Child", loose).AddComponent<LayoutElementAutoFill>();
        kit.H.Step();
        Assert.True(log.Contains("Not Found layoutgroup", LogLevel.Warning));
    }

    [Fact]
    public void AShortcutClicksItsButtonUnlessSomethingCoversIt()
    {
        using var kit = new UiTestKit();
        var b = UiBuilder.Button(kit.Root, "Save", "Save", new Vector2(300, 150));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var shortcuts = new SceneObject("Shortcuts").AddComponent<ButtonShortcutManager>();
        shortcuts.buttonShortcutInfo.Add(new ButtonShortcutInfo { Button = b, KeyCode = Key.S, isKeyUp = true });
        kit.H.TapKey(Key.S);
        Assert.Equal(1, clicks);
        // The cover is added to the same root after the button, so it lies in front, and its 600 ×
        // 600 hides the 300 × 150 button. The shortcut then acts like a pointer click that
        // something blocks, and the count stays at 1.
        var cover = UiBuilder.Image(kit.Root, "Cover", Color.Black);
        cover.RectTransform.SizeDelta = new Vector2(600, 600);
        kit.H.TapKey(Key.S);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ACopiedCheckButtonKeepsAStateOfItsOwn()
    {
        using var kit = new UiTestKit();
        var mark = new SceneObject("mark");
        var original = check(kit, "Original", new List<SceneObject>());
        original.IsSelect.AsBool = true;
        // The copy starts with the original's state but holds its own value and points to its own
        // button. If either were shared, the click on the copy would also switch the original off.
        var copy = Objects.Instantiate(original, kit.Root);
        Assert.True(copy.IsSelect.AsBool);
        copy.targetButton!.Click();
        Assert.False(copy.IsSelect.AsBool);
        Assert.True(original.IsSelect.AsBool);
        Assert.NotSame(original.targetButton, copy.targetButton);
    }
}
