namespace Engine;

/// <summary>Yield to resume after this many seconds of real time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
