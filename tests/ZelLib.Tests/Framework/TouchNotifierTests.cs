/*
 * Feeds touches, mouse and keys into a headless host and checks the events a TouchNotifier raises
 * from them. The constructor sets up the camera and the notifier and adds listeners that write
 * each down, move and up as a short string into events; most tests then play frames and compare
 * that list, so the order of events is checked along with their content. Positions are given in
 * pixels but arrive in world units, which is why the expected numbers differ from the input.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZelUtil.EventNotifyer;
using ZelUtil.TouchSystem;

namespace ZelLib.Tests.Framework;

public class TouchNotifierTests : IDisposable
{
    /// <summary>Handles the back key's named event on itself.</summary>
    public sealed class EscNotifier : TouchNotifier
    {
        public int Esc;
        [SubscribeEvent(BUTTON_ESC)]
        private void onEsc() => Esc++;
    }

    private readonly HeadlessHost h;
    private readonly EscNotifier touch;
    private readonly List<string> events = new();

    // Half a unit per pixel and the camera moved: world = (screen - centre) * 2 + (100, 50).
    public TouchNotifierTests()
    {
        h = new HeadlessHost(540, 960);
        var cam = new SceneObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(100, 50, -10);
        // An orthographic size is half the visible height, so 1920 units cover the 960 pixels, two
        // units to a pixel. Pixel (280, 480) is 10 right of the centre (270, 480) and becomes
        // (120, 50).
        cam.AddComponent<Camera>().OrthographicSize = 960;
        touch = new SceneObject("Touch").AddComponent<EscNotifier>();
        // Down has one position; move and up carry the start first and the current position after
        // it. Coordinates are rounded to whole units, which keeps float noise out of the
        // comparison.
        touch.OnTouchDown.AddListener((p, f) => events.Add($"down {f} {p.X:0},{p.Y:0}"));
        touch.OnTouchMove.AddListener((s, p, f) => events.Add($"move {f} {s.X:0},{s.Y:0}>{p.X:0},{p.Y:0}"));
        touch.OnTouchUp.AddListener((s, p, f) => events.Add($"up {f} {s.X:0},{s.Y:0}>{p.X:0},{p.Y:0}"));
        h.Step();
    }

    public void Dispose()
    {
        h.Dispose();
    }

    /// <summary>
    /// Replaces the touches of the input and runs one frame, so a finger left out of the next call
    /// is simply gone, without an end phase.
    /// </summary>
    private void frame(params Touch[] touches)
    {
        h.Input.SetTouches(touches);
        h.Step();
    }

    private static Touch t(int finger, TouchPhase phase, float x, float y) => new(finger, phase, new Vector2(x, y));

    [Fact]
    public void ADragRaisesDownMovesAgainstTheStartAndUpInWorldPositions()
    {
        // A move is judged against the start, not the last position. The stationary finger at
        // (280, 480) is still away from its start and raises a second move, while the return to
        // (270, 480) is no distance at all and raises none.
        frame(t(0, TouchPhase.Began, 270, 480));
        frame(t(0, TouchPhase.Moved, 280, 480));
        frame(t(0, TouchPhase.Stationary, 280, 480));
        frame(t(0, TouchPhase.Moved, 270, 480));
        frame(t(0, TouchPhase.Ended, 290, 490));
        Assert.Equal(new[]
        {
            "down 0 100,50", "move 0 100,50>120,50", "move 0 100,50>120,50", "up 0 100,50>140,70",
        }, events);
        Assert.Equal(new Vector2(140, 70), touch.GetTouch(0));
        // Once the finger is gone, where it went down.
        h.Step();
        Assert.Equal(new Vector2(100, 50), touch.GetTouch(0));
    }

    [Fact]
    public void UpsOfAFrameComeAfterItsMovesAndCarryTheirOwnFingerPosition()
    {
        frame(t(0, TouchPhase.Began, 100, 100), t(1, TouchPhase.Began, 200, 200));
        Assert.Equal(2, touch.TouchCount);
        events.Clear();
        // Finger 0 ends and comes first in the input, yet the move of finger 1 is raised before
        // its up.
        frame(t(0, TouchPhase.Ended, 110, 100), t(1, TouchPhase.Moved, 210, 200));
        Assert.Equal(new[] { "move 1 -40,-510>-20,-510", "up 0 -240,-710>-220,-710" }, events);
        Assert.Equal(1, touch.TouchCount);
        Assert.False(touch.IsEnableTouch(0));
    }

    [Fact]
    public void OnlyFiveTouchesAndFingerIdsBelowFortyAreFollowed()
    {
        var six = Enumerable.Range(0, 6).Select(i => t(i, TouchPhase.Began, 10 * i, 10)).ToArray();
        frame(six);
        Assert.Equal(5, events.Count);
        Assert.False(touch.IsEnableTouch(5));
        events.Clear();
        // Ids index tables of 40 entries, so 39 is the last that fits and 40 is ignored. The five
        // earlier fingers vanish in this frame without an end phase and raise no up either.
        frame(t(40, TouchPhase.Began, 10, 10));
        Assert.Empty(events);
    }

    [Fact]
    public void ACancelledFingerEndsWithAnUpAndIsNoLongerTracked()
    {
        frame(t(3, TouchPhase.Began, 270, 480));
        frame(t(3, TouchPhase.Canceled, 270, 490));
        Assert.Equal("up 3 100,50>100,70", events[^1]);
        Assert.Equal(0, touch.TouchCount);
    }

    [Fact]
    public void TheTrackedCountLooksAtSlotsUpToTen()
    {
        // Finger 12 is followed like the others, but TouchCount looks only at the low slots and
        // reports 2. It is not a reliable test for whether a finger with a high id is down.
        frame(t(0, TouchPhase.Began, 1, 1), t(3, TouchPhase.Began, 2, 2), t(12, TouchPhase.Began, 3, 3));
        Assert.Equal(2, touch.TouchCount);
        Assert.True(touch.IsEnableTouch(12));
    }

    [Fact]
    public void AFingerThatGoesDownOnTheUiIsNotFollowed()
    {
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Button(canvas.SceneObject, "B", "B", new Vector2(300, 300));
        // The button's centre is the world point under pixel (270, 480), so the finger goes down
        // on it. The later move and end are dropped too, because the finger was never taken up.
        button.RectTransform.Position = new Vector3(100, 50, 0);
        h.Step();
        frame(t(0, TouchPhase.Began, 270, 480));
        frame(t(0, TouchPhase.Moved, 300, 480));
        frame(t(0, TouchPhase.Ended, 300, 480));
        Assert.Empty(events);
    }

    [Fact]
    public void TheMouseWheelAndARightDragArriveAsASyntheticSecondFinger()
    {
        h.Input.MoveMouse(270, 480);
        // The mouse stands at world (100, 50), and one notch of the wheel puts a finger 300 units
        // to either side, at -200 and 400. They then spread, finger 1 by 30 units in the next
        // frame, and are lifted by themselves some frames later.
        h.Input.ScrollWheel(1);
        h.Step();
        Assert.Equal(new[] { "down 0 -200,50", "down 1 400,50" }, events);
        h.Step();
        Assert.Equal("move 1 400,50>430,50", events[^1]);
        h.Step(10);
        Assert.Equal(new[] { "up 0", "up 1" }, events.Skip(events.Count - 2).Select(e => e[..4]));
        Assert.Equal(0, touch.TouchCount);

        events.Clear();
        // For a right drag the two fingers stand 120 units to either side of the mouse, at -20 and
        // 220. Moving the mouse up by 20 pixels shifts both by 40 units, so their distance stays
        // the same.
        h.Input.Press(MouseButton.Right);
        h.Step();
        h.Input.MoveMouse(270, 500);
        h.Step();
        h.Input.Release(MouseButton.Right);
        h.Step();
        Assert.Equal(new[]
        {
            "down 0 -20,50", "down 1 220,50",
            "move 0 -20,50>-20,90", "move 1 220,50>220,90",
            "up 0 -20,50>-20,90", "up 1 220,50>220,90",
        }, events);
    }

    [Fact]
    public void ReleasingTheBackKeyRaisesTheBackEventAndTheNamedEscEventOnce()
    {
        var backs = new List<Vector2>();
        touch.OnTouchBackKey.AddListener(backs.Add);
        h.Input.KeyDown(Key.Escape);
        h.Step();
        Assert.Empty(backs);
        h.Input.KeyUp(Key.Escape);
        h.Step();
        // The second step after the release would show an event that repeats while the key is up.
        h.Step();
        Assert.Equal(new[] { Vector2.Zero }, backs);
        Assert.Equal(1, touch.Esc);
    }

    [Fact]
    public void AListenerThatThrowsIsReportedWithTheFingerAndTheFrameGoesOn()
    {
        using var log = new LogCapture();
        // This listener runs after the recording one from the constructor. The error is logged
        // twice, by the notification and by the touch processing, and does not leave the step; the
        // texts are matched as written, so rewording a log message breaks this test.
        touch.OnTouchDown.AddListener((_, _) => throw new InvalidOperationException("listener"));
        frame(t(2, TouchPhase.Began, 10, 10));
        Assert.True(log.Contains("notifyOnTouchDown fingerid = 2, line = 4, touchnisize 40, startTouchPosition size 40", LogLevel.Error));
        Assert.True(log.Contains("touchProcess error 2, touch Count 1, touchinsize 40", LogLevel.Error));
        h.Step();
    }

    [Fact]
    public void TheMouseEmulationOfAFingerAndOfASecondFingerWithControl()
    {
        h.Input.MoveMouse(270, 480);
        h.Step();
        // The emulation methods are called by hand, and the five calls give the five events
        // expected below. With control held, the first call puts finger 1 down 100 units left of
        // and below the mouse, the second is a move on the spot, and the call after the key is
        // released lifts it.
        touch.checkTouch(true, 0);
        h.Input.KeyDown(Key.LeftControl);
        h.Step();
        touch.twoTouchScaleWithControlKey();
        touch.twoTouchScaleWithControlKey();
        h.Input.KeyUp(Key.LeftControl);
        h.Step();
        touch.twoTouchScaleWithControlKey();
        touch.checkTouch(false, 0);
        Assert.Equal(new[]
        {
            "down 0 100,50", "down 1 0,-50", "move 1 0,-50>0,-50", "up 1 0,-50>0,-50", "up 0 100,50>100,50",
        }, events);
    }
}
