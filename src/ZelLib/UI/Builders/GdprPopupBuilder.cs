/*
 * Assembles the consent popup on the shared frame and wires each button to a method of the
 * GdprPopup component on the root. Build makes the four layers in turn; the helpers for titles,
 * messages, buttons and toggles create empty labels and add each one with its translation id to
 * popup.texts. Build also hands the popup its layers, toggles, terms label and table, which it
 * needs to switch modes and read the choices. The popup component must exist before the first
 * layer is filled, because the helpers write to it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZelUtil.TableView;
using ZelUtil.Translate;

namespace ZelUtil.UI;

/// <summary>
/// Builds the consent popup: four layers on one panel (the question, how data is used, the two
/// choices with the terms list, the warning after a choice was turned off). Its texts are
/// translation ids, filled when it opens.
/// </summary>
public static class GdprPopupBuilder
{
    private const float Width = 940;
    /// <summary>
    /// The 112 is the left and right padding of the panel from PopupParts.Frame, 56 + 56, which
    /// leaves 828 for the content. Change both together, or the rounded sprites and the list no
    /// longer match the width they are laid out in.
    /// </summary>
    private const float Inner = Width - 112;

    /// <summary>Every translation id the popup uses, in layer order.</summary>
    public static readonly string[] TextIds =
    {
        "gdpr_title", "gdpr_start_message", "gdpr_how_button", "gdpr_option_button", "gdpr_agree_all",
        "gdpr_how_title", "gdpr_how_message", "gdpr_back",
        "gdpr_option_title", "gdpr_analytics_consent", "gdpr_ads_consent", "gdpr_terms", "gdpr_apply",
        "gdpr_warning_title", "gdpr_warning_message", "gdpr_back_to_option", "gdpr_confirm",
    };

    public static GdprPopup Build(SceneObject parent, string name = "GdprPopup")
    {
        // The batch stays open until Build returns, and is also closed when a step throws.
        using var batch = parent.Host.BeginBatch();
        // The backdrop is dropped without a listener, so a tap beside the panel does not close
        // this popup as it does the exit popup.
        var (root, _, panel) = PopupParts.Frame(parent, name, Width);
        var popup = root.AddComponent<GdprPopup>();

        var start = makeLayer(panel, "StartLayer");
        title(popup, start, "gdpr_title");
        message(popup, start, "gdpr_start_message");
        var how = wide(popup, start, "HowButton", "gdpr_how_button");
        // The listeners are static lambdas that get the popup as an argument, so they capture
        // nothing.
        how.OnClick.AddListener(popup, static p => p.OpenHow());
        var startRow = PopupParts.Row(start, "Buttons", 124);
        choice(popup, startRow, "OptionButton", "gdpr_option_button", false).OnClick.AddListener(popup, static p => p.OpenOption());
        choice(popup, startRow, "AgreeButton", "gdpr_agree_all", true).OnClick.AddListener(popup, static p => p.AgreeAll());

        var howLayer = makeLayer(panel, "HowLayer");
        title(popup, howLayer, "gdpr_how_title");
        message(popup, howLayer, "gdpr_how_message");
        var howRow = PopupParts.Row(howLayer, "Buttons", 124);
        choice(popup, howRow, "BackButton", "gdpr_back", false).OnClick.AddListener(popup, static p => p.ModeTo(0));
        choice(popup, howRow, "AgreeButton", "gdpr_agree_all", true).OnClick.AddListener(popup, static p => p.AgreeAll());

        var option = makeLayer(panel, "OptionLayer");
        title(popup, option, "gdpr_option_title");
        popup.analyticsSettingButton = toggle(popup, option, "AnalyticsToggle", "gdpr_analytics_consent");
        popup.adsSettingButton = toggle(popup, option, "AdsToggle", "gdpr_ads_consent");
        var terms = PopupParts.Label(option, "TermsLabel", 34, PopupParts.SubTextColor, TextAlign.Left);
        popup.texts.Add(new TextTranslateInfo("gdpr_terms", terms));
        // The label is registered for translation like the others, but its object is also kept,
        // next to the table, so the popup can reach the terms heading by itself.
        popup.termsLabel = terms.SceneObject;
        popup.tableView = termsList(option);
        var optionRow = PopupParts.Row(option, "Buttons", 124);
        choice(popup, optionRow, "BackButton", "gdpr_back", false).OnClick.AddListener(popup, static p => p.ModeTo(0));
        // Apply only calls CheckSetting; ApplySetting is bound to the warning layer's confirm
        // button.
        choice(popup, optionRow, "ApplyButton", "gdpr_apply", true).OnClick.AddListener(popup, static p => p.CheckSetting());

        var warning = makeLayer(panel, "WarningLayer");
        title(popup, warning, "gdpr_warning_title");
        message(popup, warning, "gdpr_warning_message");
        var warningRow = PopupParts.Row(warning, "Buttons", 124);
        // Back leads to the options here, not to mode 0 as on the other layers, so the user can
        // change the choice that led to the warning.
        choice(popup, warningRow, "BackButton", "gdpr_back_to_option", false).OnClick.AddListener(popup, static p => p.OpenOption());
        choice(popup, warningRow, "ConfirmButton", "gdpr_confirm", true).OnClick.AddListener(popup, static p => p.ApplySetting());

        // Build switches no layer off; which one shows is left to the popup's mode.
        popup.startLayer = start;
        popup.howLayer = howLayer;
        popup.optionLayer = option;
        popup.warningLayer = warning;
        return popup;
    }

    // A layer stacks its parts like the panel does; only the layer of the popup's mode is active.
    private static SceneObject makeLayer(SceneObject panel, string name)
    {
        var layer = UiBuilder.Object(name, panel);
        // The settings repeat those of the panel's group, but without a ContentSizeFitter: the
        // panel's group already controls the height of its children, the layers.
        var g = layer.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 34;
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        g.ChildForceExpandWidth = true;
        g.ChildAlignment = Alignment.Top;
        return layer;
    }

    private static void title(GdprPopup popup, SceneObject layer, string id)
    {
        var t = PopupParts.Label(layer, "Title", 54, PopupParts.TextColor);
        popup.texts.Add(new TextTranslateInfo(id, t));
    }

    private static void message(GdprPopup popup, SceneObject layer, string id)
    {
        var t = PopupParts.Label(layer, "Message", 40, PopupParts.TextColor, TextAlign.Left);
        popup.texts.Add(new TextTranslateInfo(id, t));
    }

    /// <summary>
    /// Makes one of the two buttons of a row, in the strong colour when primary, and returns it so
    /// that the caller can attach the listener.
    /// </summary>
    private static Button choice(GdprPopup popup, SceneObject row, string name, string id, bool primary)
    {
        // The width of 380 is only a starting size, because the row stretches its children: an
        // even share for two buttons is (828 - 30) / 2 = 399.
        var (b, label) = primary
            ? PopupParts.TextButton(row, name, new Vector2(380, 124), PopupParts.PrimaryColor, Color.White, 40)
            : PopupParts.TextButton(row, name, new Vector2(380, 124), PopupParts.SecondaryColor, PopupParts.TextColor, 40);
        popup.texts.Add(new TextTranslateInfo(id, label));
        return b;
    }

    private static Button wide(GdprPopup popup, SceneObject layer, string name, string id)
    {
        var (b, label) = PopupParts.TextButton(layer, name, new Vector2(Inner, 100), PopupParts.PanelColor, PopupParts.PrimaryColor, 38);
        // The layer's group controls its children's heights, so the 100 is given to the layout as
        // well; -1 leaves the width to the group.
        UiBuilder.Size(b.SceneObject, -1, 100);
        popup.texts.Add(new TextTranslateInfo(id, label));
        return b;
    }

    // A card with its label on the left and a check box on the right; a tap anywhere toggles it.
    private static CheckButtonWithChangeActive toggle(GdprPopup popup, SceneObject layer, string name, string id)
    {
        var card = UiBuilder.Object(name, layer);
        UiBuilder.Size(card, -1, 120);
        var bg = card.AddComponent<Image>();
        bg.Sprite = Sprite.Rounded(Inner, 120, 28);
        bg.Color = PopupParts.CardColor;
        var button = card.AddComponent<Button>();
        button.TargetGraphic = bg;
        // A rate of 1 keeps the card at its own size when clicked, where other buttons swell.
        button.onClickScaleUpRate = 1f;
        var label = UiBuilder.Text(card, "Label", "", 40, PopupParts.TextColor, TextAlign.Left, TextVerticalAlign.Middle);
        label.Wrap = false;
        // The box takes 36 + 76 = 112 at the right edge, so an inset of 150 keeps 38 free between
        // it and the label, which does not wrap.
        UiBuilder.Inset(label.RectTransform, 36, 0, 150, 0);
        popup.texts.Add(new TextTranslateInfo(id, label));

        var box = UiBuilder.Image(card, "Box", PopupParts.BoxColor, Sprite.Rounded(76, 76, 18));
        // The box and the images in it ignore raycasts, so a tap on them reaches the card's
        // button.
        box.RaycastTarget = false;
        var brt = box.RectTransform;
        // With anchor and pivot both at the middle of the right edge, the x of -36 below is the
        // gap between the box and the card's edge.
        brt.AnchorMin = brt.AnchorMax = new Vector2(1, 0.5f);
        brt.Pivot = new Vector2(1, 0.5f);
        brt.SizeDelta = new Vector2(76, 76);
        brt.AnchoredPosition = new Vector2(-36, 0);
        // The "On" image covers the grey box and carries the tick as its child, so switching this
        // one object shows or hides both and leaves the grey box as the unticked state.
        var on = UiBuilder.Image(box.SceneObject, "On", PopupParts.PrimaryColor, Sprite.Rounded(76, 76, 18));
        on.RaycastTarget = false;
        UiBuilder.Fill(on.RectTransform);
        var mark = UiBuilder.Image(on.SceneObject, "Check", Color.White, ZelSprites.Check(76));
        mark.RaycastTarget = false;
        UiBuilder.Inset(mark.RectTransform, 14, 14, 14, 14);

        var check = card.AddComponent<CheckButtonWithChangeActive>();
        check.targetButton = button;
        check.enableAtOnObjects.Add(on.SceneObject);
        return check;
    }

    private static ZelUtil.TableView.TableView termsList(SceneObject layer)
    {
        // Four and a half rows: the cut row shows that the list goes on.
        const float rowHeight = 82, height = rowHeight * 4.5f;
        // The list is 82 * 4.5 = 369 high. Each row is made from the "tableRow" template, whose
        // single cell termsCell fills.
        var view = TableViewBuilder.Build(layer, "TermsList", new Vector2(Inner, height),
            v => TableViewBuilder.AddRowTemplate(v, "tableRow", rowHeight, 1, termsCell), movement: MovementType.Clamped);
        UiBuilder.Size(view.SceneObject, -1, height);
        // The background is recoloured only if the built view has an Image on its own object.
        if (view.SceneObject.GetComponent<Image>() is { } bg) bg.Color = PopupParts.ListColor;
        return view;
    }

    // The cell is one button named "OpenTerms" showing the page's address.
    private static void termsCell(TableCell cell)
    {
        var o = UiBuilder.Object("OpenTerms", cell.SceneObject);
        UiBuilder.Inset(o.RectTransform!, 0, 4, 0, 4);
        var img = o.AddComponent<Image>();
        // The height of 74 is the row's 82 less the insets of 4 above and below, which also part
        // neighbouring rows by 8.
        img.Sprite = Sprite.Rounded(Inner, 74, 16);
        img.Color = Color.White;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        b.onClickScaleUpRate = 1f;
        // The click goes to the cell, not to the popup, and carries the button's name to tell what
        // was tapped.
        b.OnClick.AddListener(cell, static c => c.OnClicked("OpenTerms"));
        var text = UiBuilder.Text(o, "Url", "", 32, PopupParts.PrimaryColor, TextAlign.Left, TextVerticalAlign.Middle);
        text.Wrap = false;
        UiBuilder.Inset(text.RectTransform, 24, 0, 24, 0);
        cell.SceneObject.AddComponent<GdprTermsListCell>().text = text;
    }
}
