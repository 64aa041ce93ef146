using System.Globalization;
using Engine;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;
using ZelUtil.Analytics;
using ZelUtil.Tween;
using Events = ZelUtil.Analytics.Analytics;

namespace ZelUtil.SDKUtil;

/// <summary>
/// Brings the app services up once a run inside a time limit: analytics collection, the user
/// properties, log lines forwarded to the crash reporter, and remote configuration fetched into
/// a constants record (each column's name is its remote key). Also reports the A/B group once.
/// </summary>
public static class FirebaseUtil
{
    public const string AB_GROUP_COLUMN = "ab_group";

    // The A/B report of the run (the program's; each test its own).
    private static readonly RunState<AbReport> ab = new(static () => new AbReport());

    private sealed class AbReport
    {
        public int Count;
        public bool Sent;
        public IVariable? Group;
    }

    // Whether the run forwards its log lines yet (a sink of the run's, gone with it).
    private static readonly RunState<LogForward> logForward = new(static () => new LogForward());

    private sealed class LogForward
    {
        public int Added;
    }
    [ThreadStatic] private static bool forwarding;

    private static readonly RunValue<Func<TimeSpan, Task>> delay = new(static t => Task.Delay(t));
    private static readonly RunValue<Func<DateTime>> utcNow = new(static () => DateTime.UtcNow);

    /// <summary>The timers and short waits (tests run them on a clock of their own, for their run).</summary>
    internal static Func<TimeSpan, Task> Delay
    {
        get => delay.Value;
        set => delay.Value = value;
    }

    /// <summary>
    /// Makes the timers wait for <paramref name="host"/>'s clock as well, counted at the ends of its frames: a run
    /// whose time keeps with its frames (a controlled one, standing still between its commands) gives the services
    /// the time its frames had, whatever the machine's speed.
    /// </summary>
    public static void KeepTimeWith(FrameHost host)
    {
        var wall = Delay;
        Delay = t => Task.WhenAll(wall(t), framesPast(host, t));
    }

