/*
 * Builds the art list screen once and leaves its behaviour to CustomArtListController. Build adds
 * that controller before the title bar, whose buttons call its methods, and then gives it the
 * table. The table's row template is filled by dressCell, which creates a card's graphics and
 * stores them in the fields of a StageValueCellController, where each art's values are shown. The
 * geometry follows the diorama list's cards, so the two screens look alike when the user switches
 * between them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.LevelEditor;
using Facetra.Scenes.UI;
using Facetra.Shared;
using ZelUtil.TableView;
using ZelUtil.UI;

namespace Facetra.Scenes.CustomEditor.LevelEditor;

/// <summary>
/// Builds the editor scene's list of local arts, full screen: a title bar with the new-art and
/// switch buttons, and one card per art with its grey preview, title, id, triangle count, the
/// off-centre light and an Edit button.
/// </summary>
public static class CustomArtListBuilder
{
    /// <summary>
    /// A card is the row less 20, so 360, and the 330 preview sits in it with 15 above and below.
    /// </summary>
    private const float Width = ScreenInfo.ReferenceWidth, Height = ScreenInfo.ReferenceHeight, CellHeight = 380, PreviewSize = 330;

    /// <summary>
    /// The popup may be null and is passed on as it is. The caller still has to connect the two
    /// lists: EditorScene gives the returned list to the diorama list.
    /// </summary>
    public static CustomArtListController Build(SceneObject canvas, CommonPopup? commonPopup)
    {
        var root = UiBuilder.Object("CustomArtList", canvas);
        UiBuilder.Fill(root.RectTransform!);
        var bg = UiBuilder.Image(root, "Background", ToolPalette.Lists.Background);
        UiBuilder.Fill(bg.RectTransform);
        var list = root.AddComponent<CustomArtListController>();
        list.commonPopup = commonPopup;
        EditorListBar.Build(root, "Arts", "New art", list.CreateNewStage,
            "Dioramas", "Dioramas", list.OpenCustomDioramaList, list.MoveToStageList, list.MoveToGame, list.MoveToAdmin);

        // Table height and the FillBelow offset both come from EditorListBar.Height, so the table
        // starts where the bar ends.
        var view = TableViewBuilder.Build(root, "List", new Vector2(Width, Height - EditorListBar.Height), v =>
            TableViewBuilder.AddRowTemplate(v, "tableRow", CellHeight, 1, dressCell), movement: MovementType.Clamped);
        TableViewBuilder.FillBelow(view, EditorListBar.Height);
        TableViewBuilder.PadRows(view);
        list.stageTable = view;
        EmptyListNoteBuilder.Add(view, ToolPalette.Lists.Dim, () => CustomArtListController.EMPTY);
        return list;
    }

    private static void dressCell(TableCell cell)
    {
        var o = cell.SceneObject;
        // Drawn at the card's real size, 360 high after the inset below, to keep the corners
        // round.
        var card = UiBuilder.Image(o, "Card", ToolPalette.Lists.Card, Sprite.Rounded(Width - 48, CellHeight - 20, 28));
        UiBuilder.Inset(card.RectTransform, 0, 10, 0, 10);
        var view = o.AddComponent<StageValueCellController>();
        var box = UiBuilder.Image(card.SceneObject, "Preview", ToolPalette.Lists.Preview, Sprite.Rounded(PreviewSize, PreviewSize, 20));
        UiBuilder.AnchorAt(box.RectTransform, new Vector2(0, 0.5f), new Vector2(15 + PreviewSize / 2, 0), new Vector2(PreviewSize, PreviewSize), new Vector2(0.5f, 0.5f));
        box.SceneObject.AddComponent<RectMask>();
        // The art fits a board a little inside the box.
        var board = UiBuilder.Object("Board", box.SceneObject);
        UiBuilder.Inset(board.RectTransform!, 20, 20, 20, 20);
        // The board ends as a fixed square of 330 - 40 = 290 on the box's centre: once both
        // anchors meet in one point, the size delta is the size itself. Without the anchors on the
        // next line it would be added to the stretched size instead.
        board.RectTransform!.SizeDelta = new Vector2(PreviewSize - 40, PreviewSize - 40);
        board.RectTransform.AnchorMin = board.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        var art = UiBuilder.Object("Art", board).AddComponent<UIFacetraController>();
        // The preview takes no pointer input, so a press on it is left to what lies behind.
        art.RaycastTarget = false;
        view.facetra = art;
        view.rectTransform = board.RectTransform;
        // The texts begin at 381 and stop 270 short of the card's right edge, which leaves room
        // for the Edit button.
        float left = 15 + PreviewSize + 36, width = Width - 48 - left - 270;
        view.titleText = label(card.SceneObject, "Title", left, 70, width, 70, 46, ToolPalette.Lists.Text);
        view.noText = label(card.SceneObject, "Id", left, 160, width, 60, 34, ToolPalette.Lists.Dim);
        // Moved right by 60 and narrowed by the same amount, because the triangle sign below fills
        // those first 60 units of the row.
        view.triangleCountText = label(card.SceneObject, "TriangleCount", left + 60, 240, width - 60, 60, 34, ToolPalette.Lists.Dim);
        var caption = label(card.SceneObject, "TriangleIcon", left, 240, 60, 60, 34, ToolPalette.Lists.Dim);
        caption.Value = "▲";
        // Starts fully transparent, so no light shows until the cell's controller colours it
        // through centerLight.
        var dot = UiBuilder.Image(card.SceneObject, "CenterLight", Color.Clear, Sprite.Circle(24));
        dot.RaycastTarget = false;
        // Centred 40 in and 40 down from the card's corner, which puts the light over the
        // preview's upper left corner, as that box begins at 15.
        UiBuilder.AnchorAt(dot.RectTransform, new Vector2(0, 1), new Vector2(40, -40), new Vector2(24, 24), new Vector2(0.5f, 0.5f));
        view.centerLight = dot;
        var (edit, text) = PopupParts.TextButton(card.SceneObject, CustomArtListController.EDIT_BUTTON, new Vector2(220, 110), ToolPalette.Blue, Color.White, 40);
        text.Value = "Edit";
        UiBuilder.AnchorAt(edit.RectTransform!, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(220, 110));
        edit.OnClick.AddListener(cell, static c => c.OnClicked(CustomArtListController.EDIT_BUTTON));
    }

    /// <summary>
    /// Makes a single-line text that ignores the pointer; the caller chooses the colour, as the
    /// title is brighter than the details.
    /// </summary>
    private static Text label(SceneObject parent, string name, float x, float y, float width, float height, float size, Color color)
    {
        var t = UiBuilder.Text(parent, name, "", size, color, TextAlign.Left, TextVerticalAlign.Middle);
        t.Wrap = false;
        t.RaycastTarget = false;
        UiBuilder.TopLeft(t.RectTransform, x, y, width, height);
        return t;
    }
}
