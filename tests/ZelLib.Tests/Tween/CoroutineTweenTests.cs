/*
 * Checks CoroutineTween.Alpha, which fades a graphic's alpha as a coroutine on a shared singleton.
 * The first move happens inside the call itself, later ones once per host step, and the callback
 * follows in a later frame than the arrival. Each test gets a host and a graphic from setup, and
 * owns disposing the host.
 */
using Engine;
using ZelUtil.Tween;

namespace ZelLib.Tests.Tween;

public class CoroutineTweenTests
{
    private static (HeadlessHost h, FakeGraphic image) setup(float dt)
    {
        var h = new HeadlessHost(dt: dt);
        h.Step(); // a frame of real time, so the first move inside the call has a step
        var image = new SceneObject("Backdrop").AddComponent<FakeGraphic>();
        image.Color = new Color(0.2f, 0.3f, 0.4f, 1f);
        return (h, image);
    }

    [Fact]
    public void FadeMovesByRealTimeOncePerFrameAndCallsBackAfterArriving()
    {
        var (h, image) = setup(0.25f);
        using var _ = h;
        h.Host.Time.TimeScale = 0f; // real time: the game's time scale does not matter
        var log = new EventLog();
        CoroutineTween.Instance.Alpha(image, 0f, 1f, 0.5f, log.On("done"));
        // One frame of 0.25 over a time of 0.5 has already covered half the range.
        Assert.Equal(0.5f, image.Color.A);
        // Someone else's colour change survives; only the alpha is written.
        image.Color = new Color(1f, 0f, 0f, image.Color.A);
        h.Step();
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.Color);
        // Alpha has reached 1 in this frame, but the callback is still pending.
        Assert.Empty(log.Items);
        h.Step(3);
        Assert.Equal("3:done", log.ToString());
    }

    [Fact]
    public void SpeedIsFixedNotTheDistance()
    {
        // The time is for a full change of 1, so at 0.25 per frame the half-range fade arrives
        // after two moves, in 0.5 rather than 1 second.
        var (h, image) = setup(0.25f);
        using var _ = h;
        var log = new EventLog();
        CoroutineTween.Instance.Alpha(image, 0.5f, 0f, 1f, log.On("done"));
        Assert.Equal(0.25f, image.Color.A);
        h.Step();
        Assert.Equal(0f, image.Color.A);
        h.Step(2);
        Assert.Equal("3:done", log.ToString());
    }

    [Fact]
    public void EqualStartAndEndCallsBackInsideTheCall()
    {
        var (h, image) = setup(0.25f);
        using var _ = h;
        bool done = false;
        // With nothing to move, the callback does not wait for a frame.
        CoroutineTween.Instance.Alpha(image, 0.3f, 0.3f, 1f, () => done = true);
        Assert.True(done);
        Assert.Equal(0.3f, image.Color.A);
    }

    [Fact]
    public void ZeroTimeArrivesInTheCallAndCallsBackAtTheNextEndOfFrame()
    {
        var (h, image) = setup(0.25f);
        using var _ = h;
        bool done = false;
        // Contrast with equal ends: here the value does change, so the callback waits for the next
        // step even though the alpha arrives at once.
        CoroutineTween.Instance.Alpha(image, 0f, 1f, 0f, () => done = true);
        Assert.Equal(1f, image.Color.A);
        Assert.False(done);
        h.Step();
        Assert.True(done);
    }

    [Fact]
    public void FadeRunsOnAPersistentSingleton()
    {
        var (h, _) = setup(0.25f);
        using var __ = h;
        Assert.Equal("Singleton", CoroutineTween.Instance.SceneObject.Name);
        Assert.True(CoroutineTween.Instance.SceneObject.IsPersistent);
    }
}
