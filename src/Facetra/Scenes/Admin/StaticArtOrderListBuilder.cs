/*
 * Builds the art order screen: a row of tool buttons, a table of cards and an edit panel, tied to
 * one list controller. Build makes the screen root and its controller first, gives the table
 * dressCell to lay out a card and its cell controller, and last attaches the panel from buildPanel
 * as the list's editor. The methods here create objects and store references on the controllers,
 * which act on them later, so a controller's references must be set before its own code needs
 * them.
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

/// <summary>The admin console's art order list, its cards and its edit panel.</summary>
internal static class StaticArtOrderListBuilder
{
    public static StaticArtOrderListController Build(SceneObject canvas, CommonPopup popup, ArtOnServerListController picker)
    {
        var (root, tools) = Screen(canvas, "StaticArtOrderList", "Art order");
        var list = root.AddComponent<StaticArtOrderListController>();
        list.commonPopup = popup;
        list.artOnServerController = picker;
        Tool(tools, "Password", "Password", list.OpenPassword);
        Tool(tools, "AddArt", "Add art", list.OpenArtOnServerForAdd);
        Tool(tools, "Download", "Download", list.OpenArtOnServerForDown);
        Tool(tools, "Dioramas", "Dioramas", list.OpenDioramaOrderList);
        Tool(tools, "Editor", "Editor", list.MoveToEditor);
        list.stageTable = Table(root, "StageTable", v => TableViewBuilder.AddCollectionRowTemplate(v, dressCell));
        // Passed as a function, so the reason can be read when the note needs it and is not fixed
        // while the screen is being built.
        EmptyListNoteBuilder.Add(list.stageTable, ToolPalette.Dim, () => StaticArtOrderListController.EmptyReason);
        list.editor = buildPanel(root, popup);
        return list;
    }

    private static void dressCell(TableCell cell)
    {
        var card = ModifyCard(cell, StaticArtOrderListController.MODIFY, Sprite.Rounded(340, 340, 26));
        UiBuilder.Inset(card.RectTransform, 8, 8, 8, 8);
        var view = cell.SceneObject.AddComponent<StaticArtOrderCellController>();
        // Clear of the title above and the numbers below.
        view.facetra = ArtIn(card.SceneObject, 20, 64, 20, 56);
        // Across, 56 is the card's inset of 8 plus the art's 20, on both sides. Down, 176 holds
        // the 64 and 56 kept for the texts and 56 more. Change it along with those insets.
        view.boardMargin = new Vector2(56, 56 + 64 + 56);

        var title = Label(card.SceneObject, "Title", 32, ToolPalette.Text, TextAlign.Left);
        AnchorTop(title.RectTransform, 22, 10, 60, 52);
        var unlock = Label(card.SceneObject, "Unlock", 26, GamePalette.Amber, TextAlign.Right);
        AnchorBottom(unlock.RectTransform, 20, 10, 20, 46);
        var count = Label(card.SceneObject, "TriangleCount", 28, ToolPalette.Dim, TextAlign.Left);
        AnchorBottom(count.RectTransform, 22, 10, 20, 46);
        view.titleText = title;
        view.unlockText = unlock;
        view.triangleCountText = count;
        view.questLight = light(card.SceneObject, "QuestLight", -16);
        view.centerLight = light(card.SceneObject, "CenterLight", -44);
    }

    /// <summary>
    /// Hangs a 22-wide dot from the card's top right corner by its right edge. At x -16 it covers
    /// 16 to 38 in from the side, at -44 it covers 44 to 66, so the two stand 6 apart. It starts
    /// clear and shows nothing until it is given a colour.
    /// </summary>
    private static Image light(SceneObject card, string name, float x)
    {
        var dot = UiBuilder.Image(card, name, Color.Clear, Sprite.Circle(22));
        dot.RaycastTarget = false;
        UiBuilder.AnchorAt(dot.RectTransform, Vector2.One, new Vector2(x, -34), new Vector2(22, 22), new Vector2(1, 0.5f));
        return dot;
    }

    private static StaticArtOrderEditController buildPanel(SceneObject screenRoot, CommonPopup popup)
    {
        var (root, body, info, order) = Panel(screenRoot, "ArtOrderPanel", "Edit art order");
        var panelView = root.AddComponent<StaticArtOrderEditController>();
        panelView.commonPopup = popup;
        panelView.infoText = info;
        panelView.orderInput = order;
        panelView.artIdInput = Field(body, "Art id", "art id");
        var size = Labelled(body, "Cell size");
        panelView.unitSizeX = Input(size, "UnitSizeX", "x", 200);
        panelView.unitSizeY = Input(size, "UnitSizeY", "y", 200);
        var type = Labelled(body, "Unlock type");
        var dropdown = UiBuilder.Dropdown(type, "UnlockType", StaticArtOrderEditController.UnlockTypeNames, new Vector2(420, 96), 38);
        UiBuilder.Size(dropdown.SceneObject, 420, 96);
        panelView.unlockType = dropdown;
        panelView.unlockCount = Field(body, "Unlock count", "count");
        // Setup is handed over only after the inputs are stored on the controller, so they are
        // there whenever it runs.
        FinishPanel(root, body, panelView.Setup, panelView.Save, panelView.Delete, panelView.Edit, panelView.Close);
        return panelView;
    }
}
