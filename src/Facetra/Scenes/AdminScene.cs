/*
 * Assembles the whole admin scene in code. Build loads the game tables if asked, makes the camera,
 * touch source and canvases, then the popup and pickers, and only then the two order lists that
 * take them as arguments. Each list builder creates a screen, a tool row, a table whose cells are
 * dressed by a callback, and a hidden edit panel. The small helpers at the end make the shared
 * pieces, and the order in which they are called is the order in which rows stack in a panel.
 * Finally the screens are registered with a ClassInitializer, while the stage takes care of
 * itself.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Admin;
using Facetra.Shared;
using ZelUtil.ClassInitializer;
using ZelUtil.TableView;
using ZelUtil.TouchSystem;
using ZelUtil.UI;

namespace Facetra.Scenes;

/// <summary>
/// The "Admin" scene: the art order list as its base screen with its edit panel, the diorama
/// order list with its panel, the two server pickers, the common popup and the dim layer, and the
/// stage and drag-points screens an art opens in. The game's own tables are loaded first, as the
/// order rows link to the progress table and the stage saves into it.
/// </summary>
public static class AdminScene
{
    public const string Name = GameScenes.Admin;
    /// <summary>
    /// Layout units the screens are measured in. The title bar and tool row together take 150 + 130
    /// = 280 from the top, which leaves 1640 of the 1920 for a table.
    /// </summary>
    private const float Width = 1080, Height = 1920, BarHeight = 150, ToolsHeight = 130, DioramaRowHeight = 340, UnlockRowHeight = 190;
    private static readonly Color Background = new(0.1f, 0.11f, 0.15f);
    private static readonly Color BarColor = new(0.07f, 0.08f, 0.11f);
    private static readonly Color CellColor = new(0.18f, 0.2f, 0.26f);
    /// <summary>
    /// Same value as Background, so a preview frame looks like an opening in its lighter card.
    /// </summary>
    private static readonly Color ArtFrameColor = new(0.1f, 0.11f, 0.15f);
    private static readonly Color Light = new(0.95f, 0.96f, 0.98f);
    private static readonly Color Dim = new(0.65f, 0.68f, 0.75f);
    private static readonly Color ToolColor = new(0.28f, 0.31f, 0.4f);
    private static readonly Color SaveColor = new(0.22f, 0.62f, 0.42f);
    private static readonly Color DeleteColor = new(0.82f, 0.3f, 0.28f);
    private static readonly Color PanelColor = new(0.15f, 0.16f, 0.21f);
    private static readonly Color Unlock = new(0.98f, 0.78f, 0.3f);

    /// <summary>
    /// The plain entry loads the tables as well; use the other overload with false only when they
    /// are already loaded.
    /// </summary>
    public static void Build() => Build(true);

    /// <summary>Builds the scene, over game tables already loaded when told not to load them.</summary>
    public static void Build(bool loadTables)
    {
        // Runs before anything is built, so the controllers created below find the tables in
        // place.
        if (loadTables) StageListScene.LoadGameTables("[Admin]");
        var cam = SceneCamera.Build(Background);
        // Made early because the drag-points screen takes it as its argument.
        var touch = new SceneObject("TouchNotifier").AddComponent<TouchNotifier>();

        var canvas = UiBuilder.Canvas("AdminCanvas").SceneObject;
        // Popups get a canvas of their own, sorted 10 above the stage's popup order, so an admin
        // popup lies over the stage as well as over the lists.
        var popupCanvas = UiBuilder.Canvas("AdminPopupCanvas", StageBuilder.PopupCanvasOrder + 10).SceneObject;
        var popup = CommonPopupBuilder.Build(popupCanvas);
        // Both pickers must exist before the lists, which keep a reference to their picker for the
        // add and download tools.
        var artPicker = ServerPickerBuilder.BuildArtPicker(canvas);
        var dioramaPicker = ServerPickerBuilder.BuildDioramaPicker(canvas);
        var artList = buildArtOrderList(canvas, popup, artPicker);
        var dioramaList = buildDioramaOrderList(canvas, popup, dioramaPicker);
        var drag = DragPointsScreenBuilder.Build(touch);
        DimmedLayerBuilder.Build();
        // The stage starts itself: its builder initialises and registers it.
        StageBuilder.Build();

        // Collects the screens to be initialised, each with a number. The numbers rise in the
        // order of the adds, 0 to 3 and then 10 for the art order list, which so comes after the
        // pickers and the other list. A new screen needs an entry here, placed with that order in
        // mind.
        var initializer = new SceneObject("ClassInitializer").AddComponent<ClassInitializer>();
        initializer.initObjects.Add(new ClassInitializerObjectInfo(drag.SceneObject, 0));
        initializer.initObjects.Add(new ClassInitializerObjectInfo(artPicker.SceneObject, 1));
        initializer.initObjects.Add(new ClassInitializerObjectInfo(dioramaPicker.SceneObject, 2));
        initializer.initObjects.Add(new ClassInitializerObjectInfo(dioramaList.SceneObject, 3));
        initializer.initObjects.Add(new ClassInitializerObjectInfo(artList.SceneObject, 10));
    }

    // ---------------------------------------------------------------- art order

    private static StaticArtOrderListController buildArtOrderList(SceneObject canvas, CommonPopup popup, ArtOnServerListController picker)
    {
        var root = screen(canvas, "StaticArtOrderList", "Art order");
        var list = root.AddComponent<StaticArtOrderListController>();
        list.commonPopup = popup;
        list.artOnServerController = picker;
        var tools = toolRow(root);
        tool(tools, "Password", "Password", list.OpenPassword);
        tool(tools, "AddArt", "Add art", list.OpenArtOnServerForAdd);
        tool(tools, "Download", "Download", list.OpenArtOnServerForDown);
        tool(tools, "Dioramas", "Dioramas", list.OpenDioramaOrderList);
        tool(tools, "Editor", "Editor", list.MoveToEditor);

        // The table starts where the tool row's band ends, at 280, and gets the remaining 1640.
        // FillBelow takes the same top, so the two calls must agree.
        float top = BarHeight + ToolsHeight;
        var view = TableViewBuilder.Build(root, "StageTable", new Vector2(Width, Height - top),
            v => TableViewBuilder.AddCollectionRowTemplate(v, dressArtCell), movement: MovementType.Clamped);
        TableViewBuilder.FillBelow(view, top);
        list.stageTable = view;
        // The panel is created after the table under the same root, so it is drawn over the list.
        list.editor = buildArtPanel(root, popup);
        return list;
    }

    /// <summary>
    /// Dresses one art card: a tappable plate, the art in the middle, a title above, two texts
    /// below and two lights in the corner. The cell controller gets a reference to each part it has
    /// to fill in, and the texts start empty.
    /// </summary>
    private static void dressArtCell(TableCell cell)
    {
        var o = cell.SceneObject;
        var card = UiBuilder.Image(o, "Card", CellColor, Sprite.Rounded(340, 340, 26));
        UiBuilder.Inset(card.RectTransform, 8, 8, 8, 8);
        var modify = card.SceneObject.AddComponent<Engine.UI.Button>();
        modify.TargetGraphic = card;
        // The cell is handed to the listener as an argument and the lambda is static, so nothing
        // is captured. MODIFY tells the receiver of OnClicked which part of the row was tapped.
        modify.OnClick.AddListener(cell, static c => c.OnClicked(StaticArtOrderListController.MODIFY));
        // The card's name is set to the same constant as the click key; keep the two equal.
        card.SceneObject.Name = StaticArtOrderListController.MODIFY;
        var view = o.AddComponent<StaticArtOrderCellController>();

        var frame = UiBuilder.Object("Board", card.SceneObject);
        // The space of 64 at the top covers the title, which ends at 10 + 52 = 62, and the 56 at
        // the bottom matches the lower texts, 10 + 46.
        UiBuilder.Inset(frame.RectTransform!, 20, 64, 20, 56);
        // Clear of the title above and the numbers below.
        view.boardMargin = new Vector2(56, 56 + 64 + 56);
        var art = UiBuilder.Object("Art", frame).AddComponent<UIFacetraController>();
        art.RaycastTarget = false;
        view.facetra = art;

        var title = UiBuilder.Text(card.SceneObject, "Title", "", 32, Light, TextAlign.Left, TextVerticalAlign.Middle);
        title.Wrap = false;
        // Text, art and lights ignore raycasts, so a tap on them lands on the card and its button.
        title.RaycastTarget = false;
        anchorTop(title.RectTransform, 22, 10, 60, 52);
        var unlock = UiBuilder.Text(card.SceneObject, "Unlock", "", 26, Unlock, TextAlign.Right, TextVerticalAlign.Middle);
        unlock.Wrap = false;
        unlock.RaycastTarget = false;
        // Unlock and TriangleCount share one strip, 10 to 56 above the card's bottom. Only their
        // right and left alignment keeps them apart, so long values in both could meet.
        anchorBottom(unlock.RectTransform, 20, 10, 20, 46);
        var count = UiBuilder.Text(card.SceneObject, "TriangleCount", "", 28, Dim, TextAlign.Left, TextVerticalAlign.Middle);
        count.Wrap = false;
        count.RaycastTarget = false;
        anchorBottom(count.RectTransform, 22, 10, 20, 46);
        view.titleText = title;
        view.unlockText = unlock;
        view.triangleCountText = count;
        view.questLight = light(card.SceneObject, "QuestLight", -16);
        view.centerLight = light(card.SceneObject, "CenterLight", -44);
    }

    /// <summary>
    /// Makes a 22-wide dot whose right edge lies x from the card's right side and whose centre lies
    /// 34 below its top. The two calls put dots at 16 to 38 and 44 to 66 in from the side. Being
    /// clear at first, a dot is invisible until its colour is set.
    /// </summary>
    private static Image light(SceneObject card, string name, float x)
    {
        var dot = UiBuilder.Image(card, name, Color.Clear, Sprite.Circle(22));
        dot.RaycastTarget = false;
        UiBuilder.AnchorAt(dot.RectTransform, Vector2.One, new Vector2(x, -34), new Vector2(22, 22), new Vector2(1, 0.5f));
        return dot;
    }

    /// <summary>
    /// Fills the card row by row in the order of the calls. Its height follows from them: title 70,
    /// info 56, five rows of 96, buttons 110, seven gaps of 22 and 76 of padding make 946.
    /// </summary>
    private static StaticArtOrderEditController buildArtPanel(SceneObject screenRoot, CommonPopup popup)
    {
        var (root, body) = panel(screenRoot, "ArtOrderPanel", "Edit art order");
        var panelView = root.AddComponent<StaticArtOrderEditController>();
        panelView.commonPopup = popup;
        panelView.infoText = info(body);
        panelView.orderInput = field(body, "Order", "order");
        panelView.artIdInput = field(body, "Art id", "art id");
        var size = labelled(body, "Cell size");
        panelView.unitSizeX = input(size, "UnitSizeX", "x", 200);
        panelView.unitSizeY = input(size, "UnitSizeY", "y", 200);
        var type = labelled(body, "Unlock type");
        var dropdown = UiBuilder.Dropdown(type, "UnlockType", StaticArtOrderEditController.UnlockTypeNames, new Vector2(420, 96), 38);
        // The row's layout group controls its children's size, so the 420 by 96 is given here as
        // well as when the dropdown is made. With the label and gap the row uses 300 + 20 + 420 =
        // 740 of the 900 inside the card.
        UiBuilder.Size(dropdown.SceneObject, 420, 96);
        panelView.unlockType = dropdown;
        panelView.unlockCount = field(body, "Unlock count", "count");
        // Setup runs with the inputs already stored and while the panel is still active; the panel
        // is hidden only after its buttons are added.
        panelView.Setup();
        panelButtons(body, panelView.Save, panelView.Delete, panelView.Edit, panelView.Close);
        root.SetActive(false);
        return panelView;
    }

    // ---------------------------------------------------------------- diorama order

    private static StaticDioramaOrderListController buildDioramaOrderList(SceneObject canvas, CommonPopup popup, DioramaOnServerListController picker)
    {
        var root = screen(canvas, "StaticDioramaOrderList", "Diorama order");
        var list = root.AddComponent<StaticDioramaOrderListController>();
        list.commonPopup = popup;
        list.dioramaOnServerController = picker;
        var tools = toolRow(root);
        tool(tools, "AddDiorama", "Add diorama", list.OpenDioramaOnServerForAdd);
        tool(tools, "Arts", "Art order", list.OpenArtOrderList);

        float top = BarHeight + ToolsHeight;
        var view = TableViewBuilder.Build(root, "OrderTable", new Vector2(Width, Height - top),
            v => TableViewBuilder.AddRowTemplate(v, "tableRow", DioramaRowHeight, 1, dressDioramaCell), movement: MovementType.Clamped);
        TableViewBuilder.FillBelow(view, top);
        TableViewBuilder.PadRows(view);
        list.orderTable = view;
        list.editor = buildDioramaPanel(root, popup);
        return list;
    }

    /// <summary>
    /// Dresses one diorama row: a button card with the preview at the left and a title over a
    /// wrapped detail text at the right.
    /// </summary>
    private static void dressDioramaCell(TableCell cell)
    {
        var o = cell.SceneObject;
        // The sprite is 1032 by 320. The height equals the 340 row less the insets of 10 on the
        // next line, so adjust them together.
        var card = UiBuilder.Image(o, "Card", CellColor, Sprite.Rounded(Width - 48, DioramaRowHeight - 20, 28));
        UiBuilder.Inset(card.RectTransform, 0, 10, 0, 10);
        var modify = card.SceneObject.AddComponent<Engine.UI.Button>();
        modify.TargetGraphic = card;
        modify.OnClick.AddListener(cell, static c => c.OnClicked(StaticDioramaOrderListController.MODIFY));
        card.SceneObject.Name = StaticDioramaOrderListController.MODIFY;
        var view = o.AddComponent<StaticDioramaOrderCellController>();
        const float previewWidth = 480, previewHeight = DioramaRowHeight - 60;
        var frame = UiBuilder.Image(card.SceneObject, "Preview", ArtFrameColor, Sprite.Rounded(previewWidth, previewHeight, 20));
        frame.RaycastTarget = false;
        UiBuilder.AnchorAt(frame.RectTransform, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(previewWidth, previewHeight), new Vector2(0, 0.5f));
        view.diorama = dioramaView(frame.SceneObject, 12);

        // The column starts at 16 + 480 + 30 = 526 and is 1080 - 48 - 526 - 24 = 482 wide. A wider
        // preview takes its space straight from the text.
        float left = 16 + previewWidth + 30, width = Width - 48 - left - 24;
        var title = UiBuilder.Text(card.SceneObject, "Title", "", 44, Light, TextAlign.Left, TextVerticalAlign.Middle);
        title.Wrap = false;
        title.RaycastTarget = false;
        UiBuilder.TopLeft(title.RectTransform, left, 60, width, 64);
        var detail = UiBuilder.Text(card.SceneObject, "Detail", "", 30, Dim, TextAlign.Left, TextVerticalAlign.Top);
        detail.Wrap = true;
        detail.LineSpacing = 1.2f;
        detail.RaycastTarget = false;
        // Detail covers 140 to 260 from the top, below the title's 60 to 124, and wraps within
        // those 120 units.
        UiBuilder.TopLeft(detail.RectTransform, left, 140, width, 120);
        view.titleText = title;
        view.detailText = detail;
    }

    /// <summary>
    /// Builds the preview's three objects: the area, which gives the space available, the board
    /// inside it, and the template the controller uses for an art. With an inset of 12, the 480 by
    /// 280 frame leaves an area of 456 by 256.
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
        // The template serves as a pattern only, so it is hidden after its art component is
        // configured. It hangs from the frame, not from the board, and so is not among the board's
        // children.
        template.SetActive(false);
        view.board = board.RectTransform;
        view.rectTransform = area.RectTransform;
        view.isEnableAutoSize = true;
        return view;
    }

    /// <summary>
    /// Stacks title 70, info 56, two fields of 96, caption 50, table 760 and buttons 110. With six
    /// gaps of 22 and 76 of padding that is 1446, which fits the 1920 screen; more visible unlock
    /// rows would add 190 each.
    /// </summary>
    private static StaticDioramaOrderEditController buildDioramaPanel(SceneObject screenRoot, CommonPopup popup)
    {
        var (root, body) = panel(screenRoot, "DioramaOrderPanel", "Edit diorama order");
        var panelView = root.AddComponent<StaticDioramaOrderEditController>();
        panelView.commonPopup = popup;
        panelView.infoText = info(body);
        panelView.orderInput = field(body, "Order", "order");
        panelView.dioramaIdInput = field(body, "Diorama id", "diorama id");
        var caption = UiBuilder.Text(body, "UnlockCaption", "Arts, in the order the game lists them", 32, Dim, TextAlign.Left, TextVerticalAlign.Middle);
        caption.Wrap = false;
        UiBuilder.Size(caption.SceneObject, -1, 50);
        var unlocks = TableViewBuilder.Build(body, "UnlockTable", new Vector2(PanelWidth - 80, 4 * UnlockRowHeight),
            v => TableViewBuilder.AddRowTemplate(v, "tableRow", UnlockRowHeight, 1, dressUnlockCell), movement: MovementType.Clamped);
        // The card's layout group sets child heights, so the table has to state its 760 here too.
        // The width is left at -1, since the group stretches its children across the card.
        UiBuilder.Size(unlocks.SceneObject, -1, 4 * UnlockRowHeight);
        TableViewBuilder.PadRows(unlocks, 0);
        panelView.unlockTable = unlocks;
        // Comes after unlockTable is stored, so Setup can find the table and the inputs.
        panelView.Setup();
        panelButtons(body, panelView.Save, panelView.Delete, panelView.Edit, panelView.Close);
        root.SetActive(false);
        return panelView;
    }

    /// <summary>
    /// Lays out one unlock row on an inner plate of 888 by 164. From the left come art, level,
    /// dropdown, count and toggle, the last ending at 746; from the right the arrows reach in to
    /// 888 - 136 = 752. That leaves 6 between toggle and arrows, so widening any part means moving
    /// others.
    /// </summary>
    private static void dressUnlockCell(TableCell cell)
    {
        var o = cell.SceneObject;
        const float w = PanelWidth - 80, h = UnlockRowHeight - 14;
        // Starts in the controller's Editable colour. The controller keeps this image, and the
        // 6-wide rim around the inner plate is the part of it that stays visible.
        var bg = UiBuilder.Image(o, "Background", DioramaUnlockInfoCellController.Editable, Sprite.Rounded(w, h, 20));
        UiBuilder.Inset(bg.RectTransform, 0, 7, 0, 7);
        var view = o.AddComponent<DioramaUnlockInfoCellController>();
        view.background = bg;
        var inner = UiBuilder.Image(bg.SceneObject, "Inner", CellColor, Sprite.Rounded(w - 12, h - 12, 16));
        UiBuilder.Inset(inner.RectTransform, 6, 6, 6, 6);
        var c = inner.SceneObject;
        var frame = UiBuilder.Image(c, "ArtFrame", ArtFrameColor, Sprite.Rounded(150, 150, 16));
        UiBuilder.AnchorAt(frame.RectTransform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(150, 150), new Vector2(0, 0.5f));
        // The art is placed from its holder's pivot, the middle of the frame.
        var holder = UiBuilder.Object("Board", frame.SceneObject);
        // Insets of 10 on each side leave 130 by 130 of the 150 frame for the art.
        UiBuilder.Inset(holder.RectTransform!, 10, 10, 10, 10);
        var art = UiBuilder.Object("Art", holder).AddComponent<UIFacetraController>();
        art.RaycastTarget = false;
        UiBuilder.Fill(art.RectTransform);
        view.facetra = art;
        var level = UiBuilder.Text(c, "Level", "", 40, Light, TextAlign.Center, TextVerticalAlign.Middle);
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
        // UiBuilder returns the toggle alone, so the label is reached through the children and
        // given the row's colour and size.
        foreach (var t in toggle.SceneObject.GetComponentsInChildren<Text>(true))
        {
            t.Color = Light;
            t.FontSize = 28;
            t.Wrap = false;
        }
        view.isPlayable = toggle;
        arrow(cell, c, StaticDioramaOrderEditController.UP, "▲", -76);
        arrow(cell, c, StaticDioramaOrderEditController.DOWN, "▼", -8);
        // Must follow the assignments above, as it works on a controller that already has its
        // parts.
        view.Setup();
    }

    /// <summary>
    /// Adds a button fixed to the row's right edge. The name serves as object name and as the key
    /// for OnClicked, and the lambda captures it, while the cell is passed in as an argument.
    /// </summary>
    private static void arrow(TableCell cell, SceneObject parent, string name, string label, float right)
    {
        var (b, text) = PopupParts.TextButton(parent, name, new Vector2(60, 84), ToolColor, Light, 30);
        text.Value = label;
        UiBuilder.AnchorAt(b.RectTransform!, new Vector2(1, 0.5f), new Vector2(right, 0), new Vector2(60, 84), new Vector2(1, 0.5f));
        b.OnClick.AddListener(cell, c => c.OnClicked(name));
    }

    // ---------------------------------------------------------------- parts

    private const float PanelWidth = 980;

    /// <summary>
    /// Creates a full-size root with the background first and the title bar after it, as later
    /// children are drawn over earlier ones. The caller adds its tools, table and panel to the
    /// returned root.
    /// </summary>
    private static SceneObject screen(SceneObject canvas, string name, string titleText)
    {
        var root = UiBuilder.Object(name, canvas);
        UiBuilder.Fill(root.RectTransform!);
        var bg = UiBuilder.Image(root, "Background", Background);
        UiBuilder.Fill(bg.RectTransform);
        var bar = UiBuilder.Image(root, "TitleBar", BarColor);
        UiBuilder.TopLeft(bar.RectTransform, 0, 0, Width, BarHeight);
        var title = UiBuilder.Text(bar.SceneObject, "Title", titleText, 60, Light, TextAlign.Left, TextVerticalAlign.Middle);
        title.Wrap = false;
        UiBuilder.Inset(title.RectTransform, 40, 0, 40, 0);
        return root;
    }

    private static SceneObject toolRow(SceneObject root)
    {
        var tools = UiBuilder.Object("Tools", root);
        // Within the 130-high band the row keeps 16 free above and below, so it runs from 166 to
        // 264 and its height of 98 matches the buttons. Five buttons of 190 take 950 of its 1032
        // width; a sixth would not fit at that size.
        UiBuilder.TopLeft(tools.RectTransform!, 24, BarHeight + 16, Width - 48, ToolsHeight - 32);
        PopupParts.SpreadChildren(tools, 16);
        return tools;
    }

    private static void tool(SceneObject parent, string name, string label, Action act)
    {
        var (b, text) = PopupParts.TextButton(parent, name, new Vector2(190, 98), ToolColor, Light, 34);
        text.Value = label;
        b.OnClick.AddListener(act);
    }

    /// <summary>
    /// Pins a strip to the parent's top edge and stretches it between two side margins. SizeDelta
    /// is relative to the parent's width, hence the negative sum, and the pivot is central, so
    /// unequal margins need a shift of half their difference. For margins 22 and 60 in a 340-wide
    /// parent, the width is 258 and the shift -19, so the strip runs from 22 to 280.
    /// </summary>
    private static void anchorTop(RectTransform rt, float left, float top, float right, float height)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-(left + right), height);
        rt.AnchoredPosition = new Vector2((left - right) / 2, -top);
    }

    /// <summary>
    /// The same sum as anchorTop at the lower edge: y points up, so the bottom margin is positive
    /// here where the top one was negated.
    /// </summary>
    private static void anchorBottom(RectTransform rt, float left, float bottom, float right, float height)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(-(left + right), height);
        rt.AnchoredPosition = new Vector2((left - right) / 2, bottom);
    }

    /// <summary>A modal panel over the screen: a backdrop that takes taps, and a card of stacked rows.</summary>
    private static (SceneObject root, SceneObject body) panel(SceneObject screenRoot, string name, string titleText)
    {
        var root = UiBuilder.Object(name, screenRoot);
        UiBuilder.Fill(root.RectTransform!);
        // Covers the entire screen behind the card and still takes raycasts, so the list
        // underneath cannot be tapped while the panel is open.
        var backdrop = UiBuilder.Image(root, "Backdrop", new Color(0.02f, 0.03f, 0.06f, 0.7f));
        UiBuilder.Fill(backdrop.RectTransform);
        var card = UiBuilder.Image(root, "Card", PanelColor, Sprite.Rounded(PanelWidth, 400, 36));
        var crt = card.RectTransform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 0.5f);
        crt.Pivot = new Vector2(0.5f, 0.5f);
        // The 400 is just a starting height. The fitter added below replaces it with the height of
        // the rows, while the width stays 980 because no horizontal fit is set.
        crt.SizeDelta = new Vector2(PanelWidth, 400);
        var group = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Left and right are 40 each, which is the 80 subtracted from PanelWidth wherever a row's
        // inner width of 900 is worked out.
        group.Padding = new Padding(40, 40, 36, 40);
        group.Spacing = 22;
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        card.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var title = UiBuilder.Text(card.SceneObject, "Title", titleText, 50, Light, TextAlign.Left, TextVerticalAlign.Middle);
        title.Wrap = false;
        UiBuilder.Size(title.SceneObject, -1, 70);
        return (root, card.SceneObject);
    }

    /// <summary>
    /// Adds the status line as a row of fixed height, so the card keeps its size when the text is
    /// filled in or emptied.
    /// </summary>
    private static Text info(SceneObject body)
    {
        var t = UiBuilder.Text(body, "Info", "", 36, Dim, TextAlign.Left, TextVerticalAlign.Middle);
        t.Wrap = false;
        UiBuilder.Size(t.SceneObject, -1, 56);
        return t;
    }

    /// <summary>
    /// Makes a row with a 300-wide label and returns it for the caller to add inputs to. Children
    /// keep the widths they state, since the group does not force them to expand, and each follows
    /// the last after a gap of 20.
    /// </summary>
    private static SceneObject labelled(SceneObject body, string label)
    {
        var row = UiBuilder.Object(label, body);
        UiBuilder.Size(row, -1, 96);
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 20;
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = true;
        var text = UiBuilder.Text(row, "Label", label, 38, Light, TextAlign.Left, TextVerticalAlign.Middle);
        text.Wrap = false;
        UiBuilder.Size(text.SceneObject, 300, 96);
        return row;
    }

    private static InputField input(SceneObject row, string name, string placeholder, float width)
    {
        var f = UiBuilder.InputField(row, name, placeholder, new Vector2(width, 96), false, 38);
        // Repeats the width for the row's layout group, which would otherwise decide it without
        // regard to the size passed above.
        UiBuilder.Size(f.SceneObject, width, 96);
        return f;
    }

    /// <summary>
    /// A labelled row with one input in the rest of its width: 980 - 80 - 320 = 580, where 320 is
    /// the label's 300 and the gap of 20. The object name is the label without spaces, so "Art id"
    /// gives "Artid".
    /// </summary>
    private static InputField field(SceneObject body, string label, string placeholder) =>
        input(labelled(body, label), label.Replace(" ", ""), placeholder, PanelWidth - 80 - 320);

    /// <summary>
    /// Adds the four actions as the last row of the card. At 200 each they take 800 of the 900
    /// available, which leaves 100 for the gaps.
    /// </summary>
    private static void panelButtons(SceneObject body, Action save, Action delete, Action edit, Action close)
    {
        var row = PopupParts.Row(body, "Buttons", 110, 20);
        action(row, "Save", "Save", SaveColor, save);
        action(row, "Delete", "Delete", DeleteColor, delete);
        action(row, "Edit", "Edit", ToolColor, edit);
        action(row, "Close", "Close", ToolColor, close);
    }

    private static void action(SceneObject row, string name, string label, Color color, Action act)
    {
        var (b, text) = PopupParts.TextButton(row, name, new Vector2(200, 110), color, Color.White, 40);
        text.Value = label;
        b.OnClick.AddListener(act);
    }
}
