/*
 * Checks that actions handed over from threads without the test's execution context still run on
 * the thread that steps the host, and that the call is refused when two hosts make the choice
 * ambiguous. Each test builds a HeadlessHost, makes the handoff inside outsideTheFlow, which
 * returns once the foreign thread is done, and then steps the host so the queued action can run.
 * Second hosts are built on an unsafely started thread, which keeps their setup out of the test's
 * own flow. FrameHost.OnlyRunning depends on which hosts are alive, so a host left undisposed
 * would spoil the tests that follow.
 */
using Engine;
using TestSupport;
using ZelUtil.ServerTime;
using ZelUtil.Tween;

namespace ZelLib.Tests.Tween;

/// <summary>
/// Threads that do not carry the host's flow of control (a network's or a socket's own threads,
/// pool work queued without the flow) still hand actions to the main thread of the program's
/// one running host. They need the process to themselves: other tests' hosts would make it two.
/// </summary>
[Collection(ProcessState.Collection)]
public class ForeignThreadQueueTests
{
    public enum Foreign { UnsafeStartedThread, UnsafePoolWorkItem, TaskWithoutFlow }

    /// <summary>Runs the action on a thread that does not carry this flow and waits for it.</summary>
    private static void outsideTheFlow(Foreign kind, Action action)
    {
        // An exception escaping a raw thread would end the process, and an assertion failing there
        // would not reach the test. It is kept here and rethrown on the calling thread, which
        // reads it after the join or wait.
        Exception? failure = null;
        void guarded()
        {
            try { action(); }
            catch (Exception e) { failure = e; }
        }
        switch (kind)
        {
            case Foreign.UnsafeStartedThread:
                var t = new Thread(guarded);
                // UnsafeStart does not capture the caller's ExecutionContext, so async-local
                // values of this flow are not visible in the thread. Start would carry them along
                // and defeat the case.
                t.UnsafeStart();
                Assert.True(t.Join(Blocking.Limit), "the thread did not end");
                break;
            case Foreign.UnsafePoolWorkItem:
                using (var done = new ManualResetEventSlim())
                {
                    // guarded swallows what the action throws, so Set is reached even on failure
                    // and the wait does not run into its limit.
                    ThreadPool.UnsafeQueueUserWorkItem(_ => { guarded(); done.Set(); }, null);
                    Assert.True(done.Wait(Blocking.Limit));
                }
                break;
            case Foreign.TaskWithoutFlow:
                // Waited on an event: a waited task may run inline, in this flow.
                using (var done = new ManualResetEventSlim())
                {
                    // The flow is suppressed just around the queuing call, where the context would
                    // be captured, and is restored on this thread before the wait.
                    using (ExecutionContext.SuppressFlow()) _ = Task.Run(() => { guarded(); done.Set(); });
                    Assert.True(done.Wait(Blocking.Limit));
                }
                break;
        }
        if (failure != null) throw new InvalidOperationException("the foreign thread failed", failure);
    }

    [Theory]
    [InlineData(Foreign.UnsafeStartedThread, true)]
    [InlineData(Foreign.UnsafeStartedThread, false)]
    [InlineData(Foreign.UnsafePoolWorkItem, true)]
    [InlineData(Foreign.UnsafePoolWorkItem, false)]
    [InlineData(Foreign.TaskWithoutFlow, true)]
    public void AnActionFromAThreadOutsideTheHostsFlowRunsOnItsMainThread(Foreign kind, bool poolMade)
    {
        using var h = new HeadlessHost();
        Assert.True(FrameHost.OnlyRunning == h.Host, "another frame host is still running: some test left its host undisposed");
        // Without this line no default pool exists when the foreign thread makes its call, so the
        // handoff has to work before there is a pool.
        if (poolMade) _ = ZelTween.DefaultPool;
        int main = Environment.CurrentManagedThreadId;
        // Starts as the host, so the null check below also proves that the foreign thread got as
        // far as reading Current.
        FrameHost? seen = h.Host;
        int ranOn = -1;
        outsideTheFlow(kind, () =>
        {
            seen = FrameHost.Current;
            ZelTween.RunOnMainThread(() => ranOn = Environment.CurrentManagedThreadId);
        });
        Assert.Null(seen);
        Assert.True(h.StepUntil(() => ranOn != -1, 3));
        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void WithTwoHostsRunningAThreadOutsideBothIsToldToUseAHostsPool()
    {
        using var a = new HeadlessHost();
        var poolOfA = ZelTween.DefaultPool;
        HeadlessHost? b = null;
        var other = new Thread(() => b = new HeadlessHost());
        other.UnsafeStart();
        Assert.True(other.Join(Blocking.Limit), "the thread did not end");
        try
        {
            // With two hosts alive there is no single one to fall back on, which is why the call
            // from a thread without a flow must throw.
            Assert.Null(FrameHost.OnlyRunning);
            Exception? refused = null;
            bool ran = false;
            outsideTheFlow(Foreign.UnsafeStartedThread, () =>
            {
                // Recording the exception keeps the lambda going, so the same thread can go on to
                // try the pool's own method.
                refused = Record.Exception(() => ZelTween.RunOnMainThread(() => { }));
                // A pool knows its host: handing the action to it works from anywhere.
                poolOfA.RunOnMainThread(() => ran = true);
            });
            Assert.IsType<InvalidOperationException>(refused);
            Assert.Contains("No frame host", refused!.Message);
            a.Step();
            Assert.True(ran);
        }
        finally
        {
            b!.Dispose();
        }
        Assert.Same(a.Host, FrameHost.OnlyRunning);
    }

    [Fact]
    public void ATimeSourcesAnswerReachesTheHostThatAskedFromAThreadOutsideItsFlowAndIsDroppedOnceItIsGone()
    {
        using var asking = new HeadlessHost();
        HeadlessHost? other = null;
        var t = new Thread(() => other = new HeadlessHost());
        t.UnsafeStart();
        Assert.True(t.Join(Blocking.Limit), "the thread did not end");
        try
        {
            int main = Environment.CurrentManagedThreadId, ranOn = -1;
            // The host is passed explicitly, so the answer finds its way although two hosts are
            // running.
            outsideTheFlow(Foreign.UnsafePoolWorkItem, () => MainThreadCallback.Run(asking.Host, () => ranOn = Environment.CurrentManagedThreadId));
            Assert.True(asking.StepUntil(() => ranOn != -1, 3));
            Assert.Equal(main, ranOn);

            bool late = false;
            var gone = asking.Host;
            // Disposed by hand ahead of the using, which disposes it again at the end of the
            // method, so Dispose has to bear a second call.
            asking.Dispose();
            // The late answer must be dropped quietly: if Run threw for the disposed host,
            // outsideTheFlow would rethrow it and fail the test.
            outsideTheFlow(Foreign.UnsafePoolWorkItem, () => MainThreadCallback.Run(gone, () => late = true));
            Assert.False(late);
        }
        finally
        {
            other!.Dispose();
        }
    }
}
