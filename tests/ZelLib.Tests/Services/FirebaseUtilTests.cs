/*
 * Drives FirebaseUtil's start-up through local SDK services on virtual timers, so that limits of
 * several seconds can be tested without waiting for them. A typical test serves a JSON file of
 * remote values, calls InitFirebaseAsync with a Constants container and a limit of 3 seconds,
 * advances the timers together with the host, and then checks the result code, the container, the
 * log and the analytics files. The codes seen here are 0 for a finished start, 1 for unavailable
 * services, 2 for the time limit and 3 for an exception. Sdks and FirebaseUtil hold static state,
 * so a test must put its own service in place after the constructor has run and before it calls
 * InitFirebaseAsync.
 */
using Engine;
using TestSupport;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;
using ZelUtil.Analytics;
using ZelUtil.SDKUtil;

namespace ZelLib.Tests.Services;

public class FirebaseUtilTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case starts with its
    /// own fixture, clock, host and log. Initialisers run in this order, and Dispose releases the
    /// disposable ones in reverse.
    /// </summary>
    private readonly ServicesFixture f = new();
    private readonly VirtualTimers timers = new();
    private readonly HeadlessHost h = new();
    private readonly LogCapture log = new();

    public FirebaseUtilTests()
    {
        h.Step();
        useServices(0.1, 0.3);
    }

    public void Dispose()
    {
        log.Dispose();
        h.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Both durations are simulated latencies in virtual seconds. FirebaseUtil gets the same delay
    /// and clock as the two services, so its limits and their latencies are measured on one time
    /// line. A call replaces the services set before it, so a test with other latencies calls this
    /// again before starting.
    /// </summary>
    private void useServices(double checkSeconds, double fetchSeconds)
    {
        Sdks.AppServices = new LocalAppServices(timers.Delay, TimeSpan.FromSeconds(checkSeconds));
        Sdks.RemoteConfig = new LocalRemoteConfig(timers.Delay, () => timers.UtcNow, TimeSpan.FromSeconds(fetchSeconds));
        FirebaseUtil.Delay = timers.Delay;
        FirebaseUtil.UtcNow = () => timers.UtcNow;
    }

    /// <summary>The outcome of a start-up that must have ended by now.</summary>
    private static Result ended(Task<Result> init)
    {
        // The task moves on only when the virtual timers are run, so blocking on an unfinished one
        // could not end it. This check turns that case into an immediate failure with a clear
        // message.
        Assert.True(init.IsCompleted, "the start-up has not ended");
        return Blocking.Run(() => init);
    }

    /// <summary>
    /// Overwrites what was served before; call it before the timers reach the fetch.
    /// </summary>
    private void serve(string json) => File.WriteAllText(Path.Combine(f.Folder, LocalRemoteConfig.FILE_NAME), json);

    /// <summary>
    /// The column names, not the field names, must match the keys of the served JSON: AbGroup is
    /// filled from "ab_group". The defaults differ from the values the tests serve, so an applied
    /// value can be told from an untouched one.
    /// </summary>
    private sealed class Constants : RecordContainer
    {
        public readonly IntVariable QuickPlayLevelCount = new(3);
        public readonly BoolVariable EnableDifficulty = new(false);
        public readonly IntVariable HintPrice = new(10);
        public readonly StringVariable AbGroup = new("none");

        public Constants()
        {
            AddManagedColumn("QuickPlayLevelCount", QuickPlayLevelCount);
            AddManagedColumn("EnableDifficulty", EnableDifficulty);
            AddManagedColumn("HintPrice", HintPrice);
            AddManagedColumn("ab_group", AbGroup);
        }
    }

    /// <summary>
    /// Puts the four values in one line for a single comparison; an untouched container gives "3
    /// False 10 none".
    /// </summary>
    private string values(Constants c) => $"{c.QuickPlayLevelCount.AsInt} {c.EnableDifficulty.AsBool} {c.HintPrice.AsInt} {c.AbGroup.AsString}";

    /// <summary>
    /// Reads the analytics file in the order it was written and skips lines without a userProperty,
    /// such as the one carrying the userId. Each remaining line becomes "name=value".
    /// </summary>
    private List<string> userProperties() =>
        f.Lines(LocalAnalyticsService.FILE_NAME).Where(l => l.TryGetProperty("userProperty", out _))
            .Select(l => l.GetProperty("userProperty").GetString() + "=" + l.GetProperty("value").GetString()).ToList();

    /// <summary>
    /// The number is major * 10000 + minor * 100 + patch, so "1.10.5" gives 10000 + 1000 + 5 =
    /// 11005. Absent parts count as zero and a fourth part is ignored, but an empty or non-numeric
    /// part makes the whole result 0. "300000.1" also gives 0, because 300000 * 10000 is beyond the
    /// range of an int.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 10203)]
    [InlineData("1.2", 10200)]
    [InlineData("7", 70000)]
    [InlineData("1.2.3.4", 10203)]
    [InlineData("1.10.5", 11005)]
    [InlineData("1.x", 0)]
    [InlineData("1.2.", 0)]
    [InlineData("1..3", 0)]
    [InlineData("", 0)]
    [InlineData("300000.1", 0)]
    public void VersionNumbers(string version, int number) => Assert.Equal(number, FirebaseUtil.GetVersionNumber(version));

    [Fact]
    public void AQuickStartAppliesTheRemoteValuesSetsTheUserPropertiesAndForwardsTheLog()
    {
        // One value for each way of converting: a plain number is applied, the text "true" becomes
        // a bool, "lots" is no number and so leaves 10 and logs an error, and an empty text leaves
        // the default "none".
        serve("""{"QuickPlayLevelCount": 5, "EnableDifficulty": "true", "HintPrice": "lots", "ab_group": ""}""");
        var c = new Constants();
        var crash = new LocalCrashReporter();
        Sdks.CrashReporter = crash;
        var init = FirebaseUtil.InitFirebaseAsync(c, 3);
        // The check takes 0.1 s and the fetch 0.3 s, so both are over within 0.5 s.
        timers.Run(h, 0.5);

        Assert.True(init.IsCompleted);
        Assert.Equal(0, ended(init).Code);
        Assert.Equal("5 True 10 none", values(c));
        Assert.True(log.Contains("updateConstant error HintPrice", LogLevel.Error));
        Assert.True(log.Contains("Remoteconfig Remote data loaded and ready"));
        var install = TableService.GetStringProperty("installDateHour", "?");
        // The comparison fixes the order of the properties as well as their values. Version 1.0.0
        // gives the number 10000.
        Assert.Equal(new[] { "SetupVersion=1.0.0", "SetupDateHour=" + install, "SetupVersionNumber=10000", "IsSetupNow=True" }, userProperties());
        Assert.Contains(f.Lines(LocalAnalyticsService.FILE_NAME), l => l.TryGetProperty("userId", out var id) && id.GetString() == TableService.UserId);

        // Once started, each log call is forwarded to the crash reporter, whose newest entry is
        // the last in BufferedLines. The Info level appears there as "Log", and only the exception
        // brings text for the stack part.
        Log.Warning("low memory");
        Assert.Equal("low memory\n[stack]\n[type]Warning", crash.BufferedLines[^1]);
        Log.Info("hello");
        Assert.Equal("hello\n[stack]\n[type]Log", crash.BufferedLines[^1]);
        Log.Error("disk full");
        Assert.Equal("disk full\n[stack]\n[type]Error", crash.BufferedLines[^1]);
        Log.Write(LogLevel.Assert, "never here");
        Assert.Equal("never here\n[stack]\n[type]Assert", crash.BufferedLines[^1]);
        var thrown = throwAndCatch();
        Log.Exception(thrown, "saving");
        Assert.Contains(nameof(throwAndCatch), thrown.StackTrace);
        Assert.Equal("saving: " + thrown + "\n[stack]" + thrown.StackTrace + "\n[type]Exception", crash.BufferedLines[^1]);
    }

    [Fact]
    public void AStartWithoutARemoteFileKeepsTheDefaultsWithoutAWarning()
    {
        // Nothing is served here: a missing remote file is an ordinary state that ends with code
        // 0, unlike the unreadable file in the next test.
        var c = new Constants();
        var defaults = values(c);
        var init = FirebaseUtil.InitFirebaseAsync(c, 3);
        timers.Run(h, 0.5);

        Assert.True(init.IsCompleted);
        Assert.Equal(0, ended(init).Code);
        Assert.Equal(defaults, values(c));
        Assert.True(log.Contains("Remoteconfig Remote data loaded and ready", LogLevel.Info));
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The first row repeats a key and the second holds half of a surrogate pair. Both must be
    /// refused as a whole, with the reason passed on into the warning.
    /// </summary>
    [Theory]
    [InlineData("{\"HintPrice\": 5, \"HintPrice\": 6}", "Key: HintPrice")]
    [InlineData("{\"ab_group\": \"\\ud83d\"}", "surrogate")]
    public void AStartWhoseRemoteFileDoesNotReadSaysWhichFileAndWhyAndKeepsTheDefaults(string served, string reason)
    {
        serve(served);
        var c = new Constants();
        var defaults = values(c);
        var init = FirebaseUtil.InitFirebaseAsync(c, 3);
        timers.Run(h, 0.5);

        Assert.True(init.IsCompleted);
        Assert.Equal(defaults, values(c));
        // Exactly one such warning may appear, and it has to name the full path of the file as
        // well as the cause.
        var line = Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("Fetch encountered an error"));
        Assert.StartsWith("Remoteconfig Fetch encountered an error. ", line);
        Assert.Contains(Path.Combine(f.Folder, LocalRemoteConfig.FILE_NAME), line);
        Assert.Contains(reason, line);
    }

    /// <summary>
    /// The exception has to be really thrown, because StackTrace is null on one that was only
    /// constructed.
    /// </summary>
    private static InvalidOperationException throwAndCatch()
    {
        try { throw new InvalidOperationException("broken"); }
        catch (InvalidOperationException e) { return e; }
    }

    [Fact]
    public void ACheckThatNeverEndsGivesUpAtTheTimeLimit()
    {
        Sdks.AppServices = new NeverReady();
        var init = FirebaseUtil.InitFirebaseAsync(new Constants(), 3);
        // 2.9 s stays just under the limit of 3 s, and the next 0.2 s carries the clock to 3.1 s.
        timers.Run(h, 2.9);
        Assert.False(init.IsCompleted);
        timers.Run(h, 0.2);
        Assert.Equal(2, ended(init).Code);
        Assert.True(log.Contains("firebase init timeout"));
    }

    // A controlled run stands still between its commands: its limit waits for its frames too, and for the clock.
    [Fact]
    public void KeptWithTheFramesTheTimeLimitWaitsForTheFramesAndForTheClock()
    {
        Sdks.AppServices = new NeverReady();
        FirebaseUtil.KeepTimeWith(h.Host);
        var init = FirebaseUtil.InitFirebaseAsync(new Constants(), 3);
        // The clock passes the limit while the frames keep no time.
        h.Dt = 0;
        timers.Run(h, 3.5);
        h.Dt = 1f / 60;
        // 170 frames of 1/60 s make about 2.83 s of frame time, still short of 3 s although the
        // clock is already past it. The 20 frames after that bring the total to about 3.17 s.
        h.Step(170);
        Assert.False(init.IsCompleted);
        Assert.False(log.Contains("firebase init timeout"));
        h.Step(20);
        Assert.True(RealTime.StepUntil(h, () => init.IsCompleted));
        Assert.Equal(2, ended(init).Code);
        Assert.True(log.Contains("firebase init timeout"));

        // The frames pass the limit before the clock does.
        var again = FirebaseUtil.InitFirebaseAsync(new Constants(), 3);
        // 600 frames make 10 s of frame time while the virtual clock stands still, so only the
        // clock is now holding the limit back.
        h.Step(600);
        Assert.False(again.IsCompleted);
        timers.Run(h, 3.1);
        Assert.True(RealTime.StepUntil(h, () => again.IsCompleted));
        Assert.Equal(2, ended(again).Code);
    }

    [Fact]
    public void ASlowCheckAndASlowFetchTimeOutButTheValuesStillArriveOnTheMainThread()
    {
        // Each latency alone is under the limit of 3 s, but one after the other they need 3.5 s.
        useServices(1.5, 2);
        serve("""{"QuickPlayLevelCount": 7}""");
        var c = new Constants();
        // No managed thread has the id -1, so the later comparison also fails if the subscriber
        // was never called.
        int mainThread = Environment.CurrentManagedThreadId, appliedOn = -1;
        c.QuickPlayLevelCount.Subscribe(_ => appliedOn = Environment.CurrentManagedThreadId, false);
        var init = FirebaseUtil.InitFirebaseAsync(c, 3);
        timers.Run(h, 3.05);
        Assert.Equal(2, ended(init).Code);
        Assert.Equal(3, c.QuickPlayLevelCount.AsInt);
        // The check took 1.5 s, so the fetch (2 s, after 20 ms) lands at about 3.6 s.
        timers.Run(h, 0.7);
        Assert.Equal(7, c.QuickPlayLevelCount.AsInt);
        Assert.Equal(mainThread, appliedOn);
        // The time-out must not make the continued start-up set its properties a second time.
        Assert.Single(userProperties(), p => p.StartsWith("SetupVersion=", StringComparison.Ordinal));
    }

    [Fact]
    public void AFetchSlowerThanItsOwnLimitLetsTheStartUpEndAndAppliesLater()
    {
        useServices(0.1, 2.5);
        serve("""{"QuickPlayLevelCount": 8}""");
        var c = new Constants();
        var init = FirebaseUtil.InitFirebaseAsync(c, 3);
        // The fetch begins after the check at about 0.1 s and needs 2.5 s, so it lands at about
        // 2.6 s. The start-up has to be over at 2.2 s with the default still in place, and the
        // next 0.5 s reaches past the landing.
        timers.Run(h, 2.2);
        Assert.Equal(0, ended(init).Code);
        Assert.Equal(3, c.QuickPlayLevelCount.AsInt);
        timers.Run(h, 0.5);
        Assert.Equal(8, c.QuickPlayLevelCount.AsInt);
    }

    [Fact]
    public void WithoutTheServicesNothingIsSetUpAndTheGroupIsNeverReported()
    {
        Sdks.AppServices = new Unavailable();
        serve("""{"QuickPlayLevelCount": 5, "ab_group": "B"}""");
        var c = new Constants();
        var init = FirebaseUtil.InitFirebaseAsync(c, 3);
        timers.Run(h, 0.1);
        Assert.Equal(1, ended(init).Code);
        Assert.True(log.Contains("firebase init not available"));
        Assert.Equal("3 False 10 none", values(c));
        Assert.Empty(userProperties());
        // Five calls are more than the four after which an unnamed group is reported, so it is not
        // a low count that keeps the event back here.
        for (int i = 0; i < 5; i++) FirebaseUtil.SendABTestEvent();
        Assert.DoesNotContain("ABGroup", f.Events(LocalEngineAnalyticsService.FILE_NAME, "data"));
    }

    [Fact]
    public void AnErrorWhileStartingGivesCode3WithItsMessage()
    {
        // The exception is thrown inside the start-up and must come back as a result, not as a
        // faulted task.
        Sdks.AnalyticsService = new BrokenAnalytics();
        var init = FirebaseUtil.InitFirebaseAsync(new Constants(), 3);
        timers.Run(h, 0.1);
        Assert.Equal((3, "collection switch broken"), (ended(init).Code, ended(init).Message));
        Assert.True(log.Contains("firebase init exception collection switch broken", LogLevel.Error));
    }

    /// <summary>
    /// A real name such as "B" is sent on the first call and also set as a user property. "None"
    /// and "none" both count as unnamed: no property, and the event waits for the fourth call. The
    /// empty remote text leaves the container's default "none".
    /// </summary>
    [Theory]
    [InlineData("B", "B", true, 1)]
    [InlineData("None", "None", false, 4)]
    [InlineData("", "none", false, 4)]
    public void TheGroupIsReportedOnceWhenNamedOrOnTheFourthCountedCall(string remote, string group, bool property, int sendingCall)
    {
        serve("{\"ab_group\": \"" + remote + "\"}");
        for (int i = 0; i < 5; i++) FirebaseUtil.SendABTestEvent(); // before any values: not counted
        var init = FirebaseUtil.InitFirebaseAsync(new Constants(), 3);
        timers.Run(h, 0.5);
        Assert.Equal(0, ended(init).Code);
        Assert.Equal(property, userProperties().Contains("ABGroup=" + group));

        var expected = "ABGroup{GroupName=" + group + ",SessionCount=1}";
        for (int call = 1; call <= 6; call++)
        {
            FirebaseUtil.SendABTestEvent();
            int sent = f.Events(LocalEngineAnalyticsService.FILE_NAME, "data").Count(e => e == expected);
            // From the sending call on the count must stay at 1, so the remaining calls up to the
            // sixth prove that nothing is sent twice.
            Assert.Equal(call >= sendingCall ? 1 : 0, sent);
        }
        // Sent while holding the adapter's lock, which the adapter takes again on the same thread.
        Assert.Contains(expected, f.Events(LocalAnalyticsService.FILE_NAME, "parameters"));
    }

    /// <summary>
    /// The second run still sees 4 although the file already holds 6, which shows that the cache is
    /// used. Only the changed version makes the third run fetch the new value.
    /// </summary>
    [Fact]
    public void AfterAVersionUpdateTheFetchSkipsTheCache()
    {
        serve("""{"QuickPlayLevelCount": 4}""");
        run(4);
        serve("""{"QuickPlayLevelCount": 6}""");
        nextRun();
        run(4);
        Settings.Set(TableService.VERSION_SETTING, "1.1.0");
        nextRun();
        Assert.True(TableService.IsUpdate);
        run(6);
    }

    /// <summary>
    /// The services are built anew as in a fresh process, so a value kept between runs cannot come
    /// from the old LocalRemoteConfig object. The virtual clock is not reset and goes on from where
    /// it was.
    /// </summary>
    private void nextRun()
    {
        f.Db.NextRun();
        useServices(0.1, 0.3);
    }

    private void run(int expected)
    {
        var c = new Constants();
        var init = FirebaseUtil.InitFirebaseAsync(c, 3);
        timers.Run(h, 0.6);
        Assert.Equal(0, ended(init).Code);
        Assert.Equal(expected, c.QuickPlayLevelCount.AsInt);
    }

    [Fact]
    public void TheCrashReporterKeepsItsLatestLinesAndWritesThemWithTheMetadataInAReport()
    {
        var crash = new LocalCrashReporter();
        // With room for two lines, the third pushes out "a". The refused size of -1 must leave the
        // buffer as it was, which the report's log confirms further down.
        crash.SetLogBufferSize(2);
        crash.SetUserMetadata("UserId", "u-1");
        foreach (var line in new[] { "a", "b", "c" }) crash.Log(line);
        Assert.Equal(new[] { "b", "c" }, crash.BufferedLines);
        Assert.Throws<ArgumentOutOfRangeException>(() => crash.SetLogBufferSize(-1));
        Assert.True(crash.WriteReport(new InvalidOperationException("boom")));
        var report = Assert.Single(f.Lines(LocalCrashReporter.FILE_NAME));
        Assert.Equal("boom", report.GetProperty("message").GetString());
        Assert.Equal("u-1", report.GetProperty("metadata").GetProperty("UserId").GetString());
        Assert.Equal(new[] { "b", "c" }, report.GetProperty("log").EnumerateArray().Select(x => x.GetString()));
    }

    /// <summary>
    /// Nothing holds the completion source, so its task stays pending and only a time limit can end
    /// the wait.
    /// </summary>
    private sealed class NeverReady : IAppServicesSdk
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => new TaskCompletionSource<DependencyStatus>().Task;
        public DependencyStatus CheckDependencies() => DependencyStatus.NotChecked;
    }

    private sealed class Unavailable : IAppServicesSdk
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Unavailable);
        public DependencyStatus CheckDependencies() => DependencyStatus.Unavailable;
    }

    /// <summary>
    /// Only the collection switch throws; the other methods do nothing, so the message in the
    /// result can be traced to that one call.
    /// </summary>
    private sealed class BrokenAnalytics : IAnalyticsService
    {
        public void SetAnalyticsCollectionEnabled(bool enabled) => throw new InvalidOperationException("collection switch broken");
        public void SetUserProperty(string name, string value) { }
        public void SetUserId(string userId) { }
        public void LogEvent(string name) { }
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) { }
        public void SetCurrentScreen(string screenName, string screenClass) { }
    }
}
