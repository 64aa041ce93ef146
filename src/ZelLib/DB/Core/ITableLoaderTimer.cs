namespace ZelDB.Core;

/// <summary>
/// The repeating timer the table loader waits on: ticks every <c>seconds</c>, <c>repeats</c>
/// times, then completes one interval after the last tick.
/// </summary>
public interface ITableLoaderTimer
{
    /// <param name="seconds">Length of one interval.</param>
    /// <param name="repeats">Number of ticks before the last interval.</param>
    /// <param name="onRepeat">Each tick.</param>
    /// <param name="onComplete">One interval after the last tick, unless cancelled.</param>
    /// <param name="onKilled">When the timer is stopped by anything but its handle (a scene change).</param>
    ITableLoaderTimerHandle StartInterval(float seconds, int repeats, Action onRepeat, Action onComplete, Action onKilled);
}
