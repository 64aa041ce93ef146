/*
 * Forwards to the GameTime of the current host, looked up anew on each access, so values follow a
 * change of host. Now, UnscaledNow and Realtime are narrowed to float, so their steps grow coarser
 * as they grow.
 */
namespace Engine;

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
