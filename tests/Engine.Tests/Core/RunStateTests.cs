using TestSupport;

namespace Engine.Tests.Core;

/// <summary>What a run keeps: the hosts one flow makes in turn share it, also after they end; other flows have theirs.</summary>
public class RunStateTests
{
    private sealed class Counter
    {
        public int Count;
    }

    [Fact]
    public void TheHostsOfOneFlowShareTheStateEvenAfterTheyEndWhileAnotherRunMakesItsOwn()
    {
        var state = new RunState<Counter>(() => new Counter());
        using (new HeadlessHost()) state.Value.Count = 1;
        var next = new HeadlessHost();
        Assert.Equal(1, state.Value.Count);
        var inPlace = new HeadlessHost();
        Assert.True(next.Host.IsDisposed);
        state.Value.Count++;
        inPlace.Dispose();
        Assert.Equal(2, state.Value.Count);

        // Another run, on its own thread, starts from nothing and leaves this one alone.
        Assert.Equal((0, 5), WorkerThread.RunOutsideFlow(() =>
        {
            using var other = new HeadlessHost();
            int before = state.Value.Count;
            state.Value.Count = 5;
            return (before, state.Value.Count);
        }));
        Assert.Equal(2, state.Value.Count);

        Assert.Equal(0, state.Renew().Count);
        Assert.Equal(0, state.Value.Count);
    }

    [Fact]
    public void AValueSetInARunHoldsForItsHostsWhileOtherRunsAndThreadsOutsideSeeTheProcesssValue()
    {
        var value = new RunValue<string>("process");
        Assert.Equal("process", WorkerThread.RunOutsideFlow(() => value.Value));
        using (new HeadlessHost()) value.Value = "run";
        Assert.Equal("run", value.Value);
        using var later = new HeadlessHost();
        Assert.Equal("run", value.Value);
        Assert.Equal(("process", "other"), WorkerThread.RunOutsideFlow(() =>
        {
            using var other = new HeadlessHost();
            string before = value.Value;
            value.Value = "other";
            return (before, value.Value);
        }));
        Assert.Equal("run", value.Value);
    }

    [Fact]
    public void AHookSetOnAHostOutlivesItWhetherTheNextHostReplacesItOrComesAfterItsDisposal()
    {
        var hook = new RunValue<string>("process");
        var first = new HeadlessHost();
        hook.Value = "fake";
        var inPlace = new HeadlessHost();
        Assert.True(first.Host.IsDisposed);
        Assert.Equal("fake", hook.Value);
        inPlace.Dispose();
        Assert.Equal("fake", hook.Value);
        using var afterDisposal = new HeadlessHost();
        Assert.Equal("fake", hook.Value);
    }

    // A next start in the same process: what the libraries keep is made afresh, the values set for
    // the run stay, and another run keeps its state.
    [Fact]
    public void TheNextRunOfAFlowForgetsWhatTheRunKeptButKeepsItsValuesAndLeavesOtherRunsAlone()
    {
        var state = new RunState<Counter>(() => new Counter());
        var value = new RunValue<string>("process");
        using var host = new HeadlessHost();
        state.Value.Count = 3;
        value.Value = "run";
        // Another run's next start leaves this one alone.
        Assert.Equal((0, "process"), WorkerThread.RunOutsideFlow(() =>
        {
            using var own = new HeadlessHost();
            state.Value.Count = 7;
            RunState.StartNext();
            return (state.Value.Count, value.Value);
        }));
        Assert.Equal(3, state.Value.Count);

        RunState.StartNext();
        Assert.Equal(0, state.Value.Count);
        Assert.Equal("run", value.Value);
    }

    // A run's sink hears the run's own lines until its next start, never another run's.
    [Fact]
    public void ARunsLogSinkHearsTheRunUntilItsNextStartAndNeverAnotherRun()
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        Log.AddRunSink(e => { lock (heard) heard.Add(e.Message); });
        Log.Info("run-sink one");
        WorkerThread.RunOutsideFlow(() =>
        {
            using var own = new HeadlessHost();
            Log.Info("run-sink other");
            return 0;
        });
        RunState.StartNext();
        Log.Info("run-sink after");
        lock (heard) Assert.Equal(["run-sink one"], heard.Where(m => m.StartsWith("run-sink", StringComparison.Ordinal)));
    }
}
