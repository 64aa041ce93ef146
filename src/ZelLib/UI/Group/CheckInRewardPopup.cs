using System.Globalization;
using Engine;
using Engine.UI;
using ZelDB.Core;
using ZelDB.Variable;
using Events = ZelUtil.Analytics.Analytics;

namespace ZelUtil.UI;

/// <summary>
/// A daily check-in calendar: a row of days, one reward each, taken on consecutive days. The
/// time of the last check-in and the streak's length are kept in the saved properties "atDate"
/// and "atCount". The host fills the days and pays the rewards. It shows and hides itself and
/// is no screen of the screen flow. Dates are local: one check-in per calendar day.
/// </summary>
public class CheckInRewardPopup : Component
{
    public const string DATE_SAVE_FORMAT = "yyyyMMddHHmmss";
    public const string DATE_CHECK_FORMAT = "yyyyMMdd";
    public const string DEFAULT_DATE = "19990101010001";

    public Color normalColor = Color.White;
    public Color todayColor = Color.White;
    public Color checkedColor = Color.White;
    public Text? titleText, subtitleText;
    public List<CheckInRewardIcon> checkInRewardIcons = new();
    public SceneObject? takeButton;
    public Text? todayRewardTitleText;
    public Image? todayRewardIcon;
    public Text? todayRewardText;
    public SceneObject? doubleButton;
    public Text? doubleButtonText;
    [NonCopied] private IVariable? lastCheckDate;
    [NonCopied] private IVariable? lastCheckCount;
    [NonCopied] private Action<int, bool>? takeRewardCallback;

    /// <summary>Days in the current streak, today's check-in included.</summary>
    public int CheckCount => requireCount().AsInt;

    /// <summary>
    /// Binds the two saved properties (made with their defaults when missing), shows the double
    /// button with its text unless the text is empty, and lets the host fill every day.
    /// </summary>
    public void Setup(Action<CheckInRewardIcon, int> _iconSetupFunc, string _doubleText)
    {
        lastCheckDate = TableService.GetProperty("atDate", new StringVariable(DEFAULT_DATE));
        lastCheckCount = TableService.GetProperty("atCount", new IntVariable(0));
        if (string.IsNullOrEmpty(_doubleText)) doubleButton?.SetActive(false);
        else if (doubleButtonText != null) doubleButtonText.Value = _doubleText;
        for (int i = 0; i < checkInRewardIcons.Count; i++) _iconSetupFunc(checkInRewardIcons[i], i);
    }

    /// <summary>Whether today is still open: never while the clock stands before the last check-in.</summary>
    public bool ShouldOpen()
    {
        var now = Time.LocalNow;
        var saved = savedDate();
        if (saved > now) return false;
        return dayOf(saved) != dayOf(now);
    }

    /// <summary>Counts today's check-in, stamps it, marks the days and shows the popup.</summary>
    public void Open(Action<int, bool>? _takeRewardCallback)
    {
        if (!ShouldOpen()) throw new InvalidOperationException("Check-in reward can't open");
        takeRewardCallback = _takeRewardCallback;
        var now = Time.LocalNow;
        var saved = savedDate();
        var count = requireCount();
        int streak = dayOf(saved.AddDays(1)) == dayOf(now) ? count.AsInt + 1 : 1;
        // A streak whose last day was counted but never taken (the game quit first) starts again.
        if (streak > checkInRewardIcons.Count) streak = 1;
        count.AsInt = streak;
        for (int d = 0; d < checkInRewardIcons.Count; d++)
        {
            var icon = checkInRewardIcons[d];
            int day = d + 1;
            icon.EnableCheck(d < streak);
            if (day == streak)
            {
                icon.SetColor(todayColor);
                if (todayRewardIcon != null && icon.RewardIconImage is { } image)
                {
                    todayRewardIcon.Sprite = image.Sprite;
                    todayRewardIcon.RectTransform.Size = image.RectTransform.Size;
                }
                if (todayRewardText != null) todayRewardText.Value = icon.RewardString;
            }
            else icon.SetColor(day < streak ? checkedColor : normalColor);
        }
        requireDate().AsString = now.ToString(DATE_SAVE_FORMAT, CultureInfo.InvariantCulture);
        TableService.Save();
        SceneObject.SetActive(true);
    }

    /// <summary>Takes today's reward once.</summary>
    public void Take() => take(false);

    /// <summary>Takes today's reward twice.</summary>
    public void TakeDouble() => take(true);

    private void take(bool isDouble)
    {
        int dayIndex = requireCount().AsInt - 1;
        takeRewardCallback?.Invoke(dayIndex, isDouble);
        Events.Event("check_in_reward", new Dictionary<string, object> { ["isDouble"] = isDouble, ["dayIndex"] = dayIndex }, 1);
        if (requireCount().AsInt >= checkInRewardIcons.Count)
        {
            requireCount().AsInt = 0;
            requireDate().AsString = Time.LocalNow.ToString(DATE_SAVE_FORMAT, CultureInfo.InvariantCulture);
            TableService.Save();
        }
        SceneObject.SetActive(false);
    }

    // The last check-in; a stored text that is no date counts as none (long ago), so a damaged
    // value never locks the calendar.
    private DateTime savedDate()
    {
        var text = requireDate().AsString;
        if (DateTime.TryParseExact(text, DATE_SAVE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d;
        Log.Warning("[CheckInReward] unreadable atDate \"" + text + "\", taken as " + DEFAULT_DATE);
        return DateTime.ParseExact(DEFAULT_DATE, DATE_SAVE_FORMAT, CultureInfo.InvariantCulture);
    }

    private static string dayOf(DateTime t) => t.ToString(DATE_CHECK_FORMAT, CultureInfo.InvariantCulture);

    private IVariable requireDate() => lastCheckDate ?? throw new InvalidOperationException("[CheckInReward] Setup has not been called");

    private IVariable requireCount() => lastCheckCount ?? throw new InvalidOperationException("[CheckInReward] Setup has not been called");
}
