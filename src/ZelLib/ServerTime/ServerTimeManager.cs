using System.Diagnostics.CodeAnalysis;
using Engine;
using ZelDB.Variable;
using ZelUtil.Ads;
using ZelUtil.SingletonBase;
using ZelUtil.Tween;

namespace ZelUtil.ServerTime;

/// <summary>
/// The difference in whole seconds between network time and the device clock, so time rewards
/// do not follow a clock set by hand. An attempt asks web dates, the primary and the secondary
/// NTP host, then the daytime servers, and stops at the first that answers; when all fail it
/// retries after its time limit and doubles the limit (up to 300 s). Readers are never refused:
/// before a synchronisation, and during each attempt, the offset is 0 and the times are the device's.
/// </summary>
public class ServerTimeManager : HardSingletonBase<ServerTimeManager>
{
    public const string NTP_PRIMARY_SETTING = "serverTime.ntpPrimary";
    public const string NTP_SECONDARY_SETTING = "serverTime.ntpSecondary";
    public const int FIRST_TIMEOUT = 3;
    /// <summary>The longest wait between attempts, also the longest time limit of a source.</summary>
    public const int MAX_TIMEOUT = 300;

    private static readonly DateTime unixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Whether an advertisement is on screen: the ads facade's answer (a test replaces it for its run).</summary>
    public static Func<bool> IsShowingAds
    {
        get => isShowingAds.Value;
        set => isShowingAds.Value = value;
    }

    private static readonly RunValue<Func<bool>> isShowingAds = new(static () => AdsManager.Instance.IsShowingAds);

    public EnumVariable<ServerTimeState> State = new(ServerTimeState.Ready);
    private long timeDiff;
    private int timeout = FIRST_TIMEOUT;
    private readonly NtpClient ntpClient = new();

    /// <summary>The device's local time plus the offset of the last successful synchronisation.</summary>
    public DateTime Now => DeviceNow.AddSeconds(timeDiff);

    /// <summary>Whole seconds since 0001-01-01 of the local <see cref="Now"/>.</summary>
    public long Timestamp => Now.Ticks / TimeSpan.TicksPerSecond;

    /// <summary>
    /// Seconds from 1970-01-01 to the local <see cref="Now"/>, truncated toward zero: local wall-clock
    /// seconds, not universal ones. 64-bit, so it does not wrap in 2038.
    /// </summary>
    public long TimestampUnix => (Now.Ticks - unixEpoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>Network time minus device time, whole seconds.</summary>
    public long TimeDiff => timeDiff;

    /// <summary>The time limit the next attempt hands its sources, and the wait after it fails.</summary>
    public int Timeout => timeout;

    /// <summary>Starts an attempt, unless one runs or a retry is already waiting.</summary>
    public void Sync()
    {
        if (State.AsEnum == ServerTimeState.Fail) return;
        sync();
    }

    /// <summary>Back in the foreground, a synchronised clock is checked again (not while an advertisement shows).</summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) return;
        if (State.AsEnum == ServerTimeState.Available && !IsShowingAds()) Sync();
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void setTimeByInternet(bool success, DateTime time)
    {
        if (IsDestroyed) return;
        if (success) setDiff(time);
        else ntpClient.GetNetworkTime(Settings.GetString(NTP_PRIMARY_SETTING, ""), timeout, setTimeByNtpPrimary);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void setTimeByNtpPrimary(bool success, DateTime time)
    {
        if (IsDestroyed) return;
        if (success) setDiff(time);
        else ntpClient.GetNetworkTime(Settings.GetString(NTP_SECONDARY_SETTING, ""), timeout, setTimeByNtpSecondary);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void setTimeByNtpSecondary(bool success, DateTime time)
    {
        if (IsDestroyed) return;
        if (success) setDiff(time);
        else new NistClient().GetNetworkTime(timeout, setTimeByNist);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void setTimeByNist(bool success, DateTime time)
    {
        if (IsDestroyed) return;
        if (success)
        {
            setDiff(time);
            return;
        }
        Log.Info("time sync failed retry " + timeout);
        State.AsEnum = ServerTimeState.Fail;
        ZelTween.Delay(timeout).SetTargetObject(SceneObject).SubscribeComplete(sync);
        timeout = Math.Min(timeout * 2, MAX_TIMEOUT);
    }

    /// <summary>Takes the offset from a network time: whole seconds, truncated toward zero.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void setDiff(DateTime _serverTime)
    {
        var server = _serverTime.ToLocalTime();
        var device = DeviceNow;
        timeDiff = (server.Ticks - device.Ticks) / TimeSpan.TicksPerSecond;
        State.AsEnum = ServerTimeState.Available;
        timeout = FIRST_TIMEOUT;
        Log.Info("Server time = " + server + "/ Local time = " + device);
    }

    protected override void OnDestroy() => ZelTween.Cancel(SceneObject);

    private void sync()
    {
        if (IsDestroyed || State.AsEnum == ServerTimeState.Connecting) return;
        Log.Info("Sync ticks");
        State.AsEnum = ServerTimeState.Connecting;
        timeDiff = 0;
        InternetTime.GetTime(setTimeByInternet, timeout);
    }

    // The host's clock: the device's in a real run, the test's hand-set one in tests.
    private DateTime DeviceNow => SceneObject.Host.Time.Clock.Now;
}
