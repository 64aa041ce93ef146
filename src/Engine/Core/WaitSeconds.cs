namespace Engine;

/// <summary>Yield to resume after this many seconds of game (scaled) time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
