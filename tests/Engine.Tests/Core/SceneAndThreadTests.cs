/*
 * Exercises scene changes and the host's tie to threads and execution flows. Scene loads and
 * posted callbacks both wait for Step, so the tests check the state before the step and again
 * after it. The thread tests compare managed thread ids to tell where a callback ran, and waits on
 * other threads are bounded by Blocking.Limit so a failure does not hang the run.
 */
namespace Engine.Tests.Core;

public class SceneAndThreadTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void ASceneLoadAtTheEndOfTheFrameKeepsPersistentObjectsAndReportsTheChange()
    {
        using var h = new HeadlessHost();
        var scenes = h.Host.Scenes;
        scenes.Register("A", () => new SceneObject("fromA").AddComponent<Marker>());
        scenes.Register("B", () => new SceneObject("fromB").AddComponent<Marker>());
        scenes.LoadNow("A");
        var keep = new SceneObject("keep");
        keep.MarkPersistent();
        var fromA = h.Host.FindRoot("fromA")!;
        var changes = new List<(string, string)>();
        // Subscribed after LoadNow("A"), so only the change from A to B is recorded.
        scenes.SceneChanged += (o, n) => changes.Add((o, n));

        scenes.Load("B");
        // Load only asks for the change; the old scene's objects live until the step carries it
        // out.
        Assert.False(fromA.IsDestroyed);
        h.Step();

        Assert.True(fromA.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.NotNull(h.Host.FindRoot("fromB"));
        Assert.Equal("B", scenes.ActiveScene);
        Assert.Equal(new[] { ("A", "B") }, changes);
    }

    [Fact]
    public void AnAwaitedTaskStartedOnTheMainThreadResumesOnTheMainThreadAtTheNextPump()
    {
        using var h = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so it marks a continuation that has not run yet.
        int resumedOn = -1;
        int workerThread = -1;
        // The worker ends only once the await has given the thread back; a worker done first
        // would let the await go on at once, with nothing posted.
        var release = new ManualResetEventSlim();

        async Task work()
        {
            await Task.Run(() =>
            {
                workerThread = Environment.CurrentManagedThreadId;
                Assert.True(release.Wait(Blocking.Limit), "the await was not reached");
            });
            resumedOn = Environment.CurrentManagedThreadId;
        }

        // Runs on this thread up to the await and returns unfinished, because the worker is still
        // blocked on release.
        var t = work();
        Assert.False(t.IsCompleted);
        // Nothing pumps until the step, so the queue only grows: what comes after this count is the continuation.
        int before = h.Host.MainThread.Pending;
        release.Set();
        Assert.True(SpinWait.SpinUntil(() => h.Host.MainThread.Pending > before, Blocking.Limit), "the continuation was not posted");
        // The continuation is queued by now but must not have run: only the step may run it.
        Assert.Equal(-1, resumedOn);
        h.Step();
        Assert.True(t.IsCompleted);
        Assert.Equal(main, resumedOn);
        Assert.NotEqual(main, workerThread);
    }

    [Fact]
    public void PostsFromManyThreadsAllRunOnceOnTheMainThread()
    {
        using var h = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        // List is not made for concurrent adds. This works because the workers only post, and the
        // adds themselves run one after another in Step.
        Parallel.For(0, 200, i => h.Host.MainThread.Post(_ => seen.Add(Environment.CurrentManagedThreadId), null));
        h.Step();
        Assert.Equal(200, seen.Count);
        Assert.All(seen, id => Assert.Equal(main, id));
    }

    [Fact]
    public void AHostIsCurrentInTheFlowThatMadeItAndTheThreadsItStartsOnly()
    {
        using var h = new HeadlessHost();
        FrameHost? carried = null;
        // Thread.Start passes the execution context on, so the new thread sees this flow's host.
        var started = new Thread(() => carried = FrameHost.Current);
        started.Start();
        Assert.True(started.Join(Blocking.Limit), "the thread did not end");
        Assert.Same(h.Host, carried);
        // seen starts as a real host, so finding null later proves that the other thread wrote it.
        FrameHost? seen = h.Host, own = null;
        // A thread that does not carry this flow sees no host, and the host it makes replaces nothing here.
        var other = new Thread(() =>
        {
            seen = FrameHost.Current;
            using var o = new HeadlessHost();
            own = FrameHost.Current;
        });
        // UnsafeStart does not pass the execution context on, which puts the thread outside this
        // flow.
        other.UnsafeStart();
        Assert.True(other.Join(Blocking.Limit), "the thread did not end");
        Assert.Null(seen);
        Assert.NotNull(own);
        Assert.NotSame(h.Host, own);
        Assert.Same(h.Host, FrameHost.Current);
        Assert.False(h.Host.IsDisposed);
    }
}
