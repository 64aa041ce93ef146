/*
 * Checks how mouse, wheel and key input becomes touches, and how the camera and a code-moved
 * pointer use screen positions. Most tests queue raw changes on the headless host's input, call
 * Step, then read the touches of that frame; nothing shows before the step. The left button plays
 * finger 0 as a real touch, while the wheel and the other buttons play synthetic fingers 0 and 1.
 * One test drives DesktopTouchMapper directly, without a host, to count frames under a flood of
 * changes.
 */
using System.Numerics;

namespace Engine.Tests.Input;

public class DesktopMappingTests
{
    /// <summary>
    /// Picks the fingers by id rather than list order, so positions from two frames can be compared
    /// finger by finger. Fails unless exactly two touches are present.
    /// </summary>
    private static (Touch A, Touch B) pair(HeadlessHost h)
    {
        var t = h.Host.Input.Touches;
        Assert.Equal(2, t.Count);
        return (t.Single(x => x.FingerId == 0), t.Single(x => x.FingerId == 1));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    public void AWheelNotchIsAPinchOfTwoFingersAroundTheCursor(float notches, bool spreads)
    {
        using var h = new HeadlessHost();
        var cursor = new Vector2(300, 700);
        h.Input.MoveMouse(cursor.X, cursor.Y);
        h.Input.ScrollWheel(notches);
        h.Step();
        var (a0, b0) = pair(h);
        Assert.Equal(TouchPhase.Began, a0.Phase);
        Assert.Equal(TouchPhase.Began, b0.Phase);
        Assert.True(a0.IsSynthetic && b0.IsSynthetic);
        Assert.Equal(cursor, (a0.Position + b0.Position) / 2);

        h.Step();
        var (a1, b1) = pair(h);
        Assert.Equal(TouchPhase.Moved, a1.Phase);
        Assert.Equal(cursor, (a1.Position + b1.Position) / 2);
        float d0 = Vector2.Distance(a0.Position, b0.Position), d1 = Vector2.Distance(a1.Position, b1.Position);
        Assert.Equal(spreads, d1 > d0);
        // Needed for the negative notch: d1 > d0 is also false when the fingers stay put, so this
        // proves they really closed in.
        Assert.NotEqual(d0, d1);

        // With no more notches the fingers lift after a short pause.
        Assert.True(h.StepUntil(() => h.Host.Input.Touches.Any(t => t.Phase == TouchPhase.Ended), 20));
        // Ended lasts one frame; the next one has no touches.
        h.Step();
        Assert.Empty(h.Host.Input.Touches);
    }

    [Theory]
    [InlineData(MouseButton.Right)]
    [InlineData(MouseButton.Middle)]
    public void ARightOrMiddleDragIsTwoFingersMovingTogether(MouseButton button)
    {
        using var h = new HeadlessHost();
        h.Input.MoveMouse(500, 500);
        h.Input.Press(button);
        h.Step();
        var (a0, b0) = pair(h);
        Assert.Equal(TouchPhase.Began, a0.Phase);

        h.Input.MoveMouse(540, 470);
        h.Step();
        var (a1, b1) = pair(h);
        Assert.Equal(TouchPhase.Moved, a1.Phase);
        // The fingers move by the cursor's own travel: 540 - 500 = 40 and 470 - 500 = -30.
        Assert.Equal(new Vector2(40, -30), a1.Position - a0.Position);
        Assert.Equal(a1.Position - a0.Position, b1.Position - b0.Position);
        // An unchanged distance keeps the drag from reading as a pinch as well.
        Assert.Equal(Vector2.Distance(a0.Position, b0.Position), Vector2.Distance(a1.Position, b1.Position));

        h.Input.Release(button);
        h.Step();
        var (a2, b2) = pair(h);
        Assert.Equal(TouchPhase.Ended, a2.Phase);
        Assert.Equal(TouchPhase.Ended, b2.Phase);
    }

    [Fact]
    public void TheLeftButtonIsFingerZeroAndEscapeIsTheBackKey()
    {
        using var h = new HeadlessHost();
        h.Input.MoveMouse(10, 20);
        // Read before the press and the step, since the touch must carry the time of the press and
        // not that of the frame.
        double pressed = h.Clock.RealtimeSeconds;
        h.Input.Press();
        h.Step();
        // The touch begins where and when the button went down.
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(10, 20), time: pressed), h.Host.Input.GetTouch(0));
        h.Step();
        Assert.Equal(TouchPhase.Stationary, h.Host.Input.GetTouch(0).Phase);
        h.Input.MoveMouse(15, 20);
        h.Step();
        Assert.Equal(TouchPhase.Moved, h.Host.Input.GetTouch(0).Phase);
        h.Input.Release();
        h.Step();
        Assert.Equal(TouchPhase.Ended, h.Host.Input.GetTouch(0).Phase);
        Assert.False(h.Host.Input.GetTouch(0).IsSynthetic);

