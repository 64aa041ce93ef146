/*
 * Keeps real time and UTC as settable values; Advance moves both together, while setting one
 * leaves the other unchanged.
 */
namespace Engine;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : IClock
{
    public double RealtimeSeconds { get; set; }
    public DateTime UtcNow { get; set; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public DateTime Now => UtcNow.ToLocalTime();
    public void Advance(double seconds)
    {
        RealtimeSeconds += seconds;
        UtcNow = UtcNow.AddSeconds(seconds);
    }
}
