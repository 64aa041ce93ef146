/*
 * Lays out a check-in reward popup under a parent and hands back its component, inactive. Build
 * fills the panel from top to bottom and stores each part that changes later in a field of the
 * popup, so the builder itself keeps nothing between calls. Day cards and today's larger card go
 * through the same rewardCard helper and differ only in colour, shape and CardStyle. Reward
 * pictures and reward texts are left empty here, to be filled through the stored references.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZelUtil.Translate;

namespace ZelUtil.UI;

/// <summary>
/// Builds the check-in popup: a title and subtitle, the days in rows of four, today's reward
/// large, and the take and take-twice buttons. Texts come from the translation ids in
/// <see cref="TextIds"/>; the take-twice text is the caller's.
/// </summary>
public static class CheckInRewardPopupBuilder
{
    /// <summary>Every translation id the popup uses.</summary>
    public static readonly string[] TextIds = { "checkin_title", "checkin_subtitle", "checkin_day", "checkin_today", "checkin_take" };

    public static Color NormalColor { get; } = new(0.92f, 0.93f, 0.96f);
    public static Color TodayColor { get; } = new(1f, 0.84f, 0.42f);
    public static Color CheckedColor { get; } = new(0.76f, 0.9f, 0.79f);
    public static Color CheckColor { get; } = new(0.22f, 0.66f, 0.38f);
    public static Color TodayCardColor { get; } = new(0.96f, 0.96f, 0.98f);

    private const float PANEL_WIDTH = 960;
    private const int PER_ROW = 4;
    /// <summary>
    /// A full row takes 4 * 190 + 3 * 16 = 808, inside the 848 (PANEL_WIDTH - 112) that today's
    /// card is drawn at. Keep that sum in mind when changing the card width, the gap or PER_ROW.
    /// </summary>
    private static readonly Vector2 dayIconSize = new(190, 236);
    private const float DAY_GAP = 16;

    public static CheckInRewardPopup Build(SceneObject parent, int days = 7, Func<string, string>? translate = null, string name = "CheckInRewardPopup")
    {
        // The manager is touched only when no translate function is given. Texts are looked up
        // once, during the build, and stored as plain strings.
        var t = translate ?? TranslateManager.Instance.GetText;
        // The second part of the frame, the backdrop, is dropped, so no click on it is bound here.
        var (root, _, panel) = PopupParts.Frame(parent, name, PANEL_WIDTH);
        var popup = root.AddComponent<CheckInRewardPopup>();
        // Every day card is built in NormalColor; the other two state colours are only handed over
        // here, not applied.
        popup.normalColor = NormalColor;
        popup.todayColor = TodayColor;
        popup.checkedColor = CheckedColor;

        popup.titleText = PopupParts.Label(panel, "Title", 58, PopupParts.TextColor);
        popup.titleText.Value = t("checkin_title");
        popup.subtitleText = PopupParts.Label(panel, "Subtitle", 38, PopupParts.SubTextColor);
        popup.subtitleText.Value = t("checkin_subtitle");

        var grid = UiBuilder.Object("Days", panel);
        // Rounds up so that a part-filled last row still gets its height: 7 days give (7 + 3) / 4
        // = 2 rows and a grid 2 * 236 + 16 = 488 high.
        int rows = (days + PER_ROW - 1) / PER_ROW;
        UiBuilder.Size(grid, -1, rows * dayIconSize.Y + (rows - 1) * DAY_GAP);
        // Cards are added in day order, so index 0 of the list holds day 1.
        for (int d = 0; d < days; d++) popup.checkInRewardIcons.Add(dayIcon(grid, d, days, t("checkin_day") + " " + (d + 1)));

        var today = UiBuilder.Object("Today", panel);
        UiBuilder.Size(today, -1, 300);
        // The sprite is drawn at the card's own height, so the 300 here and in the Size call above
        // must change together.
        var (_, todayTitle, todayIcon, todayText) = rewardCard(today, TodayCardColor, Sprite.Rounded(PANEL_WIDTH - 112, 300, 36), t("checkin_today"), todayStyle);
        popup.todayRewardTitleText = todayTitle;
        popup.todayRewardIcon = todayIcon;
        popup.todayRewardText = todayText;

        var row = PopupParts.Row(panel, "Buttons", 124);
        var (take, takeText) = PopupParts.TextButton(row, "TakeButton", new Vector2(380, 124), PopupParts.SecondaryColor, PopupParts.TextColor, 42);
        takeText.Value = t("checkin_take");
        // The popup is passed as an argument because a static lambda can't capture it.
        take.OnClick.AddListener(popup, static p => p.Take());
        var (twice, twiceText) = PopupParts.TextButton(row, "DoubleButton", new Vector2(380, 124), PopupParts.PrimaryColor, Color.White, 42);
        twice.OnClick.AddListener(popup, static p => p.TakeDouble());
        popup.takeButton = take.SceneObject;
        popup.doubleButton = twice.SceneObject;
        popup.doubleButtonText = twiceText;

        // Hidden only after everything is bound; whoever calls Build has to activate it to show
        // it.
        root.SetActive(false);
        return popup;
    }

    // One day: a coloured card with its day label on top, the reward picture, its text, and a
    // round tick over the top-right corner once taken.
    private static CheckInRewardIcon dayIcon(SceneObject grid, int d, int days, string dayLabel)
    {
        int row = d / PER_ROW, col = d % PER_ROW;
        // The last row may hold fewer cards and is centred by its own width. With 7 days, the
        // second row has min(4, 7 - 4) = 3 cards and is 3 * 190 + 2 * 16 = 602 wide.
        int inRow = Math.Min(PER_ROW, days - row * PER_ROW);
        float rowWidth = inRow * dayIconSize.X + (inRow - 1) * DAY_GAP;
        var o = UiBuilder.Object("Day" + (d + 1), grid);
        var rt = o.RectTransform!;
        // Anchored and pivoted at the top centre, so x counts from the middle of the grid and y
        // runs downward as negative values.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = dayIconSize;
        // Starts at the row's left end, adds half a card to reach the first card's centre, then
        // steps by 206 per column. Day 5 of 7 lands at x = -301 + 95 = -206 and y = -252, and days
        // 6 and 7 at x = 0 and 206.
        rt.AnchoredPosition = new Vector2(-rowWidth / 2 + dayIconSize.X / 2 + col * (dayIconSize.X + DAY_GAP), -row * (dayIconSize.Y + DAY_GAP));

        var (bg, day, reward, text) = rewardCard(o, NormalColor, Sprite.Rounded(dayIconSize.X, dayIconSize.Y, 28), dayLabel, dayStyle);

        var check = UiBuilder.Image(o, "Check", CheckColor, Sprite.Circle(64));
        check.RaycastTarget = false;
        var crt = check.RectTransform;
        crt.AnchorMin = crt.AnchorMax = Vector2.One;
        crt.SizeDelta = new Vector2(64, 64);
        crt.AnchoredPosition = new Vector2(-14, -14);
        var tick = UiBuilder.Image(check.SceneObject, "Tick", Color.White, ZelSprites.Check(40));
        tick.RaycastTarget = false;
        // An inset of 12 on each side of the 64 circle leaves 40, the size the tick sprite is
        // drawn at.
        UiBuilder.Inset(tick.RectTransform, 12, 12, 12, 12);
        // The tick is a child of the circle, so switching this one object shows or hides both.
        check.SceneObject.SetActive(false);

        var icon = o.AddComponent<CheckInRewardIcon>();
        icon.background = bg;
        icon.dayText = day;
        icon.rewardIcon = reward;
        icon.rewardText = text;
        icon.check = check.SceneObject;
        return icon;
    }

    // Sizes of a reward card's label on top, its picture in the middle and its text at the bottom.
    private readonly record struct CardStyle(float LabelSize, float LabelOffset, float LabelHeight, float IconSize, float TextSize, float TextOffset, float TextHeight);

    /// <summary>
    /// Label offsets are negative (down from the top) and text offsets positive (up from the
    /// bottom). In a day card the label covers 10 to 58 below the top edge, and the text 12 to 62
    /// above the bottom edge.
    /// </summary>
    private static readonly CardStyle dayStyle = new(34, -10, 48, 90, 38, 12, 50);
    private static readonly CardStyle todayStyle = new(40, -24, 56, 120, 54, 20, 64);

    private static (Image background, Text label, Image icon, Text text) rewardCard(SceneObject o, Color color, Sprite shape, string label, CardStyle style)
    {
        var bg = UiBuilder.Image(o, "Background", color, shape);
        UiBuilder.Fill(bg.RectTransform);
        bg.RaycastTarget = false;
        var title = UiBuilder.Text(o, "Label", label, style.LabelSize, PopupParts.SubTextColor, TextAlign.Center, TextVerticalAlign.Middle);
        title.Wrap = false;
        band(title.RectTransform, 1f, style.LabelOffset, style.LabelHeight);
        // No sprite is set yet; with the aspect kept, a picture of another shape fits inside the
        // square box without stretching.
        var icon = UiBuilder.Image(o, "RewardIcon", Color.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.SizeDelta = new Vector2(style.IconSize, style.IconSize);
        icon.RectTransform.AnchoredPosition = new Vector2(0, 4);
        var text = UiBuilder.Text(o, "RewardText", "", style.TextSize, PopupParts.TextColor, TextAlign.Center, TextVerticalAlign.Middle);
        text.Wrap = false;
        band(text.RectTransform, 0f, style.TextOffset, style.TextHeight);
        return (bg, title, icon, text);
    }

    // A full-width band of a height, its centre at an offset from the top (edge 1) or bottom (edge 0).
    private static void band(RectTransform rt, float edge, float offset, float height)
    {
        rt.AnchorMin = new Vector2(0, edge);
        rt.AnchorMax = new Vector2(1, edge);
        // The pivot sits on the same edge as the anchors, so the offset is measured to the band's
        // near edge and the height grows inward from there.
        rt.Pivot = new Vector2(0.5f, edge);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = new Vector2(0, offset);
    }
}
