/*
 * Drives mouse and touch input through a headless UI and checks which hooks a button receives and
 * whether they add up to a click. The tests that use one button get it from kitWithButton, then
 * queue input on k.H.Input and step frames, because queued input is read when a frame runs. The
 * button's Calls list gives the order of its hooks, while a listener on OnClick counts the clicks.
 * The caller owns the returned kit and disposes it with using.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class PointerDispatchTests
{
    private static (UiTestKit kit, HookButton button) kitWithButton()
    {
        var k = new UiTestKit();
        var o = UiBuilder.Object("Hook", k.Root);
        o.RectTransform!.SizeDelta = new Vector2(300, 120);
        o.AddComponent<Image>();
        var b = o.AddComponent<HookButton>();
        UiBuilder.Text(o, "Label", "hook"); // a child under the pointer still reaches the button
        k.H.Step();
        return (k, b);
    }

    [Fact]
    public void PressAndReleaseOnAButtonClicksOnceWithItsHooksInOrder()
    {
        var (k, b) = kitWithButton();
        using var _ = k;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        k.Click(b.RectTransform);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "down", "up", "click", "exit" }, b.Calls);
    }

    // A button that reaches past the view's bottom edge (waiting below it, in a window's bar):
    // its part on screen clicks, its part past the edge is under nothing the game shows.
    [Theory]
    [InlineData(-900f, true)]
    [InlineData(-958f, true)]
    [InlineData(-962f, false)]
    [InlineData(-1040f, false)]
    public void OnlyThePartOfAButtonInsideTheViewTakesAClick(float worldY, bool clicks)
    {
        var (k, b) = kitWithButton();
        using var _ = k;
        // A height of 240 centred on the view's bottom edge at -960 spans -1080 to -840, so the
        // four tested points all lie on the button and only the view's edge separates them. Their
        // screen y is world y + 960: 60, 2, -2 and -80.
        b.RectTransform.SizeDelta = new Vector2(300, 240);
        b.RectTransform.Position = new Vector3(0, -960, 0);
        k.H.Step();
        int taken = 0;
        b.OnClick.AddListener(() => taken++);
        var at = k.Screen(new Vector2(0, worldY));
        k.H.Click(at);
        Assert.Equal(clicks ? 1 : 0, taken);
        // The raycast and the pointer-over query must give the same answer as the click, or a
        // point below the view would count as UI for one caller and not for another.
        Assert.Equal(clicks, Canvas.RaycastScreen(at).Count > 0);
        k.H.Input.MoveMouse(at.X, at.Y);
        k.H.Step();
        Assert.Equal(clicks, EventSystem.IsPointerOverUi(EventSystem.MousePointerId));
    }

    /// <summary>
    /// The press and the release must keep the position they were made at. The last move ends 600
    /// above the button's centre, far past its half height of 60, so a frame that looked only at
    /// the final position would find no button.
    /// </summary>
    [Fact]
    public void APressAndAReleaseBetweenTwoFramesClickTheButtonWhereTheyWereMade()
    {
        var (k, b) = kitWithButton();
        using var _ = k;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var on = k.Screen(b.RectTransform);
        k.H.Input.MoveMouse(on.X, on.Y);
        k.H.Input.Press();
        k.H.Input.Release();
        // The pointer has gone on by the time the frame reads it.
        k.H.Input.MoveMouse(on.X, on.Y + 600);
        k.H.Step(2);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "down", "up", "click", "exit" }, b.Calls);
    }

    [Fact]
    public void SlidingOffAButtonExitsItAndTheReleaseIsNotAClick()
    {
        var (k, b) = kitWithButton();
        using var _ = k;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var on = k.Screen(b.RectTransform);
        // 400 in 5 steps is 80 a step, already past the half height of 60, so the exit comes while
        // the button is still held and the later up has no click to complete.
        k.H.Drag(on, on + new Vector2(0, 400), 5);
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "down", "exit", "up" }, b.Calls);
        Assert.False(b.IsPointerDown);
    }

    [Theory]
    [InlineData(TouchPhase.Canceled)]
    [InlineData(null)] // the finger vanishes without an end
    public void ACancelledOrVanishedFingerEndsAsAnUpWithoutAClick(TouchPhase? last)
    {
        var (k, b) = kitWithButton();
        using var _ = k;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var on = k.Screen(b.RectTransform);
        k.H.Input.SetTouches(new Touch(3, TouchPhase.Began, on));
        k.H.Step();
        // With null the touch list is simply empty in the next frame, so the up has to come from
        // noticing that finger 3 is gone.
        if (last is TouchPhase p) k.H.Input.SetTouches(new Touch(3, p, on));
        else k.H.Input.SetTouches();
        k.H.Step();
        Assert.Equal(0, clicks);
        // Up precedes exit here, the reverse of sliding off, because the finger was still over the
        // button when it ended.
        Assert.Equal(new[] { "down", "up", "exit" }, b.Calls);
    }

    [Fact]
    public void SyntheticFingersAndNonInteractableButtonsDoNotClick()
    {
        var (k, b) = kitWithButton();
        using var _ = k;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var on = k.Screen(b.RectTransform);
        k.H.Input.SetTouches(new Touch(0, TouchPhase.Began, on, default, true));
        k.H.Step();
        k.H.Input.SetTouches(new Touch(0, TouchPhase.Ended, on, default, true));
        k.H.Step();
        Assert.Empty(b.Calls);

        b.Interactable = false;
        k.Click(b.RectTransform);
        Assert.Equal(0, clicks);
        // The button's own flag goes back on first, so that only the group on the root can be what
        // stops the second click.
        b.Interactable = true;
        k.Root.AddComponent<CanvasGroup>().Interactable = false;
        k.Click(b.RectTransform);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TwoFingersAreTrackedApart()
    {
        using var k = new UiTestKit();
        var left = UiBuilder.Button(k.Root, "Left", "L", new Vector2(200, 200));
        left.RectTransform.AnchoredPosition = new Vector2(-300, 0);
        var right = UiBuilder.Button(k.Root, "Right", "R", new Vector2(200, 200));
        right.RectTransform.AnchoredPosition = new Vector2(300, 0);
        var clicks = new List<string>();
        left.OnClick.AddListener(() => clicks.Add("L"));
        right.OnClick.AddListener(() => clicks.Add("R"));
        k.H.Step();
        var l = k.Screen(left.RectTransform);
        var r = k.Screen(right.RectTransform);
        k.H.Input.SetTouches(new Touch(0, TouchPhase.Began, l), new Touch(1, TouchPhase.Began, r));
        k.H.Step();
        // Finger 1 ends while finger 0 still holds the left button, so only R may click. The list
        // keeps the order of release, not of press.
        k.H.Input.SetTouches(new Touch(0, TouchPhase.Stationary, l), new Touch(1, TouchPhase.Ended, r));
        k.H.Step();
        Assert.Equal(new[] { "R" }, clicks);
        k.H.Input.SetTouches(new Touch(0, TouchPhase.Ended, l));
        k.H.Step();
        Assert.Equal(new[] { "R", "L" }, clicks);
    }
}
