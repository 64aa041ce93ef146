/*
 * Runs the callback and the awaited form of the splash through real table loading and checks what
 * they report and hand over, and in which order. The analytics library and the derived splashes
 * write into one static list through note, and a test compares that list with the expected
 * sequence. startSplash adds the component and steps frames until a hand-over appears; earlierRun
 * first leaves behind the data of a previous run where a case needs it. The list is cleared for
 * each test, and its lock lets notes come from other threads.
 */
using System.Diagnostics;
using Engine;
using TestSupport;
using ZelDB.Core;
using ZelDB.Storage;
using ZelLib.Tests.Services;
using ZelUtil.Analytics;
using ZelUtil.Splash;
using Events = ZelUtil.Analytics.Analytics;

namespace ZelLib.Tests.Splash;

/// <summary>
/// The event list and the analytics instance are static, and xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class SplashBaseTests : IDisposable
{
    // What happened, in order: analytics events and the derived operations, with whether they ran on the main thread.
    private static readonly List<string> happened = new();

    /// <summary>
    /// Starts without loading the tables, so that the splash does it. This field is built before
    /// the constructor body runs, so the fixture's reset cannot drop the library added there.
    /// </summary>
    private readonly ServicesFixture f = new(beginLoading: false);
    private readonly HeadlessHost h = new();
    private readonly LogCapture log = new();

    public SplashBaseTests()
    {
        lock (happened) happened.Clear();
        Events.Instance.AddLib(new RecordingLib());
    }

    public void Dispose()
    {
        log.Dispose();
        h.Dispose();
        f.Dispose();
    }

    private static void note(string what)
    {
        lock (happened) happened.Add(what);
    }

    private static string[] happenedSoFar()
    {
        lock (happened) return happened.ToArray();
    }

    private sealed class RecordingLib : IAnalyticsLib
    {
        public void Event(string eventName, IReadOnlyDictionary<string, object>? eventData, int count) =>
            note(eventName + (eventData == null ? "" : "{" + string.Join(",", eventData.Select(kv => kv.Key + "=" + kv.Value)) + "}"));
        public string TermsURL => "";
        public void SetUserConsent(bool isEnabled) { }
    }

    private sealed class CallbackSplash : SplashBase
    {
        protected override void OnLoadedTableService() => note("loaded");
        protected override void OnFailedToLoad(Result result) => note("failed " + result.Code);
    }

    private sealed class AwaitedSplash : SplashBaseAsync
    {
        public bool Throws;
        private int mainThread;

        /// <summary>
        /// Taken as the reference for the thread checks below. If the code after the awaited delay
        /// resumed elsewhere, its note would gain a suffix and the comparison of the lists would
        /// fail.
        /// </summary>
        protected override void Awake() => mainThread = Environment.CurrentManagedThreadId;

        protected override async Task OnLoadedTableServiceAsync()
        {
            note("loaded" + (Environment.CurrentManagedThreadId == mainThread ? "" : " off the main thread"));
            await Task.Delay(1);
            if (Throws) throw new InvalidOperationException("the derived start-up broke");
            note("loaded done" + (Environment.CurrentManagedThreadId == mainThread ? "" : " off the main thread"));
        }

        protected override Task OnFailedToLoadAsync(Result result)
        {
            note("failed " + result.Code);
            return Task.CompletedTask;
        }
    }

    // Frames until the splash has handed over (the loads and their waits take real time too).
    private void runUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        // The limit is in real time, since loading does not follow the frames. On a timeout the
        // assertion after the loop fails and lists what had happened by then.
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            h.Step();
            RealTime.Pause(1);
        }
        Assert.True(done(), "the splash did not hand over: " + string.Join(" | ", happenedSoFar()));
    }

    private Component startSplash(bool awaited)
    {
        var o = new SceneObject("Splash");
        Component splash = awaited ? o.AddComponent<AwaitedSplash>() : o.AddComponent<CallbackSplash>();
        runUntil(() => happenedSoFar().Any(e => e.StartsWith("loaded", StringComparison.Ordinal) || e.StartsWith("failed", StringComparison.Ordinal)));
        // The awaited form notes "loaded" before its delay, so the first wait can end too early to
        // see "loaded done"; this one lasts until the whole start-up task has ended.
        if (splash is SplashBaseAsync a) runUntil(() => a.StartUp?.IsCompleted == true);
        return splash;
    }

    // A run of the program before this one, without a splash.
    private void earlierRun(string? newVersion)
    {
        // The load leaves tables stored under version 1.0.0. The setting is changed only
        // afterwards, so the next start finds 1.0.0 in the data and 1.1.0 as its own version, and
        // reports an update. With null both stay equal and nothing is reported.
        Blocking.Run(TableService.LoadAsync);
        if (newVersion != null) Settings.Set(TableService.VERSION_SETTING, newVersion);
        f.Db.NextRun(beginLoading: false);
        // This start adds its libraries anew.
        Events.Instance.AddLib(new RecordingLib());
    }

    [Theory]
    [InlineData(false, "first")]
    [InlineData(true, "first")]
    [InlineData(false, "upgrade")]
    [InlineData(true, "upgrade")]
    [InlineData(false, "same")]
    [InlineData(true, "same")]
    [InlineData(false, "unreadable")]
    [InlineData(true, "unreadable")]
    public void TheSplashReportsAnInstallOrAnUpdateThenHandsOverOnce(bool awaited, string run)
    {
        if (run == "upgrade") earlierRun("1.1.0");
        if (run == "same") earlierRun(null);
        // The system table's file held shut by another program: every read fails, for now.
        if (run == "unreadable") File.WriteAllText(f.Db.PathOf(TableService.TABLENAME), "{\"data\":[]}");
        using var held = run == "unreadable" ? new FileStream(f.Db.PathOf(TableService.TABLENAME), FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null;
        startSplash(awaited);
        // Further frames give a second hand-over the chance to show up in the list.
        h.Step(3);

        string[] expected = run switch
        {
            "first" => new[] { "Install{version=1.0.0}", "loaded" },
            "upgrade" => new[] { "Update{from=1.0.0,to=1.1.0}", "loaded" },
            "same" => new[] { "loaded" },
            // The callback form's loader runs out of checks; the awaited form runs out of rounds.
            _ => new[] { awaited ? "failed 1" : "failed 999" },
        };
        if (awaited && run != "unreadable") expected = [.. expected, "loaded done"];
        Assert.Equal(expected, happenedSoFar());
        var lines = log.Messages().Where(m => m.StartsWith("[Install]", StringComparison.Ordinal) || m.StartsWith("[Update]", StringComparison.Ordinal));
        Assert.Equal(run switch { "first" => new[] { "[Install] Version:1.0.0" }, "upgrade" => new[] { "[Update] From:1.0.0 ,To:1.1.0" }, _ => Array.Empty<string>() }, lines);
    }

    [Fact]
    public void AnErrorOfTheDerivedStartUpEndsItInTheLogAndTheFramesGoOn()
    {
        var o = new SceneObject("Splash");
        // The object is inactive while the component is added and Throws is set, so the start-up
        // cannot run before the flag is in place.
        o.SetActive(false);
        var splash = o.AddComponent<AwaitedSplash>();
        splash.Throws = true;
        o.SetActive(true);
        runUntil(() => splash.StartUp?.IsCompleted == true);
        Assert.True(splash.StartUp!.IsCompletedSuccessfully);
        // The error falls between the two notes of the derived method, so "loaded" is there and
        // "loaded done" is not. The task still ends successfully because the error goes to the
        // log.
        Assert.Equal(new[] { "Install{version=1.0.0}", "loaded" }, happenedSoFar());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("the derived start-up broke", StringComparison.Ordinal));
        h.Step();
    }
}
