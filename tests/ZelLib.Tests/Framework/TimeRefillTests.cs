using Engine;
using TestSupport;
using ZelDB.Core;
using ZelDB.Variable;
using ZelLib.Tests.DB;
using ZelUtil.ServerTime;
using ZelUtil.TimeRefill;

namespace ZelLib.Tests.Framework;

public class TimeRefillTests : IDisposable
{
    private static readonly DateTime start = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc);

    private readonly UiTestKit kit = new();
    private readonly IntVariable count = new(0);
    private readonly IntVariable last = new(0);
    private int callbacks;

    public TimeRefillTests()
    {
        kit.H.Clock.UtcNow = start;
    }

    public void Dispose() => kit.Dispose();

    private static long Now => ServerTimeManager.Instance.TimestampUnix;

    private TimeRefillManager Refill(int have, long secondsSinceLast, int max = 5, int interval = 300)
    {
        count.AsIntWithoutNotify = have;
        last.AsIntWithoutNotify = (int)(Now - secondsSinceLast);
        var m = new SceneObject("Lives").AddComponent<TimeRefillManager>();
        m.Setup(count, max, interval, last, () => callbacks++);
        return m;
    }

    [Fact]
    public void WholeIntervalsRefillAtOnceAndThePartOfAnIntervalBeyondThemIsDropped()
    {
        var m = Refill(2, 750);
        var rates = new List<float>();
        m.FillRate.Subscribe(v => rates.Add(v.AsFloat), false);
        kit.H.Step();
        Assert.Equal(4, count.AsInt);
        Assert.Equal(Now, last.AsInt);
        Assert.Equal(1, callbacks);
        Assert.Equal(0.5f, rates[0], 4);
        kit.H.Step();
        Assert.InRange(m.FillRate.AsFloat, 0f, 0.001f);
        Assert.False(m.IsMax);
        Assert.Equal("05:00", m.LeftRefillTime);
        // Half an interval later the bar stands at half.
        kit.H.Clock.UtcNow = kit.H.Clock.UtcNow.AddSeconds(150);
        kit.H.Step();
        Assert.Equal(0.5f, m.FillRate.AsFloat, 2);
        Assert.Equal(4, count.AsInt);
    }

    [Fact]
    public void ARefillCappedAtTheMaximumFillsUpWithNoProgressAndCallsBackTwice()
    {
        var m = Refill(2, 3000);
        kit.H.Step();
        Assert.Equal(5, count.AsInt);
        Assert.Equal(0f, m.FillRate.AsFloat);
        Assert.Equal(2, callbacks);
        Assert.True(m.IsMax);
        Assert.Equal("", m.LeftRefillTime);
    }

    [Fact]
    public void SpendingFromAFullCountStartsTheIntervalButSpendingDuringARefillKeepsIt()
    {
        var m = Refill(5, 10_000);
        kit.H.Step();
        Assert.Equal(0f, m.FillRate.AsFloat);
        Assert.Equal(0, callbacks);

        count.AsInt = 4;
        Assert.Equal(Now, last.AsInt);
        Assert.Equal(1, callbacks);
        int started = last.AsInt;

        kit.H.Clock.UtcNow = kit.H.Clock.UtcNow.AddSeconds(100);
        kit.H.Step();
        Assert.True(m.FillRate.AsFloat > 0f);
        count.AsInt = 3;
        Assert.Equal(started, last.AsInt);
        Assert.Equal(1, callbacks);
        // The unit comes when the running interval ends, not a full interval after the spend.
        kit.H.Clock.UtcNow = kit.H.Clock.UtcNow.AddSeconds(200);
        kit.H.Step();
        Assert.Equal(4, count.AsInt);
    }

    [Theory]
    [InlineData(300, 0.75f, "01:15")]
    [InlineData(7450, 0.5f, "1:02:05")]
    [InlineData(300, 0f, "05:00")]
    [InlineData(3600, 0f, "1:00:00")]
    [InlineData(60, 0.999f, "00:00")]
    public void TheTimeLeftReadsMinutesAndSecondsUnderAnHourAndHoursFromAnHour(int interval, float rate, string shown)
    {
        var m = Refill(1, 0, interval: interval);
        m.FillRate.AsFloat = rate;
        Assert.Equal(shown, m.LeftRefillTime);
    }

    [Fact]
    public void WithoutAPositiveIntervalNothingIsChecked()
    {
        var m = Refill(1, 10_000, interval: 0);
        kit.H.Step(3);
        Assert.Equal(1, count.AsInt);
        Assert.Equal(0, callbacks);
    }

    [Fact]
    public void AClockSetBackBeforeTheLastRefillRefillsNothingUntilTimeCatchesUp()
    {
        var m = Refill(1, 0);
        kit.H.Clock.UtcNow = kit.H.Clock.UtcNow.AddSeconds(-150);
        kit.H.Step();
        Assert.Equal(-0.5f, m.FillRate.AsFloat, 3);
        Assert.Equal(1, count.AsInt);
        Assert.Equal(450, m.LeftRefillSecond);
        // Back at the true time plus a whole interval: the unit arrives as it would have.
        kit.H.Clock.UtcNow = start.AddSeconds(300);
        kit.H.Step();
        Assert.Equal(2, count.AsInt);
    }

    [Fact]
    public void ADeviceClockMovedAheadCountsAsTimeUnlessTheNetworkTimeIsKnown()
    {
        var m = Refill(1, 0);
        // Without synchronisation the device's clock is all there is.
        kit.H.Clock.UtcNow = start.AddHours(1);
        kit.H.Step();
        Assert.Equal(5, count.AsInt);

        count.AsIntWithoutNotify = 1;
        last.AsIntWithoutNotify = (int)Now;
        // The clock jumps two more hours, but the network says only a minute has passed.
        kit.H.Clock.UtcNow = start.AddHours(3);
        ServerTimeManager.Instance.setDiff(start.AddHours(1).AddSeconds(60));
        kit.H.Step();
        Assert.Equal(1, count.AsInt);
        Assert.Equal(0.2f, m.FillRate.AsFloat, 3);
        Assert.Equal(ServerTimeState.Available, ServerTimeManager.Instance.State.AsEnum);
    }

    [Fact]
    public void DestroyingTheComponentStopsChangesOfTheCountFromStartingIntervals()
    {
        var m = Refill(5, 0);
        m.SceneObject.Destroy();
        kit.H.Step();
        count.AsInt = 4;
        Assert.Equal(0, callbacks);
    }
}

