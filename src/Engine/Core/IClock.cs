namespace Engine;

/// <summary>Source of real time since start-up, replaceable in tests.</summary>
public interface IClock
{
    double RealtimeSeconds { get; }
    DateTime Now { get; }
    DateTime UtcNow { get; }
}
