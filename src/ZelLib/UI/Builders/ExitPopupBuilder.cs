/*
 * Assembles a popup on the shared frame, with empty title and message labels, and routes taps on
 * its buttons and backdrop to the ExitPopup component on the root.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace ZelUtil.UI;

/// <summary>Builds the exit popup: a title, a message, a "no" (cross) and a "yes" (tick) button.</summary>
public static class ExitPopupBuilder
{
    public static ExitPopup Build(SceneObject parent, string name = "ExitPopup")
    {
        var (root, backdrop, panel) = PopupParts.Frame(parent, name, 860);
        var popup = root.AddComponent<ExitPopup>();
        // A tap beside the panel ends in the same Close as the "no" button; only "yes" reaches
        // Exit.
        backdrop.OnClick.AddListener(popup, static p => p.Close());
        popup.titleText = PopupParts.Label(panel, "Title", 54, PopupParts.TextColor);
        popup.messageText = PopupParts.Label(panel, "Message", 42, PopupParts.SubTextColor);
        var row = PopupParts.Row(panel, "Buttons", 124);
        var no = iconTextButton(row, "NoButton", ZelSprites.Cross(72), PopupParts.SecondaryColor, PopupParts.TextColor);
        no.OnClick.AddListener(popup, static p => p.Close());
        var yes = iconTextButton(row, "YesButton", ZelSprites.Check(72), PopupParts.PrimaryColor, Color.White);
        yes.OnClick.AddListener(popup, static p => p.Exit());
        return popup;
    }

    private static Button iconTextButton(SceneObject row, string name, Sprite icon, Color color, Color iconColor)
    {
        var (b, label) = PopupParts.TextButton(row, name, new Vector2(360, 124), color, iconColor);
        // TextButton makes a label in any case; here it is switched off and the icon takes its
        // place.
        label.SceneObject.SetActive(false);
        var i = UiBuilder.Image(b.SceneObject, "Icon", iconColor, icon);
        i.RaycastTarget = false;
        i.PreserveAspect = true;
        // Insets of 26 above and below leave 124 - 52 = 72, the size the icons are made at.
        UiBuilder.Inset(i.RectTransform, 0, 26, 0, 26);
        return b;
    }
}
