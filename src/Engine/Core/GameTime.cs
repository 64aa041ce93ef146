namespace Engine;

/// <summary>Frame time of the current host.</summary>
public sealed class GameTime
{
    internal GameTime(IClock clock) { Clock = clock; }

    public IClock Clock { get; set; }
    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since the host started, at the start of this frame.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }
    public double Realtime => Clock.RealtimeSeconds;

    internal void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        Time += DeltaTime;
        UnscaledTime += dt;
        FrameCount++;
    }
}
