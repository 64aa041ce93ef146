using Microsoft.Extensions.Logging;

namespace Facetra.CloudServer;

/// <summary>
/// A warning that a flood would repeat: the first of a while is written as it happens, the rest
/// are counted and written as one line at the end of each period in which more came.
/// </summary>
internal sealed class LogTally(ILogger log, TimeSpan period, string what) : IDisposable
{
    private readonly object gate = new();
    private Timer? timer;
    private int counted;
    private bool disposed;

    /// <summary>One more; <paramref name="first"/> writes the line when it is the first of a while.</summary>
    public void Add(Action<ILogger> first)
    {
        lock (gate)
        {
            if (disposed) return;
            if (timer != null)
            {
                counted++;
                return;
            }
            timer = new Timer(_ => endPeriod(), null, period, Timeout.InfiniteTimeSpan);
        }
        first(log);
    }

    private void endPeriod()
    {
        int n;
        lock (gate)
        {
            if (disposed) return;
            n = counted;
            counted = 0;
            if (n > 0) timer!.Change(period, Timeout.InfiniteTimeSpan);
            else
            {
                timer!.Dispose();
                timer = null;
            }
        }
        if (n > 0) log.LogWarning("{What}: {Count} more in the last {Seconds} s", what, n, (int)period.TotalSeconds);
    }

    public void Dispose()
    {
        int n;
        lock (gate)
        {
            disposed = true;
            timer?.Dispose();
            timer = null;
            n = counted;
            counted = 0;
        }
        if (n > 0) log.LogWarning("{What}: {Count} more since the last line", what, n);
    }
}
