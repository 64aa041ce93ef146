/*
 * Checks how TableLoader works through its tables and retries the ones that fail, both in the
 * timed Load with a callback and in the awaitable LoadAsync with a retry count. ScriptedStorage
 * fails a set number of loads per table and logs the name at each request, so with one table the
 * length of Loads is the number of passes. The timed tests step a HeadlessHost to move the timer
 * and the delayed answers on, except the one that puts its own timer into the static
 * TableLoaderTimer.Current and has to restore it afterwards.
 */
using Engine;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

public class TableLoaderTests
{
    public sealed class Row : RecordContainer
    {
        public StringVariable Id = new();
        public Row() { AddManagedColumn("id", Id); }
    }

    /// <summary>A storage that fails the first N loads of each table, answering at once or after some frames.</summary>
    private sealed class ScriptedStorage(int failures, int delayFrames = 0) : ITableStorage
    {
        public readonly List<string> Loads = new();
        private readonly Dictionary<string, int> failed = new();

        public string StorageType => "Scripted";

        public void Save<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new() =>
            _callback?.Invoke(new Result(0, "", 0, ""));

        public void Load<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new()
        {
            // The outcome is decided and logged when the load is asked for, not when it is
            // answered, so Loads shows the order of requests even with a delay.
            var r = next(_table.Name);
            // Without a delay the callback runs before Load returns. With one, the answer comes
            // from a routine on the current host, so a HeadlessHost must exist.
            if (delayFrames == 0) { _callback?.Invoke(r); return; }
            FrameHost.RequireCurrent().Routines.Start(later(r, _callback));
        }

        /// <summary>
        /// The delay is ignored here: the task is complete when it is returned.
        /// </summary>
        public Task<Result> LoadAsync<T>(ITableContainer<T> _table, object? _parameter) where T : RecordContainer, new() =>
            Task.FromResult(next(_table.Name));

        private Result next(string name)
        {
            Loads.Add(name);
            // A name not seen yet leaves n at 0. With failures = 2 a table gets "io 1", then "io
            // 2", then code 0 from the third load on.
            failed.TryGetValue(name, out var n);
            if (n >= failures) return new Result(0, "", 0, "");
            failed[name] = n + 1;
            return new Result(2, "", 0, "io " + (n + 1));
        }

        private System.Collections.IEnumerator later(Result r, Action<Result>? cb)
        {
            // With delayFrames = 3 the routine yields three times and calls back when it is
            // resumed for the fourth time.
            for (int i = 0; i < delayFrames; i++) yield return null;
            cb?.Invoke(r);
        }
    }

    /// <summary>
    /// The tables share one storage, which counts failures by name, so each table fails its own
    /// first loads. They are added in the order of names.
    /// </summary>
    private static (TableLoader, ScriptedStorage) makeLoader(int failures, int delayFrames, params string[] names)
    {
        var storage = new ScriptedStorage(failures, delayFrames);
        var loader = new TableLoader();
        foreach (var n in names) loader.AddTable(new TableContainer<Row>(n), storage, null, null);
        return (loader, storage);
    }

