namespace Engine.Tests.Core;

public class BlockingTests
{
    // The main thread's context is pumped only between frames, so a continuation posted to it
    // while the main thread blocks would never run: the work must not resume on the caller.
    [Fact]
    public void WorkAwaitingInsideEndsWhileTheMainThreadIsBlocked()
    {
        var (value, failure) = onUnpumpedMainThread(() => Blocking.Run(async () =>
        {
            await Task.Yield();
            await Task.Run(static () => { });
            return 42;
        }));
        Assert.Null(failure);
        Assert.Equal(42, value);
    }

    [Fact]
    public void AFailureComesOutAsItself()
    {
        var (_, failure) = onUnpumpedMainThread(() => Blocking.Run<int>(async () =>
        {
            await Task.Yield();
            throw new InvalidDataException("broken table");
        }));
        var error = Assert.IsType<InvalidDataException>(failure);
        Assert.Equal("broken table", error.Message);
    }

    [Fact]
    public void WorkThatNeverEndsFailsAtTheLimitInsteadOfHanging()
    {
        var never = new TaskCompletionSource<int>();
        var (_, failure) = onUnpumpedMainThread(() => Blocking.Run(() => never.Task, TimeSpan.FromMilliseconds(20)));
        Assert.IsType<TimeoutException>(failure);
    }

    [Fact]
    public void ASendToAMainThreadThatNeverPumpsFailsAtTheLimit()
    {
        var context = new MainThreadContext(-1) { SendLimit = TimeSpan.FromMilliseconds(20) };
        bool ran = false;
        Assert.Throws<TimeoutException>(() => context.Send(_ => ran = true, null));
        Assert.False(ran);
        // Sent work left behind still runs at the next pump, and fails nobody.
        context.Pump();
        Assert.True(ran);
    }

    private static (int Value, Exception? Failure) onUnpumpedMainThread(Func<int> call)
    {
        int value = 0;
        Exception? failure = null;
        var main = new Thread(() =>
        {
            SynchronizationContext.SetSynchronizationContext(new MainThreadContext(Environment.CurrentManagedThreadId));
            try { value = call(); }
            catch (Exception e) { failure = e; }
        })
        { IsBackground = true };
        main.Start();
        // Only ends a hung wait.
        Assert.True(main.Join(TimeSpan.FromSeconds(30)), "the blocked main thread never got its result");
        return (value, failure);
    }
}