        h.Input.KeyDown(Key.Escape);
        h.Step();
        // The back key reports on release, so holding Escape down gives nothing yet.
        Assert.False(h.Host.Input.BackKeyReleased);
        h.Input.KeyUp(Key.Escape);
        h.Step();
        Assert.True(h.Host.Input.BackKeyReleased);
    }

    // Button changes that fall between two frames, as a fast mouse or a touchpad tap gives them:
    // each is played on a frame of its own, where it was made, so finger 0 still goes down and up.
    [Theory]
    [InlineData("press release", "Began@10,20 Ended@10,20 none")]
    [InlineData("press move release", "Began@10,20 Ended@40,60 none")]
    [InlineData("press release press release", "Began@10,20 Ended@10,20 Began@10,20 Ended@10,20 none")]
    [InlineData("press release press", "Began@10,20 Ended@10,20 Began@10,20 Stationary@10,20")]
    [InlineData("press | release press", "Began@10,20 | Ended@10,20 Began@10,20 Stationary@10,20")]
    [InlineData("press | release press release", "Began@10,20 | Ended@10,20 Began@10,20 Ended@10,20 none")]
    public void ChangesBetweenTwoFramesAreEachPlayedOnAFrameOfTheirOwn(string script, string expected)
    {
        using var h = new HeadlessHost();
        var seen = new List<string>();
        void record()
        {
            var t = h.Host.Input.Touches;
            // Position is part of the record because a release must be played where it was made:
            // after a move it reads Ended@40,60, while Began keeps 10,20.
            seen.Add(t.Count == 0 ? "none" : string.Join("+", t.Select(x => $"{x.Phase}@{x.Position.X},{x.Position.Y}")));
        }
        h.Input.MoveMouse(10, 20);
        var frames = script.Split(" | ");
        for (int f = 0; f < frames.Length; f++)
        {
            foreach (var word in frames[f].Split(' '))
            {
                if (word == "press") h.Input.Press();
                else if (word == "release") h.Input.Release();
                else h.Input.MoveMouse(40, 60);
            }
            h.Step();
            record();
            if (f < frames.Length - 1) seen.Add("|");
        }
        // The loop above has already recorded one frame of the last part, so the rest is its word
        // count less one. For "Ended@10,20 Began@10,20 Stationary@10,20" that is 3 - 1 = 2 further
        // steps without new input.
        int more = expected.Split(" | ")[^1].Split(' ').Length - 1;
        for (int i = 0; i < more; i++)
        {
            h.Step();
            record();
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.All(h.Host.Input.Touches, t => Assert.False(t.IsSynthetic));
    }

    [Fact]
    public void AClickBetweenTwoFramesEndsAPanAndIsPlayedAfterIt()
    {
        using var h = new HeadlessHost();
        h.Input.MoveMouse(500, 500);
        h.Input.Press(MouseButton.Right);
        h.Step();
        Assert.All(h.Host.Input.Touches, t => Assert.True(t.IsSynthetic));
        double clicked = h.Clock.RealtimeSeconds;
        h.Input.Press();
        h.Input.Release();
        h.Step();
        // The pan also uses finger 0, so both its fingers must lift before the click can put that
        // finger down again.
        Assert.All(h.Host.Input.Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        // Released before the step, so no pan is held when the waiting click is played.
        h.Input.Release(MouseButton.Right);
        h.Step();
        // Played a frame late, it keeps the moment it was made.
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(500, 500), time: clicked), Assert.Single(h.Host.Input.Touches));
        h.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(h.Host.Input.Touches).Phase);
    }

    [Fact]
    public void ADeviceFarAheadOfTheFramesKeepsOnlyTheLatestChanges()
    {
        var raw = new RawInput();
        var mapper = new DesktopTouchMapper();
        var output = new List<Touch>();
        // 1000 clicks make 2000 changes. Each carries its index as X, which later tells which
        // clicks were kept.
        for (int i = 0; i < 1000; i++)
        {
            raw.ButtonChanges.Add(new ButtonChange(MouseButton.Left, true, new Vector2(i, 0)));
            raw.ButtonChanges.Add(new ButtonChange(MouseButton.Left, false, new Vector2(i, 0)));
        }
        mapper.Map(raw, output);
        // The mapper holds its own backlog after the first Map; without this clear, every later
        // call would take in the same 2000 changes again.
        raw.ButtonChanges.Clear();
        int frames = 1;
        var began = new List<float>();
        // Each pass reads the output of the last Map and then maps again, until a frame comes out
        // empty. The limit of 1000 ends the loop if the backlog never drains.
        do
        {
            foreach (var t in output) if (t.Phase == TouchPhase.Began) began.Add(t.Position.X);
            mapper.Map(raw, output);
            frames++;
        } while (output.Count > 0 && frames < 1000);
        // frames counts the Map calls including the last, empty one, so one less is the number of
        // frames that played a change.
        Assert.Equal(DesktopTouchMapper.MaxPendingChanges, frames - 1);
        // Presses and releases alternate, so half of the kept changes begin a touch. The last one
        // at X = 999 shows that the oldest changes were dropped, not the newest.
        Assert.Equal(DesktopTouchMapper.MaxPendingChanges / 2, began.Count);
        Assert.Equal(999, began[^1]);
    }

    [Fact]
    public void CameraConvertsScreenPixelsToReferenceUnitsAndBack()
    {
        using var h = new HeadlessHost(540, 960);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The size is half the visible height: 960 units over 480 pixels gives 2 units per pixel.
        // The corner (0, 960) is 270 left of and 480 above the centre, hence (-540, 960); going
        // back, 100 / 2 + 270 = 320 and -200 / 2 + 480 = 380.
        cam.OrthographicSize = 960;
        Assert.Equal(new Vector2(0, 0), cam.ScreenToWorld(new Vector2(270, 480)));
        Assert.Equal(new Vector2(-540, 960), cam.ScreenToWorld(new Vector2(0, 960)));
        var back = cam.WorldToScreen(new Vector3(100, -200, 0));
        Assert.Equal(new Vector3(320, 380, 0), back);
    }

    // A screen that places the pointer (the magnifier's developer screen) does so through the
    // host's input source, so the frames after read it there and the mouse's touch follows it.
    [Fact]
    public void APointerMovedByCodeIsReadThereFromTheNextFrame()
    {
        using var h = new HeadlessHost();
        h.Input.MoveMouse(10, 20);
        h.Step();
        Engine.Input.MovePointer(new Vector2(216, 480));
        // The position read by the game is the one taken at the last step, so the move is not
        // visible until the next.
        Assert.Equal(new Vector2(10, 20), h.Host.Input.MousePosition);
        h.Input.Press();
        h.Step();
        Assert.Equal(new Vector2(216, 480), h.Host.Input.MousePosition);
        Assert.Equal(new Vector2(216, 480), Assert.Single(h.Host.Input.Touches).Position);
    }
}