    [Fact]
    public void TablesLoadInTheOrderAddedAndSucceedBeforeReturning()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        var (loader, storage) = makeLoader(0, 0, "A", "B", "C");
        Result? r = null;
        loader.Load(x => r = x, 3);
        Assert.Equal(0, r!.Code);
        Assert.Equal(new[] { "A", "B", "C" }, storage.Loads);
        // A load that succeeds on its first pass must leave no routine running on the host.
        Assert.Equal(0, h.Host.Routines.Count);
    }

    /// <summary>
    /// The first pass runs inside the call. Failures 2 with wait 3 takes three passes and answers
    /// at 3 s; failures 4 with wait 3 runs out at 3 + 1 = 4 s with code 999. Failures 9 with wait
    /// 10 shows that passes stop at 4 although the timer runs on to 11 s.
    /// </summary>
    [Theory]
    // failures, waitTime, expected code, seconds until the callback, passes
    [InlineData(1, 3, 0, 2, 2)]
    [InlineData(2, 3, 0, 3, 3)]
    [InlineData(3, 3, 0, 4, 4)]
    [InlineData(4, 3, 999, 4, 4)]
    [InlineData(1, 0, 999, 1, 1)]
    [InlineData(9, 10, 999, 11, 4)]
    public void RetriesOnceASecondAndGivesUpWhenTheTimerEnds(int failures, int waitTime, int code, int seconds, int passes)
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost(dt: 0.25f);
        var (loader, storage) = makeLoader(failures, 0, "T");
        Result? r = null;
        int calls = 0;
        loader.Load(x => { r = x; calls++; }, waitTime);
        float elapsed = 0;
        // The 30 s limit ends the loop if the callback never comes, so the test fails instead of
        // hanging.
        while (r == null && elapsed < 30) { h.Step(); elapsed += 0.25f; }
        Assert.Equal(code, r!.Code);
        // The tolerance is a little over one frame of 0.25 s, since the callback can only be seen
        // on a frame boundary.
        Assert.Equal(seconds, elapsed, 0.3);
        Assert.Equal(passes, storage.Loads.Count);
        // More time passes so that a second callback from a leftover timer would be caught.
        h.StepSeconds(5);
        Assert.Equal(1, calls);
        if (code == 999)
        {
            // A failed pass adds one line ending in a newline, and Split gives one piece more than
            // there are newlines, hence the minus 1.
            Assert.Equal(passes, r.Message.Split('\n').Length - 1);
            Assert.StartsWith("T/ leftCount : 1/io 1/2\n/filestring : /", r.Message);
        }
    }

    [Fact]
    public void APassCheckAloneDecidesInTheTimedLoad()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        // With 100 failures the storage cannot reach code 0 here, so a result of 0 can come from
        // the pass check alone, and after a single pass.
        var storage = new ScriptedStorage(100);
        var loader = new TableLoader();
        int checks = 0;
        loader.AddTable(new TableContainer<Row>("Checked"), storage, null, _ => { checks++; return true; });
        Result? r = null;
        loader.Load(x => r = x, 3);
        Assert.Equal((0, 1), (r!.Code, checks));
    }

    [Fact]
    public void LoadsThatAnswerLaterAreWaitedFor()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost(dt: 0.1f);
        var (loader, storage) = makeLoader(1, 3, "Slow", "Slower");
        Result? r = null;
        loader.Load(x => r = x, 3);
        Assert.Null(r);
        h.StepUntil(() => r != null, 100);
        Assert.Equal(0, r!.Code);
        // Two tables that fail once need two loads each, so a pass that did not wait for late
        // answers would show up as a different count.
        Assert.Equal(4, storage.Loads.Count);
    }

    [Fact]
    public void ATimerTheTweenEngineCancelsStillCallsBackOnce()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        var (loader, _) = makeLoader(5, 0, "K");
        var results = new List<Result>();
        loader.Load(results.Add, 3);
        h.Step(3);
        // Five failures keep the load pending at this point, so cancelling the tweens is what ends
        // it, with the reason at the end of the message.
        ZelUtil.Tween.ZelTween.CancelAll();
        h.Step(3);
        var r = Assert.Single(results);
        Assert.Equal(999, r.Code);
        Assert.EndsWith("cancelled", r.Message);
        // Six seconds is longer than the 3 + 1 s the load could have run, so a timer that survived
        // the cancel would have called back again.
        h.StepSeconds(6);
        Assert.Single(results);
    }

    [Fact]
    public void AKilledTimerStillCallsBackOnce()
    {
        using var f = new DbFixture();
        var killable = new KillableTimer();
        var old = TableLoaderTimer.Current;
        TableLoaderTimer.Current = killable;
        try
        {
            var (loader, _) = makeLoader(5, 0, "K");
            var results = new List<Result>();
            loader.Load(results.Add, 3);
            // This timer never ticks, so after the first failed pass the kill is the one thing
            // that can end the load. The second kill must not call back again.
            killable.Kill();
            killable.Kill();
            Assert.Equal(999, Assert.Single(results).Code);
        }
        finally { TableLoaderTimer.Current = old; }
    }

    private sealed class KillableTimer : ITableLoaderTimer, ITableLoaderTimerHandle
    {
        private Action? killed;
        public bool IsComplete => false;
        public void Cancel() { }
        public void Kill() => killed?.Invoke();

        /// <summary>
        /// Keeps only onKilled and returns itself as the handle; onRepeat and onComplete are never
        /// called.
        /// </summary>
        public ITableLoaderTimerHandle StartInterval(float seconds, int repeats, Action onRepeat, Action onComplete, Action onKilled)
        {
            killed = onKilled;
            return this;
        }
    }

    /// <summary>
    /// LoadAsync(3) allows 3 + 1 passes: three failures still succeed on the fourth, while four
    /// failures use them up and give code 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(3, 0, 4)]
    [InlineData(4, 1, 4)]
    public async Task AsyncLoadRunsAtMostRetriesPlusOnePasses(int failures, int code, int passes)
    {
        using var f = new DbFixture();
        using var log = new LogCapture();
        var (loader, storage) = makeLoader(failures, 0, "A");
        var r = await loader.LoadAsync(3);
        Assert.Equal(code, r.Code);
        Assert.Equal("", r.Message);
        Assert.Equal(passes, storage.Loads.Count);
        // A failed load logs one message, so the count equals the failures, capped by the four
        // passes.
        Assert.Equal(Math.Min(failures, 4), log.Messages().Count(m => m.StartsWith("Task failed load table A/ task.id 0/code 2")));
    }

    [Fact]
    public async Task AsyncLoadNeedsBothThePassCheckAndCodeZero()
    {
        using var f = new DbFixture();
        var storage = new ScriptedStorage(100);
        var loader = new TableLoader();
        int checks = 0;
        // The check approves in all four passes, yet the storage's code 2 keeps the load failing.
        // The timed load above accepts the same table after one check.
        loader.AddTable(new TableContainer<Row>("Checked"), storage, null, _ => { checks++; return true; });
        var r = await loader.LoadAsync(3);
        Assert.Equal((1, 4), (r.Code, checks));
    }

    [Fact]
    public void PreparedEntriesWithoutATableAreIgnored()
    {
        using var f = new DbFixture();
        var loader = new TableLoader();
        // The default entry holds no table. The loader has nothing to wait for, so it succeeds
        // inside the call, with no host needed.
        loader.AddTable(default(TableLoadData));
        Result? r = null;
        loader.Load(x => r = x, 3);
        Assert.Equal(0, r!.Code);
    }
}
