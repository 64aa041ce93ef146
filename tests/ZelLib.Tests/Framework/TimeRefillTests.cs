/*
 * Checks TimeRefillManager, which adds one unit to a count for every interval that passes, up to a
 * maximum, and shows the progress as FillRate and the time left. A test sets the count and the
 * time of the last refill, calls Setup, moves the clock by hand and steps a frame, in which the
 * manager compares the time now with the last refill. Changes of the count are noticed at once,
 * without a step, and the callbacks counter records how often the manager reported a change.
 */
using Engine;
using TestSupport;
using ZelDB.Variable;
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

    /// <summary>
    /// Read from the manager's own time source rather than the kit's clock, so expected values stay
    /// right when a network time has been set.
    /// </summary>
    private static long Now => ServerTimeManager.Instance.TimestampUnix;

    /// <summary>
    /// The starting values are written without notifying, so that setting up does not look like a
    /// spend. The time is cast to int, which fits the 2026 start; the tests that go fifty years
    /// ahead use a LongVariable instead.
    /// </summary>
    private TimeRefillManager refill(int have, long secondsSinceLast, int max = 5, int interval = 300)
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
        // 750 seconds are two intervals of 300 with 150 left over, so the count goes from 2 to 4
        // and the last refill becomes now. The leftover shows once, as a rate of 150 / 300 = 0.5,
        // and the next step measures from the new time and falls back to about zero.
        var m = refill(2, 750);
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
        // Ten intervals have passed but only three units fit. At the maximum nothing is being
        // waited for, so the rate is zero and the time left is empty.
        var m = refill(2, 3000);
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
        // A full count takes no notice of the old time: the step neither refills nor calls back.
        var m = refill(5, 10_000);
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
        // The count was already below the maximum, so an interval is running and its start must
        // stay. Moving it would cost the player the 100 seconds already waited.
        count.AsInt = 3;
        Assert.Equal(started, last.AsInt);
        Assert.Equal(1, callbacks);
        // The unit comes when the running interval ends, not a full interval after the spend.
        kit.H.Clock.UtcNow = kit.H.Clock.UtcNow.AddSeconds(200);
        kit.H.Step();
        Assert.Equal(4, count.AsInt);
    }

    /// <summary>
    /// The time left is interval * (1 - rate): 300 * 0.25 is 75 seconds, or 01:15, and 7450 * 0.5
    /// is 3725 seconds, or 1:02:05. The last case leaves 0.06 seconds, which reads as 00:00.
    /// </summary>
    [Theory]
    [InlineData(300, 0.75f, "01:15")]
    [InlineData(7450, 0.5f, "1:02:05")]
    [InlineData(300, 0f, "05:00")]
    [InlineData(3600, 0f, "1:00:00")]
    [InlineData(60, 0.999f, "00:00")]
    public void TheTimeLeftReadsMinutesAndSecondsUnderAnHourAndHoursFromAnHour(int interval, float rate, string shown)
    {
        var m = refill(1, 0, interval: interval);
        // The rate is written directly and no step follows, so the manager does not overwrite it
        // from the clock before the text is read.
        m.FillRate.AsFloat = rate;
        Assert.Equal(shown, m.LeftRefillTime);
    }

    [Fact]
    public void WithoutAPositiveIntervalNothingIsChecked()
    {
        // An interval of zero can't divide the elapsed time, so the check is left out and even
        // 10,000 seconds give nothing.
        var m = refill(1, 10_000, interval: 0);
        kit.H.Step(3);
        Assert.Equal(1, count.AsInt);
        Assert.Equal(0, callbacks);
    }

    // A clock set back leaves the last refill in the future: it is taken as now, so the bar never
    // reads below empty, the time left counts down from a whole interval and the unit comes.
    [Theory]
    [InlineData(1L)]
    [InlineData(150L)]
    [InlineData(50L * 365 * 24 * 3600)]
    public void ALastRefillInTheFutureIsTakenAsNow(long secondsAhead)
    {
        // A LongVariable is needed because the last case lies fifty years ahead, beyond what an
        // int can hold.
        var at = new LongVariable(Now + secondsAhead);
        count.AsIntWithoutNotify = 1;
        var m = new SceneObject("Lives").AddComponent<TimeRefillManager>();
        m.Setup(count, 5, 300, at, () => callbacks++);
        kit.H.Step();
        Assert.Equal(Now, at.AsLong);
        Assert.Equal(0f, m.FillRate.AsFloat);
        Assert.Equal("05:00", m.LeftRefillTime);
        // Nothing was refilled; the one callback reports the corrected time.
        Assert.Equal(1, callbacks);
        kit.H.Clock.UtcNow = kit.H.Clock.UtcNow.AddSeconds(150);
        kit.H.Step();
        Assert.Equal(0.5f, m.FillRate.AsFloat, 3);
        Assert.Equal("02:30", m.LeftRefillTime);
        Assert.Equal(1, count.AsInt);
        kit.H.Clock.UtcNow = kit.H.Clock.UtcNow.AddSeconds(150);
        kit.H.Step();
        Assert.Equal(2, count.AsInt);
        Assert.Equal(Now, at.AsLong);
        kit.H.Step();
        Assert.InRange(m.FillRate.AsFloat, 0f, 0.001f);
    }

    [Fact]
    public void AClockSetBackBeforeTheLastRefillStartsTheIntervalAtTheEarlierTime()
    {
        // The step at 150 seconds before start moves the last refill back to that time. At start
        // plus 300 seconds, 450 have passed since then, which is one whole interval and gives one
        // unit.
        var m = refill(1, 0);
        kit.H.Clock.UtcNow = kit.H.Clock.UtcNow.AddSeconds(-150);
        kit.H.Step();
        Assert.Equal(0f, m.FillRate.AsFloat);
        Assert.Equal(1, count.AsInt);
        Assert.Equal(300, m.LeftRefillSecond);
        // Back at the true time plus a whole interval: the unit has come.
        kit.H.Clock.UtcNow = start.AddSeconds(300);
        kit.H.Step();
        Assert.Equal(2, count.AsInt);
    }

    [Fact]
    public void ADeviceClockMovedAheadCountsAsTimeUnlessTheNetworkTimeIsKnown()
    {
        var m = refill(1, 0);
        // Without synchronisation the device's clock is all there is.
        kit.H.Clock.UtcNow = start.AddHours(1);
        // An hour is twelve intervals, so the count rises from 1 to its maximum of 5.
        kit.H.Step();
        Assert.Equal(5, count.AsInt);

        count.AsIntWithoutNotify = 1;
        last.AsIntWithoutNotify = (int)Now;
        // The clock jumps two more hours, but the network says only a minute has passed.
        kit.H.Clock.UtcNow = start.AddHours(3);
        // The network time is given after the jump, so the manager's time is one hour and one
        // minute past the start, whatever the device shows. Only 60 of 300 seconds have passed
        // since the last refill: a rate of 0.2 and no unit.
        ServerTimeManager.Instance.setDiff(start.AddHours(1).AddSeconds(60));
        kit.H.Step();
        Assert.Equal(1, count.AsInt);
        Assert.Equal(0.2f, m.FillRate.AsFloat, 3);
        Assert.Equal(ServerTimeState.Available, ServerTimeManager.Instance.State.AsEnum);
    }

    [Fact]
    public void FiftyYearsAheadTheTimeKeepsItsSixtyFourBitsAndRefillsOnlyWhatPassed()
    {
        kit.H.Clock.UtcNow = start.AddYears(50);
        Assert.True(Now > int.MaxValue);
        var at = new LongVariable(Now - 750);
        count.AsIntWithoutNotify = 2;
        var m = new SceneObject("Lives").AddComponent<TimeRefillManager>();
        m.Setup(count, 5, 300, at, () => callbacks++);
        kit.H.Step();
        Assert.Equal(4, count.AsInt);
        Assert.Equal(Now, at.AsLong);
        // A spend from full starts the interval now, and the next frame refills nothing.
        count.AsInt = 5;
        kit.H.Step();
        count.AsInt = 4;
        Assert.Equal(Now, at.AsLong);
        kit.H.Clock.UtcNow = kit.H.Clock.UtcNow.AddSeconds(150);
        kit.H.Step();
        Assert.Equal(4, count.AsInt);
        Assert.Equal(0.5f, m.FillRate.AsFloat, 3);
        Assert.Equal("02:30", m.LeftRefillTime);
    }

    [Fact]
    public void DestroyingTheComponentStopsChangesOfTheCountFromStartingIntervals()
    {
        var m = refill(5, 0);
        m.SceneObject.Destroy();
        kit.H.Step();
        // On a living component this drop from the maximum would start an interval and call back
        // once, so zero callbacks show that it no longer listens to the count.
        count.AsInt = 4;
        Assert.Equal(0, callbacks);
    }
}
