using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.NumberGame;
using Facetra.Shared;
using ZelUtil.Translate;
using ZelUtil.UI;

namespace Facetra.Scenes.NumberGame;

/// <summary>
/// Builds the settings popup: a panel with the music, effects and vibration switches, and the
/// restart, level list, tips and privacy buttons; a tap beside the panel goes back to the stage.
/// </summary>
public static class SettingPopupBuilder
{
    private const float Width = 860, RowHeight = 120;

    /// <summary>The rows of the popup's texts: title, switches, then buttons (the privacy button's is <see cref="SettingPopup.PRIVACY_TEXT_ID"/>).</summary>
    public const string TitleId = "setting_title", BgmId = "setting_bgm", FxId = "setting_fx", HapticId = "setting_haptic",
        RestartId = "setting_restart", ListId = "setting_list", TipsId = "setting_tips", CloseId = "setting_close";

    /// <summary>Every row the popup reads.</summary>
    public static IReadOnlyList<string> TextIds { get; } = [TitleId, BgmId, FxId, HapticId, RestartId, ListId, TipsId, SettingPopup.PRIVACY_TEXT_ID, CloseId];

    public static SettingPopup Build(SceneObject parent, TutorialPopup? tutorialPopup)
    {
        var (root, backdrop, panel) = PopupParts.Frame(parent, "SettingPopup", Width);
        // Hidden first: the popup reads the preferences into its switches when it is first shown.
        root.SetActive(false);
        var popup = root.AddComponent<SettingPopup>();
        popup.tutorialPopup = tutorialPopup;
        backdrop.OnClick.AddListener(popup.Close);

        var title = PopupParts.Label(panel, "Title", 64, PopupParts.TextColor);
        title.MinFontSize = 40;
        SceneTexts.Bind(title, TitleId);
        UiBuilder.Size(title.SceneObject, -1, 100);
        popup.bgmButton = switchRow(panel, "Bgm", BgmId);
        popup.fxButton = switchRow(panel, "Fx", FxId);
        popup.vibrationButton = switchRow(panel, "Haptic", HapticId);
        button(panel, "Restart", RestartId, PopupParts.SecondaryColor, PopupParts.TextColor, popup.RestartGame);
        popup.listButton = button(panel, "MoveToList", ListId, PopupParts.SecondaryColor, PopupParts.TextColor, popup.MoveToList);
        button(panel, "Tutorial", TipsId, PopupParts.SecondaryColor, PopupParts.TextColor, popup.OpenTutorial);
        popup.privacyButton = button(panel, "Privacy", SettingPopup.PRIVACY_TEXT_ID, PopupParts.SecondaryColor, PopupParts.TextColor, popup.OpenPrivacy);
        popup.privacyLabel = popup.privacyButton.GetComponentInChildren<Text>(true);
        button(panel, "Close", CloseId, PopupParts.PrimaryColor, Color.White, popup.Close);
        // The consent choices, over the settings; hidden until the privacy button opens them.
        var privacy = GdprPopupBuilder.Build(parent, "PrivacyPopup");
        privacy.SceneObject.SetActive(false);
        popup.privacyPopup = privacy;
        return popup;
    }

    private static CheckButtonWithChangeSprite switchRow(SceneObject panel, string name, string labelId)
    {
        var row = UiBuilder.Object(name, panel);
        UiBuilder.Size(row, -1, RowHeight);
        var text = UiBuilder.Text(row, "Label", "", 50, PopupParts.TextColor, TextAlign.Left, TextVerticalAlign.Middle);
        text.Wrap = false;
        text.MinFontSize = 50 * PopupParts.LabelShrink;
        text.RaycastTarget = false;
        SceneTexts.Bind(text, labelId);
        UiBuilder.Inset(text.RectTransform, 10, 0, 200, 0);
        var knob = UiBuilder.Image(row, "Switch", ToolPalette.Green, Sprite.Circle(110));
        UiBuilder.AnchorAt(knob.RectTransform, new Vector2(1, 0.5f), new Vector2(-65, 0), new Vector2(110, 110));
        var tap = knob.SceneObject.AddComponent<PressButton>();
        var icon = UiBuilder.Image(knob.SceneObject, "State", Color.White, ZelSprites.Check(64));
        icon.RaycastTarget = false;
        UiBuilder.AnchorAt(icon.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var check = row.AddComponent<CheckButtonWithChangeSprite>();
        check.targetButton = tap;
        check.targetImage = icon;
        check.onSprite = ZelSprites.Check(64);
        check.offSprite = ZelSprites.Cross(64);
        // The knob is green while on and grey while off.
        check.IsSelect.Subscribe(v => knob.Color = v.AsBool ? ToolPalette.Green : GamePalette.Off, true);
        return check;
    }

    private static SceneObject button(SceneObject panel, string name, string labelId, Color color, Color textColor, Action click)
    {
        var (b, text) = PopupParts.TextButton(panel, name, new Vector2(Width - 112, 110), color, textColor, 46);
        SceneTexts.Bind(text, labelId);
        UiBuilder.Size(b.SceneObject, -1, 110);
        b.OnClick.AddListener(click);
        return b.SceneObject;
    }
}