    private static Task framesPast(FrameHost host, TimeSpan t)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        host.MainThread.Post(_ =>
        {
            var until = host.Time.Realtime + t.TotalSeconds;
            void check()
            {
                if (host.Time.Realtime < until) return;
                host.FrameEnded -= check;
                done.TrySetResult();
            }
            host.FrameEnded += check;
        }, null);
        return done.Task;
    }

    /// <summary>The clock of the install hour.</summary>
    internal static Func<DateTime> UtcNow
    {
        get => utcNow.Value;
        set => utcNow.Value = value;
    }

    /// <summary>
    /// Races the SDK check (with everything that follows it) against a timer of
    /// <paramref name="timeout"/> seconds: 0 available, 1 not available, 2 the timer came first,
    /// 3 an error (its message). The loser is not stopped: a late check still does all its work.
    /// </summary>
    public static async Task<Result> InitFirebaseAsync(IRecordContainer constants, float timeout)
    {
        try
        {
            var dependency = checkAndFixDependenciesAsync(constants);
            var timer = Delay(TimeSpan.FromSeconds(timeout));
            if (await Task.WhenAny(dependency, timer) != dependency)
            {
                Log.Warning("firebase init timeout");
                logIfFaulted(dependency, "firebase init exception ");
                return new Result(2, "", 0, "");
            }
            if (await dependency == DependencyStatus.Available) return new Result(0, "", 0, "");
            Log.Warning("firebase init not available");
            return new Result(1, "", 0, "");
        }
        catch (Exception e)
        {
            Log.Error("firebase init exception " + e.Message);
            return new Result(3, "", 0, e.Message);
        }
    }

    /// <summary>
    /// Sends "ABGroup" once a run, as soon as remote values named a group (not empty, not "none"),
    /// or on the fourth call counted after they were applied whatever the group.
    /// </summary>
    public static void SendABTestEvent()
    {
        lock (FirebaseAnalytics.LOCK_CHECK)
        {
            var report = ab.Value;
            if (report.Sent || report.Group == null) return;
            report.Count++;
            var groupName = report.Group.AsString;
            if (!isNoGroup(groupName) || report.Count > 3)
            {
                report.Sent = true;
                Events.Event("ABGroup", new Dictionary<string, object>
                {
                    ["GroupName"] = groupName,
                    ["SessionCount"] = TableService.SessionCount,
                }, 1);
            }
        }
    }

    /// <summary>
    /// 1.2.3 reads 10203: the first part times 10000, the second times 100, the third; later parts
    /// are ignored. A part that is not a number, an empty one included, gives 0, as does a value
    /// too large for an int.
    /// </summary>
    public static int GetVersionNumber(string versionString)
    {
        try
        {
            if (!versionString.Contains('.')) return checked(parse(versionString) * 10000);
            var parts = versionString.Split('.');
            int number = checked(parse(parts[0]) * 10000 + parse(parts[1]) * 100);
            if (parts.Length >= 3) number = checked(number + parse(parts[2]));
            return number;
        }
        catch (Exception e) when (e is FormatException or OverflowException or NullReferenceException)
        {
            return 0;
        }

        static int parse(string part) => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>Only log lines; what follows a fetch runs whatever it says.</summary>
    public static Task FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) Log.Warning("Remoteconfig Fetch canceled.");
        // The reason names the file and why it does not read: the same line comes at every start.
        else if (fetchTask.IsFaulted) Log.Warning("Remoteconfig Fetch encountered an error. " + (fetchTask.Exception?.InnerException ?? fetchTask.Exception)?.Message);
        var info = Sdks.RemoteConfig.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                Log.Info("Remoteconfig Latest Fetch call still pending.");
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Log.Warning("Remoteconfig Fetch throttled until " + info.ThrottledEndTime);
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                Log.Warning("Remoteconfig Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Success:
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Remoteconfig Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                break;
        }
        return Task.CompletedTask;
    }

    private static async Task<DependencyStatus> checkAndFixDependenciesAsync(IRecordContainer constants)
    {
        // A no already given stays a no.
        Sdks.AnalyticsService.SetAnalyticsCollectionEnabled(!Events.Instance.IsRefused);
        var status = await Sdks.AppServices.CheckAndFixDependenciesAsync();
        if (status != DependencyStatus.Available) return status;
        // Once: a second listener would forward every line twice.
        if (Interlocked.Exchange(ref logForward.Value.Added, 1) == 0)
            Engine.Log.AddRunSink(static e => log(e.Message, e.StackTrace, levelName(e.Level)));
        try
        {
            setUserProperties();
        }
        catch (Exception e)
        {
            Log.Error("[Firebase] InitializationException property " + e.Message);
        }
        try
        {
            await remoteConfigAsync(constants, 2);
        }
        catch (Exception e)
        {
            Log.Error("[Firebase] InitializationException " + e.Message);
        }
        return DependencyStatus.Available;
    }

    private static void setUserProperties()
    {
        // They wait for the player's consent like the events.
        var version = TableService.ApplicationVersion();
        Events.SetUserProperty("SetupVersion", TableService.GetStringProperty("installVersion", version));
        Events.SetUserProperty("SetupDateHour", TableService.GetStringProperty("installDateHour", UtcNow().ToString("yyMMddHH", CultureInfo.InvariantCulture)));
        Events.SetUserProperty("SetupVersionNumber", GetVersionNumber(TableService.GetStringProperty("installVersion", version)).ToString(CultureInfo.InvariantCulture));
        Events.SetUserProperty("IsSetupNow", TableService.IsSetup ? "True" : "False");
        Events.SetUserId(TableService.UserId);
    }

    // The fetch against a timer; a fetch that ends later still activates and applies its values.
    private static async Task remoteConfigAsync(IRecordContainer constants, float timeout)
    {
        setRemoteConfigDefaultValue(constants);
        var fetch = fetchBranch(constants);
        var timer = Delay(TimeSpan.FromSeconds(timeout));
        if (await Task.WhenAny(fetch, timer) == fetch) await fetch;
        else logIfFaulted(fetch, "[Firebase] InitializationException ");
    }

    private static void setRemoteConfigDefaultValue(IRecordContainer constants)
    {
        Log.Info("setRemoteConfigDefaultValue");
        var defaults = new Dictionary<string, string>();
        foreach (var (name, node) in constants)
            if (node.AsVariable is { } v) defaults[name] = v.AsString;
        Sdks.RemoteConfig.SetDefaults(defaults);
    }

    // The fetch may end on any thread; activation and the writes into the record go to the main
    // thread. The branch ends when they are done, or with the first error on the way.
    private static Task fetchBranch(IRecordContainer constants)
    {
        var applied = new TaskCompletionSource();
        _ = fetchThenHandOver(constants, applied);
        return applied.Task;
    }

    private static async Task fetchThenHandOver(IRecordContainer constants, TaskCompletionSource applied)
    {
        try
        {
            var cacheExpiration = TableService.IsUpdate ? TimeSpan.Zero : TimeSpan.FromHours(12);
            await Delay(TimeSpan.FromMilliseconds(20)).ConfigureAwait(false);
            Task fetchTask;
            try { fetchTask = Sdks.RemoteConfig.FetchAsync(cacheExpiration); }
            catch (Exception e) { fetchTask = Task.FromException(e); }
            try { await fetchTask.ConfigureAwait(false); }
            catch (Exception) { /* told by FetchComplete */ }
            await FetchComplete(fetchTask).ConfigureAwait(false);
            ZelTween.RunOnMainThread(() => _ = applyFetched(constants, applied));
        }
        catch (Exception e)
        {
            applied.TrySetException(e);
        }
    }

    private static async Task applyFetched(IRecordContainer constants, TaskCompletionSource applied)
    {
        try
        {
            await Sdks.RemoteConfig.ActivateAsync();
            await Delay(TimeSpan.FromMilliseconds(20));
            updateConstant(constants);
            applied.TrySetResult();
        }
        catch (Exception e)
        {
            applied.TrySetException(e);
        }
    }

    private static void updateConstant(IRecordContainer constants)
    {
        var config = Sdks.RemoteConfig;
        foreach (var (name, node) in constants)
        {
            try
            {
                var text = config.GetValue(name);
                if (string.IsNullOrEmpty(text)) continue;
                var variable = node.AsVariable ?? throw new InvalidOperationException("not a scalar column");
                variable.AsString = text;
            }
            catch (Exception)
            {
                Log.Error("updateConstant error " + name);
            }
        }
        if (!constants.ContainsKey(AB_GROUP_COLUMN)) return;
        var group = constants[AB_GROUP_COLUMN].AsVariable;
        lock (FirebaseAnalytics.LOCK_CHECK) ab.Value.Group = group;
        var groupName = group?.AsString ?? "";
        if (!isNoGroup(groupName)) Events.SetUserProperty("ABGroup", groupName);
    }

    private static bool isNoGroup(string groupName) => groupName.Length == 0 || groupName.ToLowerInvariant() == "none";

    private static void log(string condition, string stackTrace, string type)
    {
        // A line the crash reporter itself causes is not forwarded again.
        if (forwarding) return;
        forwarding = true;
        try
        {
            lock (FirebaseAnalytics.LOCK_CHECK) Sdks.CrashReporter.Log(condition + "\n[stack]" + stackTrace + "\n[type]" + type);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine("[CrashReport] log line not forwarded: " + e.Message);
        }
        finally
        {
            forwarding = false;
        }
    }

    private static string levelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        LogLevel.Assert => "Assert",
        LogLevel.Exception => "Exception",
        _ => "Log",
    };

    private static void logIfFaulted(Task task, string prefix) =>
        task.ContinueWith(t => Log.Error(prefix + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
