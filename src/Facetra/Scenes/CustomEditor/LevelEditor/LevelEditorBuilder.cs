/*
 * Assembles the level editor's object tree in code and returns its LevelEditorManager with the
 * board, texts and layer controllers it works with filled in. Build makes the board first, then
 * the canvas with its bars and panels, and wires each click straight to a method of the manager or
 * of a layer's controller. Order matters: a click bound to a controller's method takes that
 * controller at once, so a layer must exist before the main button that opens it.
 * BuildWithSaveLayer then hands the finished editor to SaveEditorBuilder, which reads fields set
 * here. Positions count from the top left in reference units.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.LevelEditor;
using Facetra.Scenes.Game.Shared.Controller;
using Facetra.Shared;
using ZelUtil.TouchSystem;
using ZelUtil.UI;

namespace Facetra.Scenes.CustomEditor.LevelEditor;

/// <summary>
/// Builds the level editor's screen: the shared board in the middle, with the outline and edge
/// handles of the edited triangle and the outline of a triangle being placed; a title bar (back,
/// triangle count, magnet step, display cycle, undo, redo) and one bottom panel per edit layer.
/// The screen starts inactive once its scene's initializer has run it.
/// </summary>
public static partial class LevelEditorBuilder
{
    /// <summary>
    /// Equal to DragPointsGameBuilder.BoardSize but declared separately, so changing one leaves the
    /// other screen's board as it was.
    /// </summary>
    public static readonly Vector2 BoardSize = new(ScreenInfo.ReferenceWidth, 1400f);

    /// <summary>
    /// BarHeight and PanelHeight each hold one row of 100-high buttons, centred with 25 above and
    /// below in the bar and 35 in a panel. Layers with more rows bring their own height.
    /// </summary>
    private const float Width = ScreenInfo.ReferenceWidth, Height = ScreenInfo.ReferenceHeight, BarHeight = 150, PanelHeight = 170;
    /// <summary>The main layer: a row with the hint and the Save button over the row of layer buttons, both rows buttons' height.</summary>
    public const float MainHeight = 240, MainButtonsTop = 125;

    /// <summary>
    /// The level editor as a designer has it in the Editor scene: the screen and its save layer,
    /// which asks and tells in the scene's popup. Developer screens and benches build it so too.
    /// </summary>
    public static LevelEditorManager BuildWithSaveLayer(TouchNotifier touchNotifier, CommonPopup? commonPopup)
    {
        // The editor must be complete first: the save layer copies its board and triangle layer,
        // and puts its Save button on mainLayer, leaving the button out when that field is null.
        var editor = Build(touchNotifier);
        SaveEditorBuilder.Build(editor, commonPopup);
        return editor;
    }

    /// <summary>
    /// Builds the editor without a save layer; saveLayer is assigned only by SaveEditorBuilder. The
    /// name goes to the root object that everything else hangs under.
    /// </summary>
    public static LevelEditorManager Build(TouchNotifier touchNotifier, string name = "LevelEditor")
    {
        var root = new SceneObject(name);
        var editor = root.AddComponent<LevelEditorManager>();
        editor.touchNotifier = touchNotifier;
        var board = SharedBoardBuilder.Build(root, BoardSize);
        editor.board = board;

        // Two separate lines under the board: the first goes to the triangle layer's controller,
        // the second to the placing layer's, so each controller moves and shows its own.
        var selectedOutline = outline(board.SceneObject, "SelectedTriangle", ToolPalette.Selection);
        var placingOutline = outline(board.SceneObject, "NewTriangle", ToolPalette.Placing);
        var handles = new SceneObject[3];
        // One handle per edge of the triangle. They start hidden and are handed to the triangle
        // layer's controller as an array of three.
        for (int i = 0; i < 3; i++)
        {
            var h = new SceneObject("EdgeHandle" + i);
            h.SetParent(board.SceneObject, false);
            var r = h.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Circle(22f, "edgeHandle");
            r.Color = ToolPalette.Selection;
            r.SortingOrder = DrawOrders.SharedBoard.EditorHandle;
            h.SetActive(false);
            handles[i] = h;
        }

        // SaveEditorBuilder finds this canvas by the name "UI" and hangs its panel on it, so
        // renaming it here breaks that lookup.
        var canvas = UiBuilder.Canvas("UI", DrawOrders.OverBoard, root).SceneObject;
        var bar = panel(canvas, "TitleBar", 0, BarHeight);
        button(bar, "Back", "Back", 20, 150, ToolPalette.Button, editor.OpenStageList);
        var caption = label(bar, "TrianglesCaption", 190, 150);
        caption.Value = "Triangles";
        caption.FontSize = 26;
        caption.Color = ToolPalette.Dim;
        // Replaces the full-height placement label() gave: the caption takes 22 to 62 and the
        // count below it 62 to 122, both inside the 150-high bar.
        UiBuilder.TopLeft(caption.RectTransform, 190, 22, 150, 40);
        editor.triangleCountText = label(bar, "TriangleCount", 190, 150);
        UiBuilder.TopLeft(editor.triangleCountText.RectTransform, 190, 62, 150, 60);
        // The manager gets the label inside the button rather than the button, so it can rewrite
        // the step shown there.
        editor.magnetText = buttonLabel(button(bar, "Magnet", "Magnet :1", 345, 240, ToolPalette.Button, editor.SetMagnet));
        button(bar, "Points", "Points", 600, 150, ToolPalette.Button, editor.EnablePoint);
        button(bar, "Undo", "Undo", 765, 140, ToolPalette.Button, editor.Undo);
        button(bar, "Redo", "Redo", 920, 140, ToolPalette.Button, editor.Redo);
        buildNotices(editor, canvas);

        var main = panel(canvas, "MainLayer", Height - MainHeight, MainHeight);
        editor.mainLayer = main;
        var status = label(main, "Hint", 30, 360);
        status.Value = "Drag points, tap a triangle";
        status.FontSize = 34;

        // The point layer's object: the editor hides it with every layer and never shows it.
        var points = UiBuilder.Object("EditPointLayer", canvas);
        points.AddComponent<PointEditorController>();
        points.SetActive(false);
        editor.editPointLayer = points;

        var triangle = panel(canvas, "TriangleLayer", Height - PanelHeight, PanelHeight);
        var t = triangle.AddComponent<TriangleEditorController>();
        t.board = board;
        t.triangleBorder = selectedOutline;
        // These are the three edge handles made above under the board; the controller lives on the
        // panel but works on objects outside it.
        t.newTriangleControls = handles;
        button(triangle, "Prev", "Previous", 30, 230, ToolPalette.Button, t.EditPrevTriangle);
        button(triangle, "Next", "Next", 280, 200, ToolPalette.Button, t.EditNextTriangle);
        button(triangle, "Delete", "Delete", 500, 250, ToolPalette.Red, t.DeleteTriangle);
        button(triangle, "Close", "Close", 770, 280, ToolPalette.Button, t.Close);
        editor.editTriangleLayer = t;

        var placing = panel(canvas, "NewTriangleLayer", Height - PanelHeight, PanelHeight);
        var n = placing.AddComponent<NewTriangleEditorController>();
        n.board = board;
        n.triangleBorder = placingOutline;
        n.triangleEditor = t;
        // The two triangle controllers refer to each other, so this half of the link has to wait
        // until the second one exists.
        t.newTriangleEditor = n;
        var hint = label(placing, "Hint", 30, 700);
        hint.Value = "Place three corners; drag the last one";
        hint.FontSize = 34;
        button(placing, "Cancel", "Cancel", 770, 280, ToolPalette.Button, n.Close);
        editor.newTriangleLayer = n;

        var quest = panel(canvas, "QuestLayer", Height - PanelHeight, PanelHeight);
        var q = quest.AddComponent<QuestEditorController>();
        q.board = board;
        button(quest, "Reset", "Reset quest", 30, 330, ToolPalette.Blue, q.Reset);
        button(quest, "Close", "Close", 770, 280, ToolPalette.Button, q.Close);
        editor.editQuestLayer = q;

        // Built before the main layer's buttons, which bind the Open methods of both returned
        // controllers.
        editor.depthLayer = depthPanel(canvas, board);
        editor.effectLayer = effectPanel(canvas);

        // The main layer's hint (and the save layer's Save button) sit above its row of layer buttons.
        UiBuilder.TopLeft(status.RectTransform, 30, 12, 760, 100);
        // The row spans 125 to 225 of the panel's 240, below the hint, which ends at 112. The tops
        // are passed explicitly because the default centring would put the buttons at 70, over the
        // hint.
        button(main, "NewTriangle", "New triangle", 20, 270, ToolPalette.Green, n.Open, MainButtonsTop);
        button(main, "Quest", "Quest", 305, 220, ToolPalette.Blue, q.Open, MainButtonsTop);
        button(main, "Depth", "Depth", 540, 250, ToolPalette.Blue, editor.depthLayer.Open, MainButtonsTop);
        button(main, "Effect", "Effect", 805, 255, ToolPalette.Blue, editor.effectLayer.Open, MainButtonsTop);
        // Called after the main and triangle panels exist, since it receives both.
        buildColorLayers(editor, root, canvas, main, triangle);
        return editor;
    }

    // ---------------------------------------------------------------- private

    // Under the title bar: the unsaved marker at the left and the short message line beside it,
    // each on a dark badge shown only while it has something to say.
    private static void buildNotices(LevelEditorManager editor, SceneObject canvas)
    {
        // The marker spans 20 to 260, so a message starting at 280 leaves a gap of 20. Both sit 10
        // below the title bar.
        const float top = BarHeight + 10, height = 56, markerWidth = 240, messageLeft = 280;
        var badge = UiBuilder.Image(canvas, "UnsavedBadge", ToolPalette.OverlayBar, Sprite.Rounded(markerWidth, height, 16));
        UiBuilder.TopLeft(badge.RectTransform, 20, top, markerWidth, height);
        // Badges and their texts take no pointer hits, so a touch on them is not caught by the
        // notice.
        badge.RaycastTarget = false;
        var marker = UiBuilder.Text(badge.SceneObject, "Unsaved", "", 32, ToolPalette.Selection, TextAlign.Center, TextVerticalAlign.Middle);
        marker.Wrap = false;
        marker.RaycastTarget = false;
        UiBuilder.Fill(marker.RectTransform);
        badge.SceneObject.SetActive(false);
        // The text and its badge are handed over separately: one to write, the other to switch on
        // and off. Hiding the badge hides the text inside it.
        editor.unsavedText = marker;
        editor.unsavedBadge = badge.SceneObject;

        var bar = UiBuilder.Image(canvas, "MessageBar", ToolPalette.OverlayBar, Sprite.Rounded(Width - messageLeft - 20, height, 16));
        UiBuilder.TopLeft(bar.RectTransform, messageLeft, top, Width - messageLeft - 20, height);
        bar.RaycastTarget = false;
        var message = UiBuilder.Text(bar.SceneObject, "Message", "", 32, ToolPalette.Text, TextAlign.Center, TextVerticalAlign.Middle);
        message.Wrap = false;
        message.RaycastTarget = false;
        UiBuilder.Fill(message.RectTransform);
        bar.SceneObject.SetActive(false);
        editor.messageText = message;
        editor.messageBar = bar.SceneObject;
    }

    /// <summary>
    /// Makes a hidden closed line under the board. Its points are in local space, so the outline
    /// follows the board when that moves or scales.
    /// </summary>
    private static LineRenderer outline(SceneObject board, string name, Color color)
    {
        var o = new SceneObject(name);
        o.SetParent(board, false);
        var line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Loop = true;
        line.Width = 5;
        line.StartColor = line.EndColor = color;
        line.SortingOrder = DrawOrders.SharedBoard.EditorOutline;
        // Three points at the origin reserve the triangle's corners; with Loop on, the third joins
        // back to the first, so no fourth point is needed.
        line.SetPositions(Vector3.Zero, Vector3.Zero, Vector3.Zero);
        o.SetActive(false);
        return line;
    }

    /// <summary>
    /// Makes a full-width strip whose top is measured from the canvas top. Bottom layers pass
    /// Height minus their own height, so they end at the same edge and overlap each other. The
    /// strip is left active.
    /// </summary>
    private static SceneObject panel(SceneObject parent, string name, float top, float height)
    {
        var img = UiBuilder.Image(parent, name, ToolPalette.OverlayBar);
        UiBuilder.TopLeft(img.RectTransform, 0, top, Width, height);
        return img.SceneObject;
    }

    /// <summary>
    /// Builds the depth layer with two rows of 100-high controls, at 20 and at 150, so the second
    /// ends at 250 of the panel's 290.
    /// </summary>
    private static DepthEditorController depthPanel(SceneObject canvas, Facetra.Game.Shared.Controller.BoardController board)
    {
        const float height = 290;
        var p = panel(canvas, "DepthLayer", Height - height, height);
        var d = p.AddComponent<DepthEditorController>();
        d.board = board;
        // A text's place in the array is its place in the selector's list, so reordering these
        // changes which index each mode has: for the second selector, Subtract is 0, Add is 1 and
        // Set is 2.
        d.viewModeButton = choice(p, "ViewMode", 20, 20, 330, new[] { "View: depth", "View: normal", "View: colour" });
        d.addModeButton = choice(p, "AddMode", 370, 20, 300, new[] { "Subtract", "Add", "Set" });
        // The lambda reads depthValue when clicked, not now. A direct method reference would fail
        // here, because the field is assigned only further down.
        button(p, "Less", "-", 690, 90, ToolPalette.Button, () => d.depthValue.Sub(), 20);
        var value = label(p, "DepthValue", 790, 110);
        UiBuilder.TopLeft(value.RectTransform, 790, 20, 110, 100);
        value.Align = TextAlign.Center;
        button(p, "More", "+", 910, 90, ToolPalette.Button, () => d.depthValue.Add(), 20);
        d.depthValue = p.AddComponent<NumberChange>();
        // Depth runs from 0 to 100 in steps of 1; the limits are set before anything listens to
        // the value.
        d.depthValue.minValue = 0;
        d.depthValue.maxValue = 100;
        d.depthValue.gapValue = 1;
        // The label starts empty and gets its text only through this subscription. The invariant
        // culture keeps the number's format the same on every device.
        d.depthValue.Value.Subscribe(v => value.Value = v.AsInt.ToString(System.Globalization.CultureInfo.InvariantCulture), true);
        button(p, "CopyDepth", "Depth from colour", 20, 420, ToolPalette.Blue, d.CopyDepth, 150);
        button(p, "Colour", "Paint colour", 460, 290, ToolPalette.Blue, d.OpenColorPallet, 150);
        button(p, "Close", "Close", 770, 280, ToolPalette.Button, d.Close, 150);
        return d;
    }

    private static EffectEditorController effectPanel(SceneObject canvas)
    {
        // The first row ends at 120 and the sliders start at 140, which leaves them 420: four rows
        // of 100 with 20 to spare. A fifth slider needs a taller panel.
        const float height = 560;
        var p = panel(canvas, "EffectLayer", Height - height, height);
        var fx = p.AddComponent<EffectEditorController>();
        var check = p.AddComponent<CheckButtonWithChangeActive>();
        var (b, t) = PopupParts.TextButton(p, "EffectSwitch", new Vector2(360, 100), ToolPalette.Button, Color.White, 38);
        UiBuilder.TopLeft(b.RectTransform!, 20, 20, 360, 100);
        // The click only flips the flag; the caption below listens to that flag, so it also
        // follows changes made from elsewhere.
        b.OnClick.AddListener(() => check.IsSelect.AsBool = !check.IsSelect.AsBool);
        check.IsSelect.Subscribe(v => t.Value = v.AsBool ? "Effect: on" : "Effect: off", true);
        fx.isEnableEffect = check;
        button(p, "Close", "Close", 770, 280, ToolPalette.Button, fx.Close, 20);
        var sliders = UiBuilder.Object("Sliders", p);
        UiBuilder.TopLeft(sliders.RectTransform!, 0, 140, Width, height - 140);
        // The sliders share one parent object, so the controller can treat them as a group apart
        // from the switch and Close.
        fx.sliderLayer = sliders;
        fx.hueSlider = effectSlider(sliders, fx, "Hue", 0);
        fx.saturationSlider = effectSlider(sliders, fx, "Saturation", 1);
        fx.brightnessSlider = effectSlider(sliders, fx, "Brightness", 2);
        fx.contrastSlider = effectSlider(sliders, fx, "Contrast", 3);
        return fx;
    }

    /// <summary>
    /// Builds one captioned slider from 0 to 1, starting at 0.5. The row number sets its place: row
    /// 3 starts at 300 within the slider area.
    /// </summary>
    private static Slider effectSlider(SceneObject parent, EffectEditorController fx, string name, int row)
    {
        float y = row * 100;
        var caption = UiBuilder.Text(parent, name + "Label", name, 36, ToolPalette.Text, TextAlign.Left, TextVerticalAlign.Middle);
        caption.Wrap = false;
        UiBuilder.TopLeft(caption.RectTransform, 30, y, 250, 90);
        var s = UiBuilder.Slider(parent, name, 0, 1, 0.5f, new Vector2(740, 56));
        // The offset of 17 centres the 56-high slider on its 90-high caption: 17 + 28 = 45.
        UiBuilder.TopLeft(s.RectTransform!, 300, y + 17, 740, 56);
        // Moving passes the slider itself, which tells the controller which of the four changed;
        // letting go makes a separate commit call, so one drag gives many updates and one commit.
        s.OnValueChanged.AddListener(_ => fx.SetEffectValue(s));
        s.OnReleased.AddListener(_ => fx.CommitEffectValue());
        return s;
    }

    // A button that cycles its labels, one shown at a time.
    private static ActiveSelect choice(SceneObject parent, string name, float x, float y, float width, string[] options)
    {
        var (b, t) = PopupParts.TextButton(parent, name, new Vector2(width, 100), ToolPalette.Button, Color.White, 36);
        UiBuilder.TopLeft(b.RectTransform!, x, y, width, 100);
        var select = b.SceneObject.AddComponent<ActiveSelect>();
        // The button's own label serves as option 0, so the array must hold at least one text; an
        // empty one throws here.
        t.Value = options[0];
        select.enableObjects.Add(t.SceneObject);
        for (int i = 1; i < options.Length; i++)
        {
            // Each further option is a text laid over the whole button at the same font size. It
            // ignores pointer hits so that the click reaches the button beneath.
            var copy = UiBuilder.Text(b.SceneObject, "Option" + i, options[i], t.FontSize, Color.White, TextAlign.Center, TextVerticalAlign.Middle);
            UiBuilder.Fill(copy.RectTransform);
            copy.RaycastTarget = false;
            select.enableObjects.Add(copy.SceneObject);
        }
        // Sent only once the list is complete, so the selection is applied to all the options and
        // not just the first.
        select.SelectedIndex.NotifyChanged();
        b.OnClick.AddListener(select.IncreaseIndex);
        return select;
    }

    private static ZelUtil.UI.Button button(SceneObject parent, string name, string text, float x, float width, Color color, Action click, float? top = null)
    {
        var (b, t) = PopupParts.TextButton(parent, name, new Vector2(width, 100), color, Color.White, 38);
        t.Value = text;
        // Without a top the button is centred: in a 170-high panel (170 - 100) / 2 = 35. This
        // reads the parent's SizeDelta, so the parent must have its height before buttons are
        // added.
        UiBuilder.TopLeft(b.RectTransform!, x, top ?? (parent.RectTransform!.SizeDelta.Y - 100) / 2, width, 100);
        b.OnClick.AddListener(click);
        return b;
    }

    private static Text buttonLabel(ZelUtil.UI.Button b) => b.SceneObject.GetComponentInChildren<Text>()!;

    /// <summary>
    /// Makes an empty, single-line text as tall as its parent, so middle alignment centres it
    /// vertically. Callers that need another place call TopLeft again afterwards.
    /// </summary>
    private static Text label(SceneObject parent, string name, float x, float width)
    {
        var t = UiBuilder.Text(parent, name, "", 40, ToolPalette.Text, TextAlign.Left, TextVerticalAlign.Middle);
        t.Wrap = false;
        UiBuilder.TopLeft(t.RectTransform, x, 0, width, parent.RectTransform!.SizeDelta.Y);
        return t;
    }
}
