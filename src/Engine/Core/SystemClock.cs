/*
 * Supplies real time from a Stopwatch started at construction, so RealtimeSeconds ignores system
 * clock changes.
 */
using System.Diagnostics;

namespace Engine;

public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double RealtimeSeconds => watch.Elapsed.TotalSeconds;
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}
