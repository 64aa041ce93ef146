/*
 * Plays a run of the game, ends it and starts another on the same database, to check the refill
 * across a restart. Each run has its own UiTestKit, which is disposed before db.NextRun moves on,
 * and makeLives registers the two properties and attaches a new TimeRefillManager to them. The
 * clock is set before the manager is made, so the time the game was closed is just the difference
 * between the clocks of the two runs.
 */
using System.Globalization;
using Engine;
using TestSupport;
using ZelDB.Core;
using ZelDB.Variable;
using ZelLib.Tests.DB;
using ZelUtil.ServerTime;
using ZelUtil.TimeRefill;

namespace ZelLib.Tests.Framework;

/// <summary>The saved count and time read back by a new run credit the intervals that passed while the game was closed.</summary>
public class TimeRefillRestartTests : IDisposable
{
    private static readonly DateTime start = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc);
    private readonly DbFixture db = new();

    public void Dispose() => db.Dispose();

    /// <summary>
    /// The defaults, 5 lives and time 0, matter only in the first run; later runs get the saved
    /// values. TableService.Save is the manager's callback, so a refill or a newly started interval
    /// writes the table.
    /// </summary>
    private static TimeRefillManager makeLives(out IVariable lives, out IVariable at)
    {
        lives = TableService.GetProperty("lives", new IntVariable(5))!;
        at = TableService.GetProperty("livesAt", new IntVariable(0))!;
        var m = new SceneObject("Lives").AddComponent<TimeRefillManager>();
        m.Setup(lives, 5, 300, at, TableService.Save);
        return m;
    }

    /// <summary>
    /// Starting from 2 lives with intervals of 300 seconds: 1000 seconds hold three whole intervals
    /// and give 5, 650 hold two and give 4, and 299 hold none and leave 2.
    /// </summary>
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
            makeLives(out var lives, out var at);
            kit.H.Step();
            // Only the first drop, from the full 5, starts the interval. The clock stands still
            // here, so the saved time is that of the spending.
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
            makeLives(out var lives, out var at);
            // Setup alone credits nothing: the values are still those of the last run, and the
            // count changes in the first step.
            Assert.Equal(2, lives.AsInt);
            Assert.Equal(spentAt, at.AsInt);
            kit.H.Step();
            Assert.Equal(expected, lives.AsInt);
        }
        db.NextRun();
        // A third run reads the count with no default to fall back on, so the credited value must
        // have been saved.
        Assert.Equal(expected, TableService.GetProperty("lives", null)!.AsInt);
    }

    [Fact]
    public void ATimeFiftyYearsAheadIsSavedAndReadBackWhole()
    {
        var later = start.AddYears(50);
        long spentAt;
        using (var kit = new UiTestKit())
        {
            kit.H.Clock.UtcNow = later;
            makeLives(out var lives, out var at);
            kit.H.Step();
            lives.AsInt = 4;
            lives.AsInt = 3;
            lives.AsInt = 2;
            // The year is 2076, past the 2038 limit of a 32-bit Unix time, so the value is read as
            // text and parsed to a long; AsInt could not hold it.
            spentAt = long.Parse(at.AsString, CultureInfo.InvariantCulture);
            Assert.Equal(ServerTimeManager.Instance.TimestampUnix, spentAt);
            Assert.True(spentAt > int.MaxValue);
        }

        db.NextRun();
        using (var kit = new UiTestKit())
        {
            kit.H.Clock.UtcNow = later.AddSeconds(650);
            makeLives(out var lives, out var at);
            Assert.Equal(spentAt.ToString(CultureInfo.InvariantCulture), at.AsString);
            kit.H.Step();
            Assert.Equal(4, lives.AsInt);
        }
    }
}
