using Engine;
using ZelDB.Core;
using ZelDB.Variable;
using ZelLib.Tests.DB;
using ZelLib.Tests.UI;
using ZelUtil.ServerTime;
using ZelUtil.TimeRefill;

namespace ZelLib.Tests.Framework;

public class TimeRefillTests : IDisposable
{
    private static readonly DateTime start = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc);

    private readonly UiKit kit = new();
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
    public void Whole_intervals_refill_at_once_and_the_part_of_an_interval_beyond_them_is_dropped()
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
    public void A_refill_capped_at_the_maximum_fills_up_with_no_progress_and_calls_back_twice()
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
    public void Spending_from_a_full_count_starts_the_interval_but_spending_during_a_refill_keeps_it()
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
    public void The_time_left_reads_minutes_and_seconds_under_an_hour_and_hours_from_an_hour(int interval, float rate, string shown)
    {
        var m = Refill(1, 0, interval: interval);
        m.FillRate.AsFloat = rate;
        Assert.Equal(shown, m.LeftRefillTime);
    }

    [Fact]
    public void Without_a_positive_interval_nothing_is_checked()
    {
        var m = Refill(1, 10_000, interval: 0);
        kit.H.Step(3);
        Assert.Equal(1, count.AsInt);
        Assert.Equal(0, callbacks);
    }

    [Fact]
    public void A_clock_set_back_before_the_last_refill_refills_nothing_until_time_catches_up()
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
    public void A_device_clock_moved_ahead_counts_as_time_unless_the_network_time_is_known()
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
    public void Destroying_the_component_stops_changes_of_the_count_from_starting_intervals()
    {
        var m = Refill(5, 0);
        m.SceneObject.Destroy();
        kit.H.Step();
        count.AsInt = 4;
        Assert.Equal(0, callbacks);
    }
}

/// <summary>The saved count and time read back by a new run credit the intervals that passed while the game was closed.</summary>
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
    public void A_new_run_credits_every_whole_interval_that_passed_up_to_the_maximum(int closedSeconds, int expected)
    {
        long spentAt;
        using (var kit = new UiKit())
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
        using (var kit = new UiKit())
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
