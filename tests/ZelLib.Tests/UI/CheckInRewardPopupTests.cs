/*
 * Plays the daily check-in popup through days of a clock that the tests set. A check-in moves the
 * clock, asks ShouldOpen, then calls Open, which already raises the streak and stamps the time;
 * Take or TakeDouble then closes the popup and hands the reward to the callback given to Open.
 * Streak and stamp live in the table properties atCount and atDate, so they outlast a popup and
 * can be read again after the database fixture starts a new run.
 */
using Engine;
using TestSupport;
using ZelDB.Core;
using ZelLib.Tests.DB;
using ZelUtil.Analytics;
using ZelUtil.UI;

namespace ZelLib.Tests.UI;

public class CheckInRewardPopupTests : IDisposable
{
    /// <summary>
    /// Stands in for an analytics library and keeps what is sent, so a test can read the event's
    /// name, data and count.
    /// </summary>
    private sealed class EventLog : IAnalyticsLib
    {
        public readonly List<(string Name, IReadOnlyDictionary<string, object>? Data, int Count)> Sent = new();
        public void Event(string eventName, IReadOnlyDictionary<string, object>? eventData, int count) => Sent.Add((eventName, eventData, count));
        public string TermsURL => "";
        public void SetUserConsent(bool isEnabled) { }
    }

    private readonly DbFixture db = new();
    /// <summary>
    /// Not readonly: the test of quitting disposes this kit and makes another, and Dispose then
    /// releases the newer one.
    /// </summary>
    private UiTestKit kit = new();
    private readonly EventLog events = new();
    /// <summary>
    /// What the Open callback received: the day counted from 0, and whether the reward was doubled.
    /// </summary>
    private readonly List<(int Day, bool Double)> taken = new();
    private CheckInRewardPopup popup;

    public CheckInRewardPopupTests()
    {
        // Analytics is one shared instance, so the library added here is removed again in Dispose;
        // otherwise it would go on receiving events from later tests.
        Analytics.Instance.AddLib(events);
        popup = make();
    }

    public void Dispose()
    {
        Analytics.Instance.RemoveLib(events);
        kit.Dispose();
        db.Dispose();
    }

    private CheckInRewardPopup make(string doubleText = "Twice")
    {
        // The "T:" prefix shows in an assertion that a text went through the translation function.
        var p = CheckInRewardPopupBuilder.Build(kit.Root, 7, id => "T:" + id);
        p.Setup((icon, i) =>
        {
            // Each day gets its own name, size and amount, such as "reward0", 80 and "x10" for day
            // one and "x70" for day seven, so a test can tell which day's reward is shown.
            icon.SetRewardIcon(Sprite.Star(80 + i * 10, name: "reward" + i), new System.Numerics.Vector2(80 + i * 10, 80 + i * 10));
            icon.SetRewardText("x" + (i + 1) * 10);
        }, doubleText);
        return p;
    }

    [Fact]
    public void ThePopupAsksForExactlyItsListedTranslationIds()
    {
        var asked = new HashSet<string>();
        CheckInRewardPopupBuilder.Build(kit.Root, 7, id => { asked.Add(id); return id; });
        // Both sides are sorted since only membership matters. An id asked for but not listed
        // fails, and so does one listed but never asked for.
        Assert.Equal(CheckInRewardPopupBuilder.TextIds.Order(), asked.Order());
    }

    /// <summary>Sets the clock to a local date and time, day 1 being 2026-03-01.</summary>
    private void at(int day, int hour = 10, int minute = 0) =>
        kit.H.Clock.UtcNow = new DateTime(2026, 3, 1, hour, minute, 0, DateTimeKind.Local).AddDays(day - 1).ToUniversalTime();

    private static string SavedDate => TableService.GetProperty("atDate", null)!.AsString;
    private static int SavedCount => TableService.GetProperty("atCount", null)!.AsInt;

    /// <summary>
    /// Checks in and returns the new streak. It does not take the reward, so the popup stays open
    /// until the caller does.
    /// </summary>
    private int checkIn(int day, int hour = 10, int minute = 0)
    {
        at(day, hour, minute);
        Assert.True(popup.ShouldOpen(), $"day {day} {hour}:{minute} should open");
        popup.Open((d, twice) => taken.Add((d, twice)));
        return popup.CheckCount;
    }

