/*
 * Shows the check-in popup, sprite digits, the spotlight overlay and skinned cards, each with
 * made-up content and each started as a scene of its own. Plain layout is built straight away,
 * while steps that need read tables, started components or measured canvases wait in the Begin
 * action of a starter component. AfterFirstFrame is such a starter for work that needs world
 * positions. The helpers table, card and skinOf serve only the skin screen.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Scenes;
using ZelDB.Core;
using ZelUtil.SkinSystem;
using ZelUtil.Translate;
using ZelUtil.UI;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the smaller pieces of the in-house UI: the daily check-in on its third
/// day, sprite texts of code-drawn digits, the spotlight guiding to two controls, and one card
/// widget in two skins.
/// </summary>
internal static class PeripheryScenes
{
    public const string CheckIn = "dev-check-in";
    public const string Digits = "dev-sprite-text";
    public const string Spotlight = "dev-spotlight";
    public const string Skins = "dev-skins";

    // The popup on the third day of a streak: two days taken, today's highlighted. The streak is
    // written into this run's data folder first, so the screen looks the same on every start.
    [DeveloperScreen(CheckIn, "the daily check-in on its third day (writes that streak into the data folder)")]
    private static void buildCheckIn()
    {
        DeveloperScenes.Screen("Arts");
        DeveloperScenes.Localisation();
        // Must come before the streak is written below, as the saved properties live in the system
        // table.
        GameTables.LoadNow(GameTablesStep.SystemTable);
        var popupCanvas = UiBuilder.Canvas("PopupCanvas", DrawOrders.Popups).SceneObject;
        var starter = popupCanvas.AddComponent<SceneStarter>();
        starter.Begin = () =>
        {
            // Built once the localisation has read its table.
            var popup = CheckInRewardPopupBuilder.Build(popupCanvas, 7);
            // A last check-in yesterday and a count of 2 make today the third day. The date
            // follows the local clock on each start, since a fixed one would not stay yesterday,
            // and the invariant culture keeps the player's language from altering its form.
            var yesterday = Time.LocalNow.AddDays(-1).ToString(CheckInRewardPopup.DATE_SAVE_FORMAT, CultureInfo.InvariantCulture);
            // Assigned as well as passed in, so a value left by an earlier run in the same folder
            // is replaced too.
            TableService.GetProperty("atDate", new ZelDB.Variable.StringVariable(yesterday))!.AsString = yesterday;
            TableService.GetProperty("atCount", new ZelDB.Variable.IntVariable(2))!.AsInt = 2;
            popup.Setup((icon, i) =>
            {
                // i counts from 0, so 6 is the last of the seven days and gets the larger star in
                // its own colour. The amounts below run from ×10 for i = 0 to ×70 for i = 6.
                bool big = i == 6;
                float size = big ? 104 : 84;
                icon.SetRewardIcon(big ? Sprite.Star(size, 5, 0.45f, "chest") : Sprite.Star(size, 5, 0.45f, "star"), new Vector2(size, size));
                icon.RewardIconImage!.Color = big ? new Color(0.95f, 0.45f, 0.3f) : new Color(0.98f, 0.7f, 0.15f);
                icon.SetRewardText("×" + (i + 1) * 10);
            }, TranslateManager.Instance.GetText("checkin_double"));
            popup.Open((_, _) => { });
            // Comes after Setup and Open, because the field is nullable and the ! relies on
            // today's icon being there by now.
            popup.todayRewardIcon!.Color = new Color(0.98f, 0.7f, 0.15f);
        };
    }

    // Rows of sprite texts drawn from the seven-segment atlas, each under a system-font label.
    [DeveloperScreen(Digits, "numbers drawn from code-drawn digit sprites")]
    private static void buildDigits()
    {
        var canvas = DeveloperScenes.Screen("Scores");
        var atlas = SegmentDigits.Atlas(110);
        var rows = new (string label, string text, Color color)[]
        {
            ("Score", "1234567890", Color.White),
            ("Time left", "12:45", new Color(1f, 0.82f, 0.3f)),
            ("Bonus", "+250", new Color(0.45f, 0.9f, 0.55f)),
            ("Ratio (a period shows the comma)", "3.14", new Color(0.55f, 0.75f, 1f)),
            ("Shortened from 88888 to 42", "88888", new Color(1f, 0.55f, 0.6f)),
        };
        var texts = new List<ZelUtil.SpriteText.SpriteText>();
        for (int i = 0; i < rows.Length; i++)
        {
            var (label, value, color) = rows[i];
            var caption = UiBuilder.Text(canvas, "Label" + i, label, 42, new Color(0.75f, 0.78f, 0.86f), TextAlign.Center, TextVerticalAlign.Middle);
            caption.Wrap = false;
            // Rows are 320 apart. A label is 60 high and its digits start 10 below it, so the last
            // row, i = 4, has its label at 1520 and its digits from 1590 to 1740.
            UiBuilder.TopLeft(caption.RectTransform, 40, 240 + i * 320, 1000, 60);
            var text = SpriteTextBuilder.Build(canvas, atlas, "Digits" + i);
            UiBuilder.TopLeft(text.RectTransform, 40, 310 + i * 320, 1000, 150);
            text.text = value;
            text.color = color;
            text.ApplySettings();
            texts.Add(text);
        }
        // Shortens a text that was already applied with five digits, so any left over from the
        // longer one would show. The row is picked by position, so 88888 must stay last.
        texts[^1].SetText("42");
    }

    // A home screen with a play button and a list of arts; the spotlight marks the button and one art.
    [DeveloperScreen(Spotlight, "the dim overlay marking a button and an art")]
    private static void buildSpotlight()
    {
        var canvas = DeveloperScenes.Screen("Home");
        for (int i = 0; i < 6; i++)
        {
            var tile = UiBuilder.Image(canvas, "Art" + i, Color.FromHsv(i / 6f, 0.5f, 0.85f), Sprite.Rounded(300, 300, 36));
            // Three tiles to a row with gaps of 30: i = 4 falls in column 1 of row 1, at 60 + 330
            // = 390 across and 260 + 330 = 590 down.
            UiBuilder.TopLeft(tile.RectTransform, 60 + (i % 3) * 330, 260 + (i / 3) * 330, 300, 300);
            var n = UiBuilder.Text(tile.SceneObject, "No", (i + 1).ToString(CultureInfo.InvariantCulture), 90, Color.White, TextAlign.Center, TextVerticalAlign.Middle);
            UiBuilder.Fill(n.RectTransform);
        }
        var (play, playText) = PopupParts.TextButton(canvas, "PlayButton", new Vector2(560, 170), PopupParts.PrimaryColor, Color.White, 64);
        playText.Value = "Play";
        var prt = play.RectTransform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0);
        prt.AnchoredPosition = new Vector2(0, 420);
        var hint = UiBuilder.Text(canvas, "Hint", "Tap Play to start your first art", 48, Color.White, TextAlign.Center, TextVerticalAlign.Middle);
        hint.Wrap = false;
        var hrt = hint.RectTransform;
        hrt.AnchorMin = hrt.AnchorMax = new Vector2(0.5f, 0);
        hrt.SizeDelta = new Vector2(1000, 80);
        hrt.AnchoredPosition = new Vector2(0, 640);

        // The order of 50 must stay below the hint canvas's 60, or the dim would cover the hint.
        var overlay = UiBuilder.Canvas("SpotlightCanvas", 50).SceneObject;
        var view = SpotlightViewBuilder.Build(overlay);
        // The hint stays readable above the dim.
        var hintCanvas = UiBuilder.Canvas("HintCanvas", 60).SceneObject;
        hint.SceneObject.SetParent(hintCanvas, true);
        // Placed once the canvases have taken the screen's size, so the world positions hold.
        overlay.AddComponent<AfterFirstFrame>().Begin = () =>
        {
            view.Open(null, 0.72f, 0.1f);
            // The mask is larger than what it marks: around the 560 by 170 button it leaves 130 at
            // each side and 75 above and below.
            view.SetMask(0, play.RectTransform.WorldRect.Center, new Vector2(820, 320));
            // Found by the name given in the loop, so this is the fifth tile, labelled 5. Its mask
            // leaves 80 on each side of the 300 tile.
            var second = canvas.Find("Art4")!.RectTransform!;
            view.SetMask(1, second.WorldRect.Center, new Vector2(460, 460));
            view.ShowSpotAnimation();
        };
    }

    // The same card twice: the upper one in the day skin, the lower one loaded in the day skin
    // and changed to the night skin when the screen starts.
    [DeveloperScreen(Skins, "one card in a day and in a night skin")]
    private static void buildSkins()
    {
        var canvas = DeveloperScenes.Screen("Skins");
        // The key joins the SkinPath and SkinName of the configs below and ends in SkinData, so a
        // skin's name and key must change together. Both skins hold the same six part names, which
        // are the ones card uses.
        SkinResources.RegisterSkinData("Skins/Card/Day/SkinData", table(
            ("panel", new Color(0.99f, 0.96f, 0.9f)), ("title", new Color(0.35f, 0.2f, 0.08f)), ("body", new Color(0.45f, 0.36f, 0.28f)),
            ("accent", new Color(0.98f, 0.65f, 0.12f)), ("button", new Color(0.95f, 0.5f, 0.2f)), ("buttonText", Color.White)));
        SkinResources.RegisterSkinData("Skins/Card/Night/SkinData", table(
            ("panel", new Color(0.12f, 0.15f, 0.3f)), ("title", new Color(0.92f, 0.94f, 1f)), ("body", new Color(0.7f, 0.75f, 0.9f)),
            ("accent", new Color(0.75f, 0.82f, 1f)), ("button", new Color(0.4f, 0.5f, 0.98f)), ("buttonText", Color.White)));
        var manager = new SceneObject("SkinManager").AddComponent<SkinManager>();
        // GroupName ties a config to the components given the same group in skinOf. With a group
        // each, the two cards can change skin separately although they share a SkinPath.
        manager.SkinConfigList.Add(new SkinConfig { GroupName = "UpperCard", SkinPath = "Skins/Card", SkinName = "Day" });
        manager.SkinConfigList.Add(new SkinConfig { GroupName = "LowerCard", SkinPath = "Skins/Card", SkinName = "Day" });
        card(canvas, "UpperCard", 240, "Day skin");
        card(canvas, "LowerCard", 960, "Night skin");
        // Only the lower group is named, so the upper card keeps its day skin. By the time Begin
        // runs, the configs and both cards exist.
        manager.SceneObject.AddComponent<SceneStarter>().Begin = () => SkinManager.Get("LowerCard").Load("Night");
    }

    /// <summary>
    /// Keeps the pairs in the order given and does not check for a part named twice.
    /// </summary>
    private static SkinScriptableData table(params (string part, Color color)[] colors)
    {
        var data = new SkinScriptableData();
        foreach (var (part, color) in colors) data.Colors.Add(new SkinColor(part, color));
        return data;
    }

    /// <summary>
    /// Builds one card with its graphics in grey, so a part that the skin does not reach shows up
    /// as grey. The group is also the panel's object name. Inner positions count from the panel, so
    /// top alone moves the card: 240 and 960 leave 100 between two cards 620 high.
    /// </summary>
    private static void card(SceneObject canvas, string group, float top, string skin)
    {
        var panel = UiBuilder.Image(canvas, group, Color.Gray, Sprite.Rounded(960, 620, 48));
        UiBuilder.TopLeft(panel.RectTransform, 60, top, 960, 620);
        skinOf<SkinUIImageColor>(panel.SceneObject, group, "panel").image = panel;

        var title = UiBuilder.Text(panel.SceneObject, "Title", "Daily puzzle", 68, Color.Gray, TextAlign.Left, TextVerticalAlign.Middle);
        title.Wrap = false;
        UiBuilder.TopLeft(title.RectTransform, 180, 60, 720, 90);
        skinOf<SkinUIText>(title.SceneObject, group, "title").text = title;
        var star = UiBuilder.Image(panel.SceneObject, "Star", Color.Gray, Sprite.Star(100));
        UiBuilder.TopLeft(star.RectTransform, 60, 55, 100, 100);
        skinOf<SkinUIImageColor>(star.SceneObject, group, "accent").image = star;

        var body = UiBuilder.Text(panel.SceneObject, "Body", "Finish three arts today for a bonus star. " + skin + ".", 46, Color.Gray, TextAlign.Left, TextVerticalAlign.Top);
        body.LineSpacing = 1.25f;
        UiBuilder.TopLeft(body.RectTransform, 60, 200, 840, 200);
        skinOf<SkinUIText>(body.SceneObject, group, "body").text = body;

        var (button, label) = PopupParts.TextButton(panel.SceneObject, "PlayButton", new Vector2(840, 150), Color.Gray, Color.Gray, 56);
        label.Value = "Play";
        UiBuilder.TopLeft(button.RectTransform, 60, 410, 840, 150);
        // The button has two graphics to colour, its background and its label, so the part names
        // sit on the list's entries instead of on the component.
        var graphics = skinOf<SkinUIGraphicsColor>(button.SceneObject, group, "");
        graphics.skinedObjects.Add(new SkinUIGraphicInfo(button.TargetGraphic, "button"));
        graphics.skinedObjects.Add(new SkinUIGraphicInfo(label, "buttonText"));
    }

    /// <summary>
    /// Adds a skin component tied to a group and to a part of its skin. It has no graphic yet: the
    /// caller sets that on the returned component.
    /// </summary>
    private static T skinOf<T>(SceneObject o, string group, string part) where T : SkinBase, new()
    {
        var s = o.AddComponent<T>();
        s.groupName = group;
        s.partsName = part;
        return s;
    }

    /// <summary>Runs its action on its second frame, after the first layout pass.</summary>
    private sealed class AfterFirstFrame : Component
    {
        /// <summary>
        /// Set by whoever adds the component, before its second Update; if it is null by then,
        /// nothing runs.
        /// </summary>
        public Action? Begin;
        private int frames;

        protected override void Update()
        {
            // Only the second call gets past this: the count is 1 on the first and 3 or more
            // later, so the action runs once. Clearing Begin then lets go of the objects it
            // captured.
            if (++frames != 2) return;
            Begin?.Invoke();
            Begin = null;
        }
    }
}
