using System.Diagnostics;

namespace Engine;

/// <summary>Source of real time since start-up, replaceable in tests.</summary>
public interface IClock
{
    double RealtimeSeconds { get; }
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double RealtimeSeconds => watch.Elapsed.TotalSeconds;
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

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

/// <summary>Static view of the current host's time, for game code.</summary>
public static class Time
{
    private static GameTime T => FrameHost.RequireCurrent().Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float Now => (float)T.Time;
    public static float UnscaledNow => (float)T.UnscaledTime;
    public static int FrameCount => T.FrameCount;
    public static float Realtime => (float)T.Realtime;
    public static DateTime LocalNow => T.Clock.Now;
    public static DateTime UtcNow => T.Clock.UtcNow;
}