/// <summary>The saved count and time read back by a new run credit the intervals that passed while the game was closed.</summary>
[Collection(ProcessState.Collection)]
public class TimeRefillRestartTests : IDisposable
{
    private static readonly DateTime start = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc);
    private readonly DbFixture db = new();

    public void Dispose() => db.Dispose();

    private static TimeRefillManager Lives(out IVariable lives, out IVariable at)
    {
        lives = TableService.GetProperty("lives", new IntVariable(5))!;
        at = TableService.GetProperty("livesAt", new IntVariable(0))!;
        var m = new SceneObject("Lives").AddComponent<TimeRefillManager>();
        m.Setup(lives, 5, 300, at, TableService.Save);
        return m;
    }

    [Theory]
    [InlineData(1000, 5)]
    [InlineData(650, 4)]
    [InlineData(299, 2)]
    public void ANewRunCreditsEveryWholeIntervalThatPassedUpToTheMaximum(int closedSeconds, int expected)
    {
        long spentAt;
        using (var kit = new UiTestKit())
        {
            kit.H.Clock.UtcNow = start;
            Lives(out var lives, out var at);
            kit.H.Step();
            lives.AsInt = 4;
            lives.AsInt = 3;
            lives.AsInt = 2;
            spentAt = at.AsInt;
            Assert.Equal(ServerTimeManager.Instance.TimestampUnix, spentAt);
        }

        db.NextRun();
        using (var kit = new UiTestKit())
        {
            kit.H.Clock.UtcNow = start.AddSeconds(closedSeconds);
            Lives(out var lives, out var at);
            Assert.Equal(2, lives.AsInt);
            Assert.Equal(spentAt, at.AsInt);
            kit.H.Step();
            Assert.Equal(expected, lives.AsInt);
        }
        db.NextRun();
        Assert.Equal(expected, TableService.GetProperty("lives", null)!.AsInt);
    }
}
