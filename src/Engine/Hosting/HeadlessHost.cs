using System.Numerics;

namespace Engine;

/// <summary>
/// Runs frames with no window: fixed dt, a manual clock, scripted input, a settable screen
/// size and a settable background state. Everything runs but drawing.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int width = ScreenInfo.ReferenceWidth, int height = ScreenInfo.ReferenceHeight, float dt = 1f / 60f)
    {
        Clock = new ManualClock();
        Input = new ScriptedInput();
        Host = new FrameHost(Clock, Input);
        Input.Clock = () => Host.Time.Realtime;
        Host.Screen.SetSize(width, height);
        Dt = dt;
    }

    public FrameHost Host { get; }
    public ManualClock Clock { get; }
    public ScriptedInput Input { get; }
    public float Dt { get; set; }

    public void SetScreen(int width, int height) => Host.Screen.SetSize(width, height);

    /// <summary>Sends the program to the background (true) or brings it back, as a window losing or regaining focus would.</summary>
    public void SetPaused(bool paused) => Host.SetPaused(paused);

    /// <summary>Runs frames; the real-time clock moves with the game clock.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(Dt);
            Host.Step(Dt);
        }
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / Dt)));

    /// <summary>A left click at a screen position: press on one frame, release on the next.</summary>
    public void Click(Vector2 screen)
    {
        Input.MoveMouse(screen.X, screen.Y);
        Input.Press();
        Step();
        Input.Release();
        Step();
    }

    /// <summary>
    /// Left clicks at one place as a hand makes them: a frame between each press and its release,
    /// the presses <paramref name="framesApart"/> frames apart; the last release is left to the next frame.
    /// </summary>
    public void Burst(Vector2 screen, int clicks, int framesApart)
    {
        for (int i = 0; i < clicks; i++)
        {
            if (i > 0) Step(framesApart - 1);
            Input.MoveMouse(screen.X, screen.Y);
            Input.Press();
            Step();
            Input.Release();
        }
    }

    /// <summary>A left-button drag in a number of frames, ending released.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, MouseButton button = MouseButton.Left)
    {
        Input.MoveMouse(from.X, from.Y);
        Input.Press(button);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            Input.MoveMouse(p.X, p.Y);
            Step();
        }
        Input.Release(button);
        Step();
    }

    /// <summary>A world point's screen position (pixels, y up) through the host's main camera.</summary>
    public Vector2 ToScreen(Vector2 world)
    {
        var cam = Camera.MainOf(Host) ?? throw new InvalidOperationException("The host has no main camera to aim through.");
        var s = cam.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The screen position of a point of an element's world rect through the main camera: its
    /// centre, or the point at <paramref name="normalized"/> (0 to 1 from the bottom-left corner).
    /// </summary>
    public Vector2 ScreenPointOf(RectTransform rt, Vector2? normalized = null)
    {
        var r = rt.WorldRect;
        var at = normalized ?? new Vector2(0.5f, 0.5f);
        return ToScreen(new Vector2(r.X + r.Width * at.X, r.Y + r.Height * at.Y));
    }

    /// <summary>A left click on the centre of an element, wherever the camera shows it.</summary>
    public void Click(RectTransform rt) => Click(ScreenPointOf(rt));

    /// <summary>A drag from the centre of an element by a distance in world units, ending released.</summary>
    public void Drag(RectTransform rt, Vector2 worldOffset, int frames = 10, MouseButton button = MouseButton.Left)
    {
        var r = rt.WorldRect;
        var from = ToScreen(r.Center);
        Drag(from, ToScreen(r.Center + worldOffset), frames, button);
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void TapKey(Key key)
    {
        Input.KeyDown(key);
        Step();
        Input.KeyUp(key);
        Step();
    }

    /// <summary>Ends the run: quits (once) and disposes the host.</summary>
    public void Dispose()
    {
        Host.Quit();
        Host.Dispose();
    }
}
