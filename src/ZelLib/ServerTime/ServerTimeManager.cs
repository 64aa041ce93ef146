using ZelDB.Variable;
using ZelUtil.SingletonBase;

namespace ZelUtil.ServerTime;

/// <summary>
/// The difference in whole seconds between network time and the device clock, so time rewards
/// do not follow a clock set by hand. Readers are never refused: before any synchronisation the
/// offset is 0 and the times are the device's.
/// </summary>
public class ServerTimeManager : HardSingletonBase<ServerTimeManager>
{
    private static readonly DateTime unixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public EnumVariable<ServerTimeState> State = new(ServerTimeState.Ready);
    private long timeDiff;

    /// <summary>The device's local time plus the offset of the last successful synchronisation.</summary>
    public DateTime Now => deviceNow.AddSeconds(timeDiff);

    /// <summary>Whole seconds since 0001-01-01 of the local <see cref="Now"/>.</summary>
    public long Timestamp => Now.Ticks / TimeSpan.TicksPerSecond;

    /// <summary>
    /// Seconds from 1970-01-01 to the local <see cref="Now"/>, truncated toward zero: local wall-clock
    /// seconds, not universal ones. 64-bit, so it does not wrap in 2038.
    /// </summary>
    public long TimestampUnix => (Now.Ticks - unixEpoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>Network time minus device time, whole seconds.</summary>
    public long TimeDiff => timeDiff;

    /// <summary>Takes the offset from a network time: whole seconds, truncated toward zero.</summary>
    public void setDiff(DateTime _serverTime)
    {
        long server = _serverTime.ToLocalTime().Ticks;
        var local = deviceNow;
        timeDiff = (server - local.Ticks) / TimeSpan.TicksPerSecond;
        State.AsEnum = ServerTimeState.Available;
        Engine.Log.Info("Server time = " + _serverTime.ToLocalTime() + "/ Local time = " + local);
    }

    // The host's clock: the device's in a real run, the test's hand-set one in tests.
    private DateTime deviceNow => SceneObject.Host.Time.Clock.Now;
}
