using Engine;

namespace ZelLib.Tests.Services;

/// <summary>
/// Delays on a clock of the test's own: a delay ends when the test runs the clock past it, and
/// what waits on it goes on at once on the test's thread (awaits of the main thread then wait
/// for the host's next frame, as they would in the game).
/// </summary>
public sealed class VirtualTimers
{
    private readonly List<(long Due, TaskCompletionSource Done)> pending = new();
    public long NowMs { get; private set; }
    public DateTime Start { get; } = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public DateTime UtcNow => Start.AddMilliseconds(NowMs);

    public Task Delay(TimeSpan t)
    {
        if (t <= TimeSpan.Zero) return Task.CompletedTask;
        var done = new TaskCompletionSource();
        lock (pending) pending.Add((NowMs + (long)Math.Ceiling(t.TotalMilliseconds), done));
        return done.Task;
    }

    /// <summary>Moves the clock on at once, for waits in which nothing is due.</summary>
    public void Jump(double seconds)
    {
        lock (pending)
            if (pending.Any(p => p.Due <= NowMs + (long)Math.Round(seconds * 1000))) throw new InvalidOperationException("a delay ends in the jump");
        NowMs += (long)Math.Round(seconds * 1000);
    }

    /// <summary>Moves the clock on in steps of 10 ms, ending what is due and running two frames after each step.</summary>
    public void Run(HeadlessHost host, double seconds)
    {
        long end = NowMs + (long)Math.Round(seconds * 1000);
        while (NowMs < end)
        {
            NowMs = Math.Min(end, NowMs + 10);
            List<TaskCompletionSource> due;
            lock (pending)
            {
                due = pending.Where(p => p.Due <= NowMs).OrderBy(p => p.Due).Select(p => p.Done).ToList();
                pending.RemoveAll(p => p.Due <= NowMs);
            }
            // Without a context, so what waits without one goes on here and now, not on the pool.
            var context = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try
            {
                foreach (var d in due) d.SetResult();
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(context);
            }
            host.Step();
            host.Step();
        }
    }
}