    [Fact]
    public void TheFirstCheckInOpensOnDayOneHighlightsItTicksItAndStampsNow()
    {
        at(1, 9, 30);
        // Before the first check-in the stored date lies in 1999, far enough back for the popup to
        // open.
        Assert.Equal("19990101010001", SavedDate);
        Assert.Equal(0, SavedCount);
        Assert.True(popup.ShouldOpen());
        Assert.False(popup.SceneObject.ActiveSelf);
        popup.Open(null);
        Assert.True(popup.SceneObject.ActiveSelf);
        // Open alone counts and stamps the day, before the reward is taken.
        Assert.Equal(1, SavedCount);
        Assert.Equal("20260301093000", SavedDate);

        var icons = popup.checkInRewardIcons;
        Assert.Equal(new[] { true, false, false, false, false, false, false }, icons.Select(i => i.check!.ActiveSelf));
        Assert.Equal(CheckInRewardPopupBuilder.TodayColor, icons[0].background!.Color);
        Assert.All(icons.Skip(1), i => Assert.Equal(CheckInRewardPopupBuilder.NormalColor, i.background!.Color));
        Assert.Equal("reward0", popup.todayRewardIcon!.Sprite!.Name);
        Assert.Equal(new System.Numerics.Vector2(80, 80), popup.todayRewardIcon.RectTransform.Size);
        Assert.Equal("x10", popup.todayRewardText!.Value);
        // Day labels count from 1, so the icon at index 2 reads day 3.
        Assert.Equal("T:checkin_day 3", icons[2].dayText!.Value);

        // Saved: a new run reads the same stamp and count.
        db.NextRun();
        Assert.Equal(("20260301093000", 1), (SavedDate, SavedCount));
    }

