/*
 * Checks the queue behind ZelTween.RunOnMainThread: actions wait until the host steps, then run on
 * the stepping thread in the order they were queued. The tests queue from workers or from the main
 * thread, advance a HeadlessHost by hand and read what ran from a list or an EventLog, whose
 * entries carry the frame number.
 */
using Engine;
using ZelUtil.Tween;

namespace ZelLib.Tests.Tween;

public class MainThreadQueueTests
{
    [Fact]
    public void ActionsFromWorkerThreadsRunOnTheNextFrameOnTheMainThreadInOrder()
    {
        using var h = new HeadlessHost();
        _ = ZelTween.DefaultPool;
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int worker, int seq, int thread)>();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // The lambda captures variables, not values. Without the copy, actions run after
                // the loop would all read i as 50.
                int seq = i;
                ZelTween.RunOnMainThread(() => ran.Add((w, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) Assert.True(t.Join(Blocking.Limit), "the thread did not end");
        // Nothing may run while queuing. The list has no lock and relies on being filled from the
        // main thread alone.
        Assert.Empty(ran);
        h.Step();
        Assert.Equal(200, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.thread));
        // Each worker's actions keep the order it queued them in.
        foreach (var w in ran.GroupBy(r => r.worker))
            Assert.Equal(Enumerable.Range(0, 50), w.Select(r => r.seq));
        // A second frame shows that the 4 x 50 actions left the queue when they ran.
        h.Step();
        Assert.Equal(200, ran.Count);
    }

    [Fact]
    public void WorkerBeforeTheDefaultPoolExistsStillGetsItsActionRunOnTheMainThread()
    {
        using var h = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        // No pool has been asked for yet, so the worker's call is the first use of ZelTween under
        // this host.
        var worker = new Thread(() => ZelTween.RunOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        Assert.True(worker.Join(Blocking.Limit), "the thread did not end");
        Assert.True(h.StepUntil(() => ranOn != -1, 3));
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void ActionQueuedWhileDrainingRunsOnTheNextDrain()
    {
        using var h = new HeadlessHost();
        var log = new EventLog();
        ZelTween.RunOnMainThread(() =>
        {
            log.Add("outer");
            ZelTween.RunOnMainThread(log.On("inner"));
        });
        // outer runs in frame 1, and inner, queued during that drain, waits for frame 2. The third
        // frame would reveal a repeat.
        h.Step(3);
        Assert.Equal("1:outer 2:inner", log.ToString());
    }

    [Fact]
    public void ThrowingActionIsLoggedAndTheOthersRunExactlyOnce()
    {
        using var h = new HeadlessHost();
        using var capture = new LogCapture();
        var log = new EventLog();
        ZelTween.RunOnMainThread(log.On("a"));
        ZelTween.RunOnMainThread(() => throw new InvalidOperationException("queued failure"));
        ZelTween.RunOnMainThread(log.On("c"));
        // c still runs in frame 1 after the throw, and two further frames show that nothing was
        // put back into the queue.
        h.Step(3);
        Assert.Equal("1:a 1:c", log.ToString());
        Assert.True(capture.Contains("queued failure", LogLevel.Error));
    }
}
