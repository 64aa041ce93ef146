/*
 * Assembles a general-purpose popup whose parts can be switched on and off by layout: header with
 * close button, two messages, input field, a left and right button, and a bottom button. Build
 * creates the parts from top to bottom, binds their clicks to the CommonPopup component on the
 * root, then stores the parts in its fields. Only then does it call Info to reset the popup,
 * deactivate the root and return the component.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace ZelUtil.UI;

/// <summary>Builds the common popup's parts with code-drawn sprites and binds its five click handlers.</summary>
public static class CommonPopupBuilder
{
    public static CommonPopup Build(SceneObject parent, string name = "CommonPopup")
    {
        const float width = 900;
        var (root, backdrop, panel) = PopupParts.Frame(parent, name, width);
        var popup = root.AddComponent<CommonPopup>();
        // The popup travels as an argument, which lets the lambda be static and capture nothing.
        backdrop.OnClick.AddListener(popup, static p => p.OnClickDimmed());

        var header = UiBuilder.Object("Header", panel);
        UiBuilder.Size(header, -1, 96);
        var title = UiBuilder.Text(header, "Title", "", 50, PopupParts.TextColor, TextAlign.Left, TextVerticalAlign.Middle);
        title.Wrap = false;
        // The close button takes 96 at the right end of the header, so an inset of 120 keeps a
        // long title 24 clear of it.
        UiBuilder.Inset(title.RectTransform, 0, 0, 120, 0);
        var (close, _) = PopupParts.IconButton(header, "CloseButton", new Vector2(96, 96), ZelSprites.Cross(96), PopupParts.SecondaryColor, PopupParts.TextColor);
        var crt = close.RectTransform;
        // Anchor and pivot share the middle of the right edge, so a zero position puts the button
        // flush right and vertically centred.
        crt.AnchorMin = crt.AnchorMax = new Vector2(1, 0.5f);
        crt.Pivot = new Vector2(1, 0.5f);
        crt.AnchoredPosition = Vector2.Zero;
        close.OnClick.AddListener(popup, static p => p.OnClickClose());

        var main = PopupParts.Label(panel, "MainMessage", 46, PopupParts.TextColor);
        var sub = PopupParts.Label(panel, "SubMessage", 36, PopupParts.SubTextColor);

        var field = UiBuilder.InputField(panel, "InputField", "", new Vector2(width - 112, 112), false, 44);
        UiBuilder.Size(field.SceneObject, -1, 112);
        // Recoloured only if the field's target graphic is an Image; with another kind of graphic
        // the field keeps the colour it was built with.
        if (field.TargetGraphic is Image fieldBg) fieldBg.Color = PopupParts.FieldColor;

        var row = PopupParts.Row(panel, "Buttons", 124);
        var (left, leftText) = PopupParts.TextButton(row, "LeftButton", new Vector2(380, 124), PopupParts.PrimaryColor, Color.White);
        // Each of the two buttons carries both a text and an icon, so a layout can choose between
        // them without building anything.
        var leftIcon = iconOf(left);
        var (right, rightText) = PopupParts.TextButton(row, "RightButton", new Vector2(380, 124), PopupParts.PrimaryColor, Color.White);
        var rightIcon = iconOf(right);
        left.OnClick.AddListener(popup, static p => p.OnClickLeftButton());
        right.OnClick.AddListener(popup, static p => p.OnClickRightButton());

        var (bottom, bottomText) = PopupParts.TextButton(panel, "BottomButton", new Vector2(width - 112, 110), PopupParts.SecondaryColor, PopupParts.TextColor, 40);
        UiBuilder.Size(bottom.SceneObject, -1, 110);
        bottom.OnClick.AddListener(popup, static p => p.OnClickBottomButton());

        // All parts must be stored before the Info call below, which works on them through these
        // fields.
        popup.header = header;
        popup.titleText = title;
        popup.mainMessageText = main;
        popup.subMessageText = sub;
        popup.inputField = field;
        // Becomes null if the placeholder is not a Text.
        popup.placeholderText = field.Placeholder as Text;
        popup.closeButton = close;
        popup.leftButton = left;
        popup.rightButton = right;
        popup.bottomButton = bottom;
        popup.leftButtonText = leftText;
        popup.rightButtonText = rightText;
        popup.bottomButtonText = bottomText;
        popup.leftButtonIcon = leftIcon;
        popup.rightButtonIcon = rightIcon;
        // Hidden with all optional parts off until a layout and Open.
        popup.Info("", null);
        root.SetActive(false);
        return popup;
    }

    // An icon over a button, kept to its sprite's shape; the layouts that use it show it.
    private static Image iconOf(Component button)
    {
        var icon = UiBuilder.Image(button.SceneObject, "Icon", Color.White);
        // The icon lies over the button, so it must let pointer hits through for the button to be
        // clicked.
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // On a 380 by 124 button this leaves a 340 by 84 area, so a square sprite shows at 84 by
        // 84.
        UiBuilder.Inset(icon.RectTransform, 20, 20, 20, 20);
        return icon;
    }
}