    [Fact]
    public void ASecondCheckInOnTheSameDayIsRefusedUntilTheDateChanges()
    {
        checkIn(2, 0, 5);
        foreach (var (h, m) in new[] { (0, 5), (12, 0), (23, 59) })
        {
            at(2, h, m);
            Assert.False(popup.ShouldOpen());
            var e = Assert.Throws<InvalidOperationException>(() => popup.Open(null));
            Assert.Equal("Check-in reward can't open", e.Message);
        }
        Assert.Equal(1, SavedCount);
        // Two minutes after the last refusal, but on a new date.
        at(3, 0, 1);
        Assert.True(popup.ShouldOpen());
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 3 }, new[] { 1, 1 })]
    [InlineData(new[] { 1, 2, 4, 5, 6 }, new[] { 1, 2, 1, 2, 3 })]
    [InlineData(new[] { 1, 2, 10 }, new[] { 1, 2, 1 })]
    public void ConsecutiveCalendarDaysGrowTheStreakAndAMissedDayStartsItAgain(int[] days, int[] counts)
    {
        var got = new List<int>();
        foreach (var d in days)
        {
            got.Add(checkIn(d));
            popup.Take();
        }
        Assert.Equal(counts, got);
    }

    [Theory]
    [InlineData(23, 59, 0, 1)]
    [InlineData(0, 1, 23, 59)]
    public void TheDayRollsOverAtMidnightOfTheLocalClockNotAfterADayOfHours(int h1, int m1, int h2, int m2)
    {
        checkIn(1, h1, m1);
        popup.Take();
        Assert.Equal(2, checkIn(2, h2, m2));
    }

    [Fact]
    public void AClockSetBackBeforeTheLastCheckInBlocksTheCheckInUntilItPassesThatTime()
    {
        checkIn(5, 10);
        popup.Take();
        // Back to the day before, and to earlier on the same day: both before the stamp.
        at(4, 22);
        Assert.False(popup.ShouldOpen());
        at(5, 9);
        Assert.False(popup.ShouldOpen());
        Assert.Throws<InvalidOperationException>(() => popup.Open(null));
        Assert.Equal(1, SavedCount);
        // The next day after the stamp counts on from it.
        Assert.Equal(2, checkIn(6, 8));
    }

    [Fact]
    public void AFullStreakResetsWhenItsLastRewardIsTakenAndTheNextDayStartsAtDayOne()
    {
        for (int d = 1; d <= 7; d++)
        {
            Assert.Equal(d, checkIn(d));
            // The seventh reward is left untaken so that the full calendar can be inspected before
            // taking it resets the streak.
            if (d < 7) popup.Take();
        }
        Assert.All(popup.checkInRewardIcons, i => Assert.True(i.check!.ActiveSelf));
        Assert.All(popup.checkInRewardIcons.Take(6), i => Assert.Equal(CheckInRewardPopupBuilder.CheckedColor, i.background!.Color));
        Assert.Equal("x70", popup.todayRewardText!.Value);
        // Taking the last reward stamps the time again. The later hour shows it: the saved date
        // ends in 184500, not in the 100000 of the check-in.
        at(7, 18, 45);
        popup.Take();
        Assert.Equal(6, taken[^1].Day);
        Assert.Equal(0, SavedCount);
        Assert.Equal("20260307184500", SavedDate);
        // The streak is back to 0, but the stamp still blocks a second check-in on the same date.
        Assert.False(popup.ShouldOpen());
        Assert.Equal(1, checkIn(8));
        Assert.Equal(new[] { true, false, false, false, false, false, false }, popup.checkInRewardIcons.Select(i => i.check!.ActiveSelf));
    }

    [Fact]
    public void QuittingBeforeTakingTheLastDayStillStartsANewStreakTheNextDay()
    {
        for (int d = 1; d <= 6; d++) { checkIn(d); popup.Take(); }
        checkIn(7);
        // The game quits here: the seventh day was counted and stamped, never taken.
        db.NextRun();
        kit.Dispose();
        kit = new UiTestKit();
        popup = make();
        // The saved streak is still 7 here because the reset on taking never ran, so the next
        // check-in itself must start again at 1 instead of going on to 8.
        Assert.Equal(1, checkIn(8));
        popup.Take();
        Assert.Equal(0, taken[^1].Day);
    }

    [Fact]
    public void TakingTwiceOnDayThreePaysDayIndexTwoDoubledAndReportsIt()
    {
        checkIn(1); popup.Take();
        checkIn(2); popup.Take();
        checkIn(3);
        // Drops the events sent so far, so that the single one expected below is from the doubled
        // take.
        events.Sent.Clear();
        popup.TakeDouble();
        Assert.Equal((2, true), taken[^1]);
        var (name, data, count) = Assert.Single(events.Sent);
        Assert.Equal("check_in_reward", name);
        Assert.Equal(1, count);
        Assert.Equal(true, data!["isDouble"]);
        Assert.Equal(2, data["dayIndex"]);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(new[] { (0, false), (1, false), (2, true) }, taken);
    }

    [Fact]
    public void WithoutADoubleTextTheDoubleButtonIsHidden()
    {
        Assert.True(popup.doubleButton!.ActiveSelf);
        Assert.Equal("Twice", popup.doubleButtonText!.Value);
        // An empty double text hides the double button and leaves the normal take button with its
        // translated label.
        var single = make("");
        Assert.False(single.doubleButton!.ActiveSelf);
        Assert.Equal("T:checkin_take", single.takeButton!.GetComponentInChildren<Engine.UI.Text>(true)!.Value);
    }

    [Fact]
    public void AStoredDateThatDoesNotReadCountsAsLongAgoInsteadOfLockingTheCalendar()
    {
        // A text that is no date must not block check-ins: it is logged as a warning, the streak
        // starts at 1, and the check-in replaces it with a readable stamp.
        TableService.GetProperty("atDate", null)!.AsString = "tomorrow";
        using var log = new LogCapture();
        at(3);
        Assert.True(popup.ShouldOpen());
        Assert.True(log.Contains("unreadable atDate", LogLevel.Warning));
        Assert.Equal(1, checkIn(3));
        Assert.Equal("20260303100000", SavedDate);
    }

    [Fact]
    public void TheButtonsTakeTheReward()
    {
        checkIn(1);
        kit.H.Step();
        // Goes through a real click rather than a call to TakeDouble, so it also covers the wiring
        // of the button.
        kit.ClickAfterLayout(popup.doubleButton!.GetComponent<Engine.UI.PressButton>()!);
        Assert.Equal((0, true), Assert.Single(taken));
        Assert.False(popup.SceneObject.ActiveSelf);
    }
}
