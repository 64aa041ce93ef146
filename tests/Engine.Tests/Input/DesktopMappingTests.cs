using System.Numerics;

namespace Engine.Tests.Input;

public class DesktopMappingTests
{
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
        Assert.NotEqual(d0, d1);

        // With no more notches the fingers lift after a short pause.
        Assert.True(h.StepUntil(() => h.Host.Input.Touches.Any(t => t.Phase == TouchPhase.Ended), 20));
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
        Assert.Equal(new Vector2(40, -30), a1.Position - a0.Position);
        Assert.Equal(a1.Position - a0.Position, b1.Position - b0.Position);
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
        h.Input.Press();
        h.Step();
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(10, 20)), h.Host.Input.GetTouch(0));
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
        Assert.False(h.Host.Input.BackKeyReleased);
        h.Input.KeyUp(Key.Escape);
        h.Step();
        Assert.True(h.Host.Input.BackKeyReleased);
    }

    [Fact]
    public void CameraConvertsScreenPixelsToReferenceUnitsAndBack()
    {
        using var h = new HeadlessHost(540, 960);
        var cam = new SceneObject("cam").AddComponent<Camera>();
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
        Assert.Equal(new Vector2(10, 20), h.Host.Input.MousePosition);
        h.Input.Press();
        h.Step();
        Assert.Equal(new Vector2(216, 480), h.Host.Input.MousePosition);
        Assert.Equal(new Vector2(216, 480), Assert.Single(h.Host.Input.Touches).Position);
    }
}
