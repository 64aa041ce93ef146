/*
 * Builds the diorama order screen: tool buttons, a one-column table of wide cards with a preview
 * and text, and an edit panel that holds a second, smaller table of unlock rows. Build creates the
 * list controller, dresses its rows through dressCell and attaches the panel from buildPanel as
 * its editor. The panel in turn dresses its unlock rows through dressUnlockCell, so there are two
 * levels of table, each with its own cell controller. Clicks inside a row go to its TableCell
 * under a name, and the names used here are the constants of the controllers.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Admin;
using Facetra.Scenes.UI;
using Facetra.Shared;
using ZelUtil.TableView;
using ZelUtil.UI;
using static Facetra.Scenes.Admin.AdminParts;

namespace Facetra.Scenes.Admin;

/// <summary>The admin console's diorama order list, its cards and its edit panel with the arts it unlocks.</summary>
internal static class StaticDioramaOrderListBuilder
{
    /// <summary>
    /// Both are full row heights, gaps included: dressCell draws a card 20 shorter than its row and
    /// dressUnlockCell a background 14 shorter.
    /// </summary>
    private const float RowHeight = 340, UnlockRowHeight = 190;

    public static StaticDioramaOrderListController Build(SceneObject canvas, CommonPopup popup, DioramaOnServerListController picker)
    {
        var (root, tools) = Screen(canvas, "StaticDioramaOrderList", "Diorama order");
        var list = root.AddComponent<StaticDioramaOrderListController>();
        list.commonPopup = popup;
        list.dioramaOnServerController = picker;
        Tool(tools, "AddDiorama", "Add diorama", list.OpenDioramaOnServerForAdd);
        Tool(tools, "Arts", "Art order", list.OpenArtOrderList);
        var view = Table(root, "OrderTable", v => TableViewBuilder.AddRowTemplate(v, "tableRow", RowHeight, 1, dressCell));
        TableViewBuilder.PadRows(view);
        list.orderTable = view;
        // The note asks for its text through a function, so it can follow the controller's state
        // after the screen is built.
        EmptyListNoteBuilder.Add(view, ToolPalette.Dim, () => StaticDioramaOrderListController.EmptyReason);
        list.editor = buildPanel(root, popup);
        return list;
    }

    private static void dressCell(TableCell cell)
    {
        var card = ModifyCard(cell, StaticDioramaOrderListController.MODIFY, Sprite.Rounded(Width - 48, RowHeight - 20, 28));
        // Insets of 10 above and below turn the 340 row into the 320 the rounded sprite was made
        // for, and leave 20 between neighbouring cards. The sprite size and the insets have to
        // change together.
        UiBuilder.Inset(card.RectTransform, 0, 10, 0, 10);
        var view = cell.SceneObject.AddComponent<StaticDioramaOrderCellController>();
        const float previewWidth = 480, previewHeight = RowHeight - 60;
        var frame = UiBuilder.Image(card.SceneObject, "Preview", ToolPalette.Background, Sprite.Rounded(previewWidth, previewHeight, 20));
        frame.RaycastTarget = false;
        // Anchor and pivot are both the middle of the left edge, so the preview starts 16 in and
        // stays centred in height whatever the card's height is.
        UiBuilder.AnchorAt(frame.RectTransform, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(previewWidth, previewHeight), new Vector2(0, 0.5f));
        view.diorama = dioramaView(frame.SceneObject, 12);

        // The text column starts after the preview: 16 + 480 + 30 = 526. Its width is the card's,
        // Width - 48, less that start and 24 kept free at the right.
        float left = 16 + previewWidth + 30, width = Width - 48 - left - 24;
        var title = Label(card.SceneObject, "Title", 44, ToolPalette.Text, TextAlign.Left);
        UiBuilder.TopLeft(title.RectTransform, left, 60, width, 64);
        var detail = UiBuilder.Text(card.SceneObject, "Detail", "", 30, ToolPalette.Dim, TextAlign.Left, TextVerticalAlign.Top);
        detail.Wrap = true;
        detail.LineSpacing = 1.2f;
        detail.RaycastTarget = false;
        UiBuilder.TopLeft(detail.RectTransform, left, 140, width, 120);
        view.titleText = title;
        view.detailText = detail;
    }

    /// <summary>
    /// Makes the preview out of an area inset in the frame, a board inside that area, and an art
    /// template beside the area. Keeping the template out of the board means the board starts with
    /// no children of its own.
    /// </summary>
    private static UIDioramaController dioramaView(SceneObject frame, float inset)
    {
        var area = UiBuilder.Object("Area", frame);
        UiBuilder.Inset(area.RectTransform!, inset, inset, inset, inset);
        var board = UiBuilder.Object("Board", area);
        var template = UiBuilder.Object("ArtTemplate", frame);
        var view = area.AddComponent<UIDioramaController>();
        var art = template.AddComponent<UIFacetraController>();
        art.RaycastTarget = false;
        view.facetraTemplate = art;
        // Switched off once its component is set up, so the pattern object does not show as an art
        // itself.
        template.SetActive(false);
        view.board = board.RectTransform;
        view.rectTransform = area.RectTransform;
        view.isEnableAutoSize = true;
        return view;
    }

    private static StaticDioramaOrderEditController buildPanel(SceneObject screenRoot, CommonPopup popup)
    {
        var (root, body, info, order) = Panel(screenRoot, "DioramaOrderPanel", "Edit diorama order");
        var panelView = root.AddComponent<StaticDioramaOrderEditController>();
        panelView.commonPopup = popup;
        panelView.infoText = info;
        panelView.orderInput = order;
        panelView.dioramaIdInput = Field(body, "Diorama id", "diorama id");
        var caption = UiBuilder.Text(body, "UnlockCaption", "Arts, in the order the game lists them", 32, ToolPalette.Dim, TextAlign.Left, TextVerticalAlign.Middle);
        caption.Wrap = false;
        UiBuilder.Size(caption.SceneObject, -1, 50);
        // The list is four rows high, 4 * 190 = 760, and longer lists scroll within it, stopping
        // at their ends because the movement is clamped.
        var unlocks = TableViewBuilder.Build(body, "UnlockTable", new Vector2(PanelWidth - 80, 4 * UnlockRowHeight),
            v => TableViewBuilder.AddRowTemplate(v, "tableRow", UnlockRowHeight, 1, dressUnlockCell), movement: MovementType.Clamped);
        // States the same height again for the body's layout, with -1 in place of a width. If the
        // row count changes, both places must follow.
        UiBuilder.Size(unlocks.SceneObject, -1, 4 * UnlockRowHeight);
        TableViewBuilder.PadRows(unlocks, 0);
        panelView.unlockTable = unlocks;
        EmptyListNoteBuilder.Add(unlocks, ToolPalette.Dim, () => StaticDioramaOrderEditController.NO_UNLOCKS, 32);
        FinishPanel(root, body, panelView.Setup, panelView.Save, panelView.Delete, panelView.Edit, panelView.Close);
        return panelView;
    }

    /// <summary>
    /// Lays out one unlock row from the left by fixed offsets: art 10 to 160, level 170 to 240,
    /// dropdown 250 to 480, count 494 to 594, toggle 606 to 746. The arrows are measured from the
    /// right edge instead, so a narrower panel brings them closer to the toggle.
    /// </summary>
    private static void dressUnlockCell(TableCell cell)
    {
        var o = cell.SceneObject;
        const float w = PanelWidth - 80, h = UnlockRowHeight - 14;
        var bg = UiBuilder.Image(o, "Background", ToolPalette.UnlockEditable, Sprite.Rounded(w, h, 20));
        UiBuilder.Inset(bg.RectTransform, 0, 7, 0, 7);
        var view = o.AddComponent<DioramaUnlockInfoCellController>();
        view.background = bg;
        // The inner plate is 12 smaller each way and inset by 6, which leaves a 6-wide rim of the
        // background visible. The controller holds that background, so a colour set on it appears
        // as the rim.
        var inner = UiBuilder.Image(bg.SceneObject, "Inner", ToolPalette.Cell, Sprite.Rounded(w - 12, h - 12, 16));
        UiBuilder.Inset(inner.RectTransform, 6, 6, 6, 6);
        var c = inner.SceneObject;
        var frame = UiBuilder.Image(c, "ArtFrame", ToolPalette.Background, Sprite.Rounded(150, 150, 16));
        UiBuilder.AnchorAt(frame.RectTransform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(150, 150), new Vector2(0, 0.5f));
        var art = ArtIn(frame.SceneObject, 10, 10, 10, 10);
        UiBuilder.Fill(art.RectTransform);
        view.facetra = art;
        var level = UiBuilder.Text(c, "Level", "", 40, ToolPalette.Text, TextAlign.Center, TextVerticalAlign.Middle);
        level.Wrap = false;
        UiBuilder.AnchorAt(level.RectTransform, new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(70, 80), new Vector2(0, 0.5f));
        view.levelText = level;
        var dropdown = UiBuilder.Dropdown(c, "UnlockType", StaticArtOrderEditController.UnlockTypeNames, new Vector2(230, 84), 30);
        UiBuilder.AnchorAt(dropdown.RectTransform, new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(230, 84), new Vector2(0, 0.5f));
        view.unlockType = dropdown;
        var count = UiBuilder.InputField(c, "UnlockCount", "count", new Vector2(100, 84), false, 30);
        UiBuilder.AnchorAt(count.RectTransform, new Vector2(0, 0.5f), new Vector2(494, 0), new Vector2(100, 84), new Vector2(0, 0.5f));
        view.unlockCount = count;
        var toggle = UiBuilder.Toggle(c, "IsPlayable", "Play", true, new Vector2(140, 64));
        UiBuilder.AnchorAt(toggle.RectTransform, new Vector2(0, 0.5f), new Vector2(606, 0), new Vector2(140, 64), new Vector2(0, 0.5f));
        // The toggle comes back without its label, so its texts are looked up among its children
        // and styled to match the row.
        foreach (var t in toggle.SceneObject.GetComponentsInChildren<Text>(true))
        {
            t.Color = ToolPalette.Text;
            t.FontSize = 28;
            t.Wrap = false;
        }
        view.isPlayable = toggle;
        arrow(cell, c, StaticDioramaOrderEditController.UP, "▲", -76);
        arrow(cell, c, StaticDioramaOrderEditController.DOWN, "▼", -8);
        // Has to stay last: by now the controller holds each part made above.
        view.Setup();
    }

    /// <summary>
    /// Adds a move button whose name is also the key sent to the cell's OnClicked, so UP and DOWN
    /// reach the code behind the table as plain click names. With right at -8 it covers 8 to 68 in
    /// from the edge and at -76 it covers 76 to 136, which leaves 8 between the two.
    /// </summary>
    private static void arrow(TableCell cell, SceneObject parent, string name, string label, float right)
    {
        var (b, text) = PopupParts.TextButton(parent, name, new Vector2(60, 84), ToolPalette.Button, ToolPalette.Text, 30);
        text.Value = label;
        UiBuilder.AnchorAt(b.RectTransform!, new Vector2(1, 0.5f), new Vector2(right, 0), new Vector2(60, 84), new Vector2(1, 0.5f));
        b.OnClick.AddListener(cell, c => c.OnClicked(name));
    }
}
