/*
 * Checks the ways a tween can be stopped early: by target object, by pool, by id, through a
 * TweenTracker and by a change of scene. A test starts tweens, steps the host, cancels, and then
 * steps past the time the tween would have needed, so that a missing completion callback means
 * cancelled and not merely unfinished. Models are reused under new ids, and trackers and id checks
 * rely on that to leave a later tween on the same model alone.
 */
using System.Numerics;
using Engine;
using ZelUtil.Tween;

namespace ZelLib.Tests.Tween;

public class TweenCancelTests
{
    [Fact]
    public void CancelByTargetStopsOnlyThatObjectsPlayingTweensWithoutCompletion()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var log = new EventLog();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        ZelTween.MoveLocal(a, new Vector3(8, 0, 0), 1f).SubscribeComplete(log.On("a-move"));
        ZelTween.Scale(a, Vector3.Zero, 1f).SubscribeComplete(log.On("a-scale"));
        var paused = ZelTween.RotateZ(a, 0f, 90f, 1f).SubscribeComplete(log.On("a-rotate"));
        ZelTween.MoveLocal(b, new Vector3(8, 0, 0), 1f).SubscribeComplete(log.On("b-move"));
        // Two steps of 0.25 take the one-second move halfway, from 0 to 4 of 8, which is where the
        // cancel must leave it.
        h.Step(2);
        // Cancel by target picks playing tweens, so the paused one is passed over: it survives
        // but, not being resumed, does not complete either.
        paused.Pause();
        ZelTween.Cancel(a);
        h.Step(5);
        Assert.Equal("4:b-move", log.ToString());
        // Left where the last step put it.
        Assert.Equal(4f, a.Transform.LocalPosition.X);
        Assert.False(paused.IsDestroyed);
    }

    [Fact]
    public void CancelOfDestroyedObjectOrWithoutAPoolDoesNothing()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        // No pool has been made yet, so both calls have to cope with there being nothing to
        // search.
        ZelTween.Cancel(null);
        ZelTween.CancelAll();
        var a = new SceneObject("A");
        var m = ZelTween.MoveLocal(a, new Vector3(8, 0, 0), 1f);
        // Once its target is destroyed, the tween can no longer be cancelled through that object.
        // It still counts as playing because no frame has been stepped since.
        a.DestroyImmediate();
        ZelTween.Cancel(a);
        Assert.True(m.IsPlaying);
    }

    [Fact]
    public void CancelAllLeavesOtherPoolsAlone()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var own = new SceneObject("Own").AddComponent<TweenPool>();
        var inDefault = ZelTween.Delay(1f);
        var inOwn = ZelTween.Delay(1f, own);
        // Without an argument this reaches the default pool alone; a component's own pool has to
        // be named.
        ZelTween.CancelAll();
        Assert.True(inDefault.IsDestroyed);
        Assert.True(inOwn.IsPlaying);
        ZelTween.CancelAll(own);
        Assert.True(inOwn.IsDestroyed);
    }

    [Fact]
    public void TrackerSeesCompletionAndKeepsSeeingItAfterTheModelIsReused()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var first = ZelTween.Delay(0.25f);
        var tracker = ZelTween.Tracker(first);
        Assert.False(tracker.IsComplete);
        // The delay completes in the first frame and the model counts down in the next two, after
        // which the pool hands it out again.
        h.Step(3);
        Assert.True(tracker.IsComplete);
        var reused = ZelTween.Delay(1f);
        Assert.Same(first, reused);
        Assert.True(tracker.IsComplete);
        // The new tween on the same model is not the tracked one.
        tracker.Cancel();
        // Cancelling through the old tracker clears it to no tween and id -1 but must not touch
        // the model's new tween.
        Assert.True(reused.IsPlaying);
        Assert.Null(tracker.Tween);
        Assert.Equal(-1, tracker.Id);
    }

    [Fact]
    public void TrackerCancelsItsTweenWithoutCompletion()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        bool completed = false;
        var tracker = new TweenTracker();
        // A tracker that follows nothing counts as complete, so callers can ask it before any
        // tween was set.
        Assert.True(tracker.IsComplete);
        ZelTween.Delay(1f).SubscribeComplete(() => completed = true).SetTracker(tracker);
        h.Step();
        tracker.Cancel();
        // Seven frames in all, well past the four the delay needs, so a false flag is not just a
        // matter of being early.
        h.Step(6);
        Assert.False(completed);
        Assert.True(tracker.IsComplete);
    }

    [Fact]
    public void TrackerForgetsButDoesNotCancelAPausedTween()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var m = ZelTween.Delay(1f).Pause();
        var tracker = ZelTween.Tracker(m);
        // The tracker lets go of its tween either way, but cancels it only while it is playing.
        tracker.Cancel();
        Assert.False(m.IsDestroyed);
        Assert.Null(tracker.Tween);
    }

    [Fact]
    public void CancelWithAStaleIdDoesNothing()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var m = ZelTween.Delay(1f);
        // An id that does not match the model's current one stands for a tween that has already
        // ended, so the call is ignored.
        m.Cancel(m.Id + 1);
        Assert.True(m.IsPlaying);
    }

    [Fact]
    public void NamedTrackersArePerPool()
    {
        using var h = new HeadlessHost();
        var pool = ZelTween.DefaultPool;
        // The first request makes the tracker, empty and with id -1; asking again under the same
        // name gives the same object.
        var t = pool.GetTracker("fade");
        Assert.Same(t, pool.GetTracker("fade"));
        Assert.Null(t.Tween);
        Assert.Equal(-1, t.Id);
    }

    [Fact]
    public void LeavingASceneThatStaysLoadedCancelsTheDefaultPool()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        h.Host.Scenes.Register("Menu", () => new SceneObject("MenuRoot"));
        h.Host.Scenes.LoadNow("Menu");
        var own = new SceneObject("Own").AddComponent<TweenPool>();
        var inDefault = ZelTween.Delay(1f);
        var inOwn = ZelTween.Delay(1f, own);
        // The menu's objects are still there: it was not unloaded.
        ZelTween.OnActiveSceneChanged("Menu", "Overlay");
        Assert.True(inDefault.IsDestroyed);
        Assert.True(inOwn.IsPlaying);
    }

    [Fact]
    public void ASceneLoadThatUnloadedThePreviousSceneLeavesTweensRunning()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        h.Host.Scenes.Register("A", () => new SceneObject("ARoot"));
        h.Host.Scenes.Register("B", () => new SceneObject("BRoot"));
        h.Host.Scenes.LoadNow("A");
        bool done = false;
        var pool = ZelTween.DefaultPool;
        ZelTween.Delay(1f).SubscribeComplete(() => done = true);
        // The load happens during the steps that follow and replaces A with B. The delay must
        // outlive it, together with the pool that runs it.
        h.Host.Scenes.Load("B");
        h.Step(5);
        Assert.True(done);
        Assert.False(pool.IsDestroyed);
        Assert.Same(pool, ZelTween.DefaultPool);
    }

    [Fact]
    public void ANewHostGetsANewDefaultPool()
    {
        TweenPool first;
        // The first pool is kept past its host's disposal merely to compare references.
        using (var h = new HeadlessHost()) first = ZelTween.DefaultPool;
        using var h2 = new HeadlessHost();
        Assert.NotSame(first, ZelTween.DefaultPool);
        Assert.Equal("TweenPool", ZelTween.DefaultPool.SceneObject.Name);
        Assert.True(ZelTween.DefaultPool.SceneObject.IsPersistent);
    }
}
