/*
 * Lays out two screens by hand and wires them to their controllers; what the screens do lives in
 * the controllers, and this code only creates objects, places them and fills fields. BuildEditor
 * and BuildList both add their controller first, because the buttons made afterwards take its
 * methods as click handlers. BuildEditor then passes one selection line through transformPanel and
 * connects the art picker from buildPicker to the toolbar and the message line. BuildList gives
 * the table a row template that dressDioramaCell fills. EditorScene calls both, then sets the
 * list's customArtList itself.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.DioramaEditor;
using Facetra.Scenes.Admin;
using Facetra.Scenes.UI;
using Facetra.Shared;
using ZelUtil.TouchSystem;
using ZelUtil.UI;

namespace Facetra.Scenes.CustomEditor.DioramaEditor;

/// <summary>
/// Builds the editor scene's diorama screens: the diorama editor (a title bar, the diorama in
/// the middle, the transform panel and a toolbar below, the art picker over the lower part) and
/// the list of local dioramas. The screens are UI over a canvas drawn above the diorama's arts.
/// </summary>
public static class DioramaEditorBuilder
{
    /// <summary>Above every art's drawing order, so the panels cover arts dragged under them.</summary>

    public const float RotateRange = 180f, ScaleStep = 0.1f;
    /// <summary>
    /// One press of a Z button changes the drawing order by this much; transformPanel passes it
    /// with a minus sign for "Z -".
    /// </summary>
    public const int ZOrderStep = 1;

    /// <summary>
    /// From the top the editor stacks the title bar (150), the diorama area, the transform panel
    /// (360) and the toolbar (150), so the area gets Height less 660. PickerTop is measured from
    /// the top of the screen, not from the panel it covers.
    /// </summary>
    private const float Width = ScreenInfo.ReferenceWidth, Height = ScreenInfo.ReferenceHeight, BarHeight = 150, ToolbarHeight = 150, PanelHeight = 360, PickerTop = 860;
    /// <summary>
    /// A row of 380 holds a card of 360, and a preview of 330 leaves 15 above and below it. The 15
    /// at the preview's left edge in dressDioramaCell matches that margin, so change these
    /// together.
    /// </summary>
    private const float CellHeight = 380, PreviewSize = 330;

    /// <summary>The diorama editor on its own canvas; the popup is the scene's common popup.</summary>
    public static DioramaEditorManager BuildEditor(TouchNotifier touchNotifier, CommonPopup commonPopup)
    {
        var canvas = UiBuilder.Canvas("DioramaEditorCanvas", DrawOrders.Tools).SceneObject;
        var root = UiBuilder.Object("DioramaEditor", canvas);
        UiBuilder.Fill(root.RectTransform!);
        // Added before any control, since the buttons below bind to methods of this instance.
        var editor = root.AddComponent<DioramaEditorManager>();
        editor.touchNotifier = touchNotifier;
        editor.commonPopup = commonPopup;

        // The area between the bars holds the diorama, its origin in the middle. Nothing there takes the pointer.
        var area = UiBuilder.Object("DioramaRect", root);
        // What the three bands leave over. At a height of 2000, say, this is 2000 - 150 - 150 -
        // 360 = 1340.
        float areaHeight = Height - BarHeight - ToolbarHeight - PanelHeight;
        // Anchored to the top edge with the pivot in the middle, so the offset must reach the
        // area's centre: the bar plus half the area, negative because y grows upwards. With an
        // area of 1340 that is -(150 + 670) = -820.
        UiBuilder.AnchorAt(area.RectTransform!, new Vector2(0.5f, 1), new Vector2(0, -(BarHeight + areaHeight / 2)), new Vector2(Width, areaHeight), new Vector2(0.5f, 0.5f));
        editor.dioramaRect = area;
        origin(area);
        var template = new SceneObject("ArtTemplate");
        template.SetParent(area, false);
        // Switched off so that the template is not itself an art on the board; the diorama's
        // controller gets it as facetraTemplate below.
        template.SetActive(false);
        var view = new SceneObject("Diorama");
        view.SetParent(area, false);
        editor.diorama = view.AddComponent<DioramaController>();
        editor.diorama.facetraTemplate = template.AddComponent<FacetraController>();
        var frame = new SceneObject("Selection");
        frame.SetParent(area, false);
        var line = frame.AddComponent<LineRenderer>();
        line.Width = 6;
        line.StartColor = line.EndColor = ToolPalette.Selection;
        // One below the canvas of the panels, so the frame is covered by them just as the arts
        // are.
        line.SortingOrder = DrawOrders.Tools - 1;
        // Hidden from the start; the transform panel receives this line as its selectionRect.
        frame.SetActive(false);

        var bar = panel(root, "TitleBar", 0, BarHeight, ToolPalette.Lists.Bar);
        // Bar buttons are 100 high, so a y of 25 centres them in the 150 bar. The row runs 30-200,
        // 220-640, 660-840 and 860-1050, with gaps of 20; a wider control has to take its room
        // from a neighbour.
        button(bar, "Back", "Back", 30, 25, 170, ToolPalette.Lists.Button, editor.MoveToList);
        var title = UiBuilder.InputField(bar, "TitleField", "Title", new Vector2(420, 100), false, 42);
        UiBuilder.TopLeft(title.RectTransform!, 220, 25, 420, 100);
        editor.titleField = title;
        button(bar, "Save", "Save", 660, 25, 180, ToolPalette.Blue, editor.Save);
        button(bar, "Upload", "Upload", 860, 25, 190, ToolPalette.Green, editor.SaveOnServer);

        // Needs the selection line made above, and comes back hidden.
        editor.transformEditor = transformPanel(root, line);

        var tools = panel(root, "Toolbar", Height - ToolbarHeight, ToolbarHeight, ToolPalette.Lists.Bar);
        // Made after the toolbar and the transform panel that it covers, but before the "Add arts"
        // button, which needs its Open method.
        var picker = buildPicker(root, commonPopup);
        editor.addController = picker;
        // The picker has no text line of its own for messages; it speaks through the editor's
        // message below the title bar.
        picker.say = editor.ShowMessage;
        var message = UiBuilder.Text(root, "Message", "", 38, ToolPalette.Lists.Text, TextAlign.Center, TextVerticalAlign.Middle);
        // Lies over the top of the diorama area, from 160 to 270, and stays empty until the editor
        // shows a message.
        UiBuilder.TopLeft(message.RectTransform, 0, BarHeight + 10, Width, 110);
        editor.messageText = message;
        button(tools, "AddArts", "Add arts", 30, 25, 270, ToolPalette.Blue, picker.Open);
        button(tools, "Prev", "Previous", 320, 25, 230, ToolPalette.Lists.Button, editor.SelectPrevFacetra);
        button(tools, "Next", "Next", 570, 25, 210, ToolPalette.Lists.Button, editor.SelectNextFacetra);
        button(tools, "Remove", "Remove", 800, 25, 250, ToolPalette.Red, editor.RemoveSelectedFacetra);
        return editor;
    }

    /// <summary>The list of local dioramas, full screen, on the given canvas.</summary>
    public static CustomDioramaListController BuildList(SceneObject canvas, CommonPopup commonPopup)
    {
        var root = UiBuilder.Object("CustomDioramaList", canvas);
        UiBuilder.Fill(root.RectTransform!);
        var bg = UiBuilder.Image(root, "Background", ToolPalette.Lists.Background);
        UiBuilder.Fill(bg.RectTransform);
        // Has to exist before the title bar is built, because the bar's buttons take its methods.
        var list = root.AddComponent<CustomDioramaListController>();
        list.commonPopup = commonPopup;
        EditorListBar.Build(root, "Dioramas", "New diorama", list.CreateNewDiorama,
            "Arts", "Arts", list.OpenCustomArtList, list.MoveToStageList, list.MoveToGame, list.MoveToAdmin);

        // The table gets the height that the title bar leaves, and dressDioramaCell builds the
        // content of its row template. The same bar height goes to FillBelow, so both must use
        // EditorListBar.Height or the table and the bar drift apart.
        var view = ZelUtil.TableView.TableViewBuilder.Build(root, "List", new Vector2(Width, Height - EditorListBar.Height), v =>
            ZelUtil.TableView.TableViewBuilder.AddRowTemplate(v, "tableRow", CellHeight, 1, dressDioramaCell), movement: MovementType.Clamped);
        ZelUtil.TableView.TableViewBuilder.FillBelow(view, EditorListBar.Height);
        ZelUtil.TableView.TableViewBuilder.PadRows(view);
        list.tableView = view;
        // Passed as a function, so the note asks for its text instead of being given it once here.
        EmptyListNoteBuilder.Add(view, ToolPalette.Lists.Dim, () => CustomDioramaListController.EMPTY);
        return list;
    }

    // ---------------------------------------------------------------- private

    private static SceneObject panel(SceneObject parent, string name, float top, float height, Color color)
    {
        // Spans the full width, with top measured down from the parent's upper edge. Returning the
        // object lets callers place children relative to the panel, so a button's y counts from
        // the panel and not from the screen.
        var img = UiBuilder.Image(parent, name, color);
        UiBuilder.TopLeft(img.RectTransform, 0, top, Width, height);
        return img.SceneObject;
    }

    private static ZelUtil.UI.Button button(SceneObject parent, string name, string label, float x, float y, float width, Color color, Action click) =>
        EditorListBar.Button(parent, name, label, x, y, width, color, click);

    private static Text label(SceneObject parent, string name, float x, float y, float width, float height, float size = 38)
    {
        // Starts empty, for the controllers to fill or for the caller to set through Value.
        // Wrapping is off so that a long title or id stays on one line instead of running into the
        // row below.
        var t = UiBuilder.Text(parent, name, "", size, ToolPalette.Lists.Text, TextAlign.Left, TextVerticalAlign.Middle);
        t.Wrap = false;
        UiBuilder.TopLeft(t.RectTransform, x, y, width, height);
        return t;
    }

    // A faint cross on the diorama's origin, under every art: saving centres the arts on it.
    private static void origin(SceneObject area)
    {
        var o = new SceneObject("Origin");
        o.SetParent(area, false);
        // Two strokes of 120, each from -60 to 60, crossing at the area's local zero. The area's
        // pivot is its middle, so the cross marks the centre of the free space.
        foreach (var (a, b) in new[] { (new Vector3(-60, 0, 0), new Vector3(60, 0, 0)), (new Vector3(0, -60, 0), new Vector3(0, 60, 0)) })
        {
            var l = new SceneObject("Line");
            l.SetParent(o, false);
            var r = l.AddComponent<LineRenderer>();
            r.SetPositions(a, b);
            r.Width = 3;
            r.StartColor = r.EndColor = Color.White.WithAlpha(0.25f);
            // The negated order of the panels' canvas puts the cross as far below zero as the
            // panels are above it.
            r.SortingOrder = -DrawOrders.Tools;
        }
    }

    private static TransformEditorController transformPanel(SceneObject root, LineRenderer selection)
    {
        // Ends exactly where the toolbar begins: its top is Height less 510, and 360 more reaches
        // Height less 150.
        var p = panel(root, "TransformPanel", Height - ToolbarHeight - PanelHeight, PanelHeight, ToolPalette.Lists.Panel);
        // Made hidden: the panel wires its controls when it first shows, once they are set.
        p.SetActive(false);
        var t = p.AddComponent<TransformEditorController>();
        // Ids are long: the id has a row of its own, the three values share the next.
        t.artIdText = label(p, "ArtId", 40, 12, 1000, 52, 34);
        // Three columns, 40-340, 370-700 and 730-1050, with gaps of 30.
        t.zOrderText = label(p, "ZOrder", 40, 66, 300, 52, 34);
        t.scaleText = label(p, "Scale", 370, 66, 330, 52, 34);
        t.rotateText = label(p, "Rotate", 730, 66, 320, 52, 34);
        // The four step buttons hand over a signed change, not a new value: "Z -" sends -1 and
        // "Size +" sends 0.1. Working out the result from the current art is left to the
        // controller.
        button(p, "ZOrderDown", "Z -", 40, 132, 160, ToolPalette.Lists.Button, () => t.ChangeZOrder(-ZOrderStep));
        button(p, "ZOrderUp", "Z +", 225, 132, 160, ToolPalette.Lists.Button, () => t.ChangeZOrder(ZOrderStep));
        button(p, "ScaleDown", "Size -", 410, 132, 160, ToolPalette.Lists.Button, () => t.ChangeScale(-ScaleStep));
        button(p, "ScaleUp", "Size +", 595, 132, 160, ToolPalette.Lists.Button, () => t.ChangeScale(ScaleStep));
        var flip = UiBuilder.Toggle(p, "FlipX", "Flip", false, new Vector2(250, 100));
        UiBuilder.TopLeft(flip.RectTransform!, 800, 132, 250, 100);
        // The toggle's caption is found by its child name, "Label". If the toggle were built
        // without that child, this line would throw while the scene is being built.
        flip.SceneObject.Find("Label")!.GetComponent<Text>()!.Color = ToolPalette.Lists.Text;
        t.flipXToggle = flip;
        label(p, "RotateLabel", 40, 260, 200, 80).Value = "Rotation";
        // Runs from -180 to 180 and starts at 0, the middle of the track.
        var slider = UiBuilder.Slider(p, "RotateSlider", -RotateRange, RotateRange, 0, new Vector2(780, 64));
        UiBuilder.TopLeft(slider.RectTransform!, 250, 268, 780, 64);
        // Stops on whole values only, which gives 361 positions over the range.
        slider.WholeNumbers = true;
        t.rotateSlider = slider;
        t.selectionRect = selection;
        return t;
    }

    private static FacetraAddController buildPicker(SceneObject root, CommonPopup commonPopup)
    {
        // Reaches from 860 down to the bottom edge, so it hides the toolbar and its own opening
        // button while it is up.
        var p = panel(root, "ArtPicker", PickerTop, Height - PickerTop, ToolPalette.Lists.Panel);
        var picker = p.AddComponent<FacetraAddController>();
        picker.commonPopup = commonPopup;
        label(p, "Title", 40, 15, 330, 100, 50).Value = "Add arts";
        button(p, "Local", "Local", 370, 15, 210, ToolPalette.Blue, picker.LoadLocalArt);
        button(p, "Server", "Server", 600, 15, 210, ToolPalette.Blue, picker.LoadServerArt);
        button(p, "Close", "Close", 830, 15, 220, ToolPalette.Lists.Button, picker.Close);
        // The list begins at 130, below the header row, whose buttons end at 15 + 100 = 115.
        picker.addTableView = ServerListBuilder.List(p, 130, true, FacetraAddController.ADD_BUTTON, "Add");
        // EmptyReason is read through the picker when the note asks for it, so the text can follow
        // what the picker last loaded.
        EmptyListNoteBuilder.Add(picker.addTableView, ToolPalette.Lists.Dim, () => picker.EmptyReason);
        // Hidden once all its parts are in place; the toolbar's "Add arts" button calls Open.
        p.SetActive(false);
        return picker;
    }

    private static void dressDioramaCell(ZelUtil.TableView.TableCell cell)
    {
        var o = cell.SceneObject;
        // The sprite is made at the card's own size: the inset takes 10 off the top and the bottom
        // of the 380 row, leaving 360. A change to the inset needs the same change here, or the
        // rounded corners stretch.
        var card = UiBuilder.Image(o, "Card", ToolPalette.Lists.Card, Sprite.Rounded(Width - 48, CellHeight - 20, 28));
        UiBuilder.Inset(card.RectTransform, 0, 10, 0, 10);
        var view = o.AddComponent<DioramaValueCellController>();
        var box = UiBuilder.Image(card.SceneObject, "Preview", ToolPalette.Lists.Preview, Sprite.Rounded(PreviewSize, PreviewSize, 20));
        // Anchored to the middle of the card's left edge, with the centre at 15 + 165 = 180, so
        // the box spans 15 to 345.
        UiBuilder.AnchorAt(box.RectTransform, new Vector2(0, 0.5f), new Vector2(15 + PreviewSize / 2, 0), new Vector2(PreviewSize, PreviewSize), new Vector2(0.5f, 0.5f));
        // Cuts off whatever part of an art reaches past the preview box.
        box.SceneObject.AddComponent<RectMask>();
        var template = UiBuilder.Object("ArtTemplate", box.SceneObject);
        var art = template.AddComponent<UIFacetraController>();
        art.RaycastTarget = false;
        template.SetActive(false);
        var board = UiBuilder.Object("Board", box.SceneObject);
        // No size of its own: the board is a point that the arts are placed around, while the Fit
        // object below carries the space to fill.
        board.RectTransform!.SizeDelta = Vector2.Zero;
        var dio = box.SceneObject.AddComponent<UIDioramaController>();
        dio.facetraTemplate = art;
        dio.board = board.RectTransform;
        // A little inside the box, so arts do not touch its edge.
        var fit = UiBuilder.Object("Fit", box.SceneObject);
        UiBuilder.Inset(fit.RectTransform!, 20, 20, 20, 20);
        dio.rectTransform = fit.RectTransform;
        dio.isEnableAutoSize = true;
        view.diorama = dio;
        // The texts start at 15 + 330 + 36 = 381. The 270 kept free on the right holds the Edit
        // button, 220 wide and 24 from the edge, and leaves 26 between them.
        float left = 15 + PreviewSize + 36, width = Width - 48 - left - 270;
        view.titleText = label(card.SceneObject, "Title", left, 100, width, 70, 46);
        view.idText = label(card.SceneObject, "Id", left, 190, width, 60, 34);
        view.idText.Color = ToolPalette.Lists.Dim;
        var (edit, text) = PopupParts.TextButton(card.SceneObject, CustomDioramaListController.EDIT_BUTTON, new Vector2(220, 110), ToolPalette.Blue, Color.White, 40);
        text.Value = "Edit";
        UiBuilder.AnchorAt(edit.RectTransform!, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(220, 110));
        // The button's name and the value reported to the cell are the same constant, which is how
        // the list can tell which button was clicked. The lambda is static, so the cell comes in
        // as an argument instead of being captured.
        edit.OnClick.AddListener(cell, static c => c.OnClicked(CustomDioramaListController.EDIT_BUTTON));
    }
}
