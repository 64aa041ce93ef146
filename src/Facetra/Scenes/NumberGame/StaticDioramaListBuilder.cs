/*
 * Assembles the diorama list screen as one hidden object tree and hands its parts to the
 * controller that runs it. Build lays out the header, the scrolling table of dioramas and, through
 * buildGrid, a scrolling grid of art cells that starts one table row lower. The table furnishes
 * its row template with dressCell, while the grid's cells take their look from
 * StaticArtListBuilder.DressCell. Clicks on cells go out through TableCell.OnClicked; header
 * clicks go to openArtList or to the screen's CloseDiorama. The returned screen's object is
 * inactive, so it has to be activated before anything shows.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.NumberGame;
using Facetra.Scenes.UI;
using Facetra.Shared;
using ZelUtil.TableView;
using ZelUtil.Translate;
using ZelUtil.UI;

namespace Facetra.Scenes.NumberGame;

/// <summary>
/// Builds the diorama list screen: the header with the list tabs (or the back button while a
/// diorama is open) and the balance, the list of dioramas, and the grid of the open diorama's arts.
/// </summary>
public static class StaticDioramaListBuilder
{
    /// <summary>
    /// The cells are made once, while the grid is built, and this is the fixed length of its cells
    /// array.
    /// </summary>
    public const int GridCellCount = 12;
    /// <summary>
    /// Serves both as the table's row height and as the grid's drop below the header, so a change
    /// moves both. The plate in dressCell is sized by hand to match: 720 less 15 above and below
    /// gives 690.
    /// </summary>
    public const float CellHeight = 720;
    /// <summary>The row of the back button's label while a diorama is open.</summary>
    public const string BackId = "list_back";

    public static StaticDioramaListController Build(SceneObject parent, SpaceController? space, CommonPopup? popup, ConstellationStarPuller puller,
        Action openArtList)
    {
        var root = UiBuilder.Object("StaticDioramaList", parent);
        UiBuilder.Fill(root.RectTransform!);
        var screen = root.AddComponent<StaticDioramaListController>();
        screen.space = space;
        screen.commonPopup = popup;

        // The list's full size: everything under the header.
        var area = UiBuilder.Object("ListArea", root);
        UiBuilder.Inset(area.RectTransform!, 0, StaticArtListBuilder.BarHeight, 0, 0);
        screen.artListRectTrasnform = area.RectTransform;

        var grid = buildGrid(root, popup, puller);
        screen.subLevelList = grid;

        var table = ZelUtil.TableView.TableViewBuilder.Build(root, "DioramaTable", new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight - StaticArtListBuilder.BarHeight),
            v => ZelUtil.TableView.TableViewBuilder.AddRowTemplate(v, "tableRow", CellHeight, 1, dressCell), movement: MovementType.Elastic);
        table.SceneObject.GetComponent<Image>()!.Color = GamePalette.Veil;
        // Anchor and pivot both sit at the top centre, so a change of the table's height moves
        // only its bottom edge and the top stays under the header.
        UiBuilder.AnchorAt(table.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -StaticArtListBuilder.BarHeight),
            new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight - StaticArtListBuilder.BarHeight), new Vector2(0.5f, 1));
        screen.table = table;
        screen.tableRectTrasnform = table.RectTransform;

        var bar = UiBuilder.Image(root, "TopBar", GamePalette.TopBar);
        UiBuilder.TopLeft(bar.RectTransform, 0, 0, ScreenInfo.ReferenceWidth, StaticArtListBuilder.BarHeight);
        var (arts, _) = StaticArtListBuilder.TabButton(bar.SceneObject, "TabArts", FacetraIcons.StarPoint(70), false, new Vector2(110, -StaticArtListBuilder.BarHeight / 2));
        arts.OnClick.AddListener(openArtList);
        // This tab gets no listener, since it stands for the list already on screen. The badges of
        // both tabs are dropped here, which leaves them hidden as TabButton made them.
        var (dioramas, _) = StaticArtListBuilder.TabButton(bar.SceneObject, "TabDioramas", StaticArtListBuilder.DioramaIcon(70), true, new Vector2(260, -StaticArtListBuilder.BarHeight / 2));
        screen.tapButtonFacetra = arts.SceneObject;
        screen.tapButtonDiorama = dioramas.SceneObject;
        var (back, label) = PopupParts.TextButton(bar.SceneObject, "Back", new Vector2(240, 110), GamePalette.SelectedCell, Color.White, 50);
        SceneTexts.Bind(label, BackId);
        // The back button covers x 110 to 350, over the tabs at 110 to 240 and 260 to 390, so the
        // two sets cannot be shown together. The screen holds all three objects to switch between
        // them.
        UiBuilder.AnchorAt(back.RectTransform!, new Vector2(0, 1), new Vector2(110, -StaticArtListBuilder.BarHeight / 2), new Vector2(240, 110), new Vector2(0, 0.5f));
        back.OnClick.AddListener(screen.CloseDiorama);
        screen.tapButtonBack = back.SceneObject;

        var goods = GoodsViewBuilder.Build(bar.SceneObject);
        screen.goodsView = goods;
        // Screen and grid share this one balance view, so it has to exist before either reference
        // is set.
        grid.goodsView = goods;
        root.SetActive(false);
        return screen;
    }

    private static DioramaSubLevelListController buildGrid(SceneObject root, CommonPopup? popup, ConstellationStarPuller puller)
    {
        var o = UiBuilder.Object("SubLevelList", root);
        // Hidden before its cells are made, so each cell wakes with its view already attached.
        o.SetActive(false);
        // The top inset is 170 + 720 = 890, which leaves one full table row visible between the
        // header and the grid.
        UiBuilder.Inset(o.RectTransform!, 0, StaticArtListBuilder.BarHeight + CellHeight, 0, 0);
        var viewport = UiBuilder.Object("Viewport", o);
        UiBuilder.Fill(viewport.RectTransform!);
        viewport.AddComponent<RectMask>();
        var content = UiBuilder.Object("Content", viewport);
        var crt = content.RectTransform!;
        // The content spans the viewport's width and hangs from its top edge. The size fitter sets
        // its height from the grid layout, and the top pivot makes it grow downwards.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = Vector2.One;
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<GridLayoutGroup>();
        layout.ChildAlignment = Alignment.Top;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = o.AddComponent<ScrollView>();
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = crt;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        var grid = o.AddComponent<DioramaSubLevelListController>();
        grid.gridLayout = layout;
        grid.scrollRect = scroll;
        grid.commonPopup = popup;
        grid.cells = new TableCell[GridCellCount];
        for (int i = 0; i < GridCellCount; i++)
        {
            var c = UiBuilder.Object("Cell" + i, content);
            c.RectTransform!.SizeDelta = new Vector2(360, 360);
            var cell = c.AddComponent<TableCell>();
            cell.rectTransform = c.RectTransform;
            // Adds the same look and click as in the art list, so a click reports PLAY_EASY
            // through the cell. Its 8 pixel padding turns the 360 square into the 344 square its
            // plate is drawn for.
            StaticArtListBuilder.DressCell(cell, puller);
            grid.cells[i] = cell;
        }
        return grid;
    }

    private static void dressCell(TableCell cell)
    {
        var o = cell.SceneObject;
        var view = o.AddComponent<StaticDioramaCellController>();
        var plate = UiBuilder.Image(o, StaticDioramaListController.SELECT, GamePalette.ArtCells[0], Sprite.Rounded(1040, 690, 36));
        UiBuilder.Inset(plate.RectTransform, 20, 15, 20, 15);
        var button = plate.SceneObject.AddComponent<ZelUtil.UI.Button>();
        // The cell is passed as an argument, so the static lambda captures nothing and reports the
        // click on whichever cell it was given.
        button.OnClick.AddListener(cell, static c => c.OnClicked(StaticDioramaListController.SELECT));

        var areaObject = UiBuilder.Object("Diorama", plate.SceneObject);
        // The 110 left free at the bottom holds the progress bar and its text; the diorama gets
        // 690 - 30 - 110 = 550 of height.
        UiBuilder.Inset(areaObject.RectTransform!, 30, 30, 30, 110);
        var board = UiBuilder.Object("Board", areaObject);
        var template = UiBuilder.Object("ArtTemplate", plate.SceneObject);
        var diorama = areaObject.AddComponent<UIDioramaController>();
        diorama.facetraTemplate = template.AddComponent<UIFacetraController>();
        diorama.facetraTemplate.RaycastTarget = false;
        // The template only serves the diorama controller as a pattern for its arts, so it stays
        // inactive and is not drawn itself.
        template.SetActive(false);
        diorama.board = board.RectTransform;
        diorama.rectTransform = areaObject.RectTransform;
        diorama.isEnableAutoSize = true;
        view.diorama = diorama;
        view.rect = areaObject.RectTransform;

        // A slider over 0 to 1 used as a plain progress bar: input is off and the handle, if there
        // is one, is hidden. It spans -430 to 270 around the plate's middle, so the text starting
        // at 300 clears it by 30.
        var slider = UiBuilder.Slider(plate.SceneObject, "Progress", 0, 1, 0, new Vector2(700, 36));
        slider.Interactable = false;
        slider.SceneObject.Find("Handle Area")?.SetActive(false);
        UiBuilder.AnchorAt(slider.RectTransform, new Vector2(0.5f, 0), new Vector2(-80, 55), new Vector2(700, 36));
        view.graph = slider;
        var text = UiBuilder.Text(plate.SceneObject, "ProgressText", "", 46, GamePalette.ListHeader, TextAlign.Left, TextVerticalAlign.Middle);
        text.Wrap = false;
        text.RaycastTarget = false;
        UiBuilder.AnchorAt(text.RectTransform, new Vector2(0.5f, 0), new Vector2(300, 55), new Vector2(200, 60), new Vector2(0, 0.5f));
        view.graphText = text;
        var badge = UiBuilder.Image(plate.SceneObject, "Badge", GamePalette.Badge, Sprite.Circle(50));
        badge.RaycastTarget = false;
        UiBuilder.AnchorAt(badge.RectTransform, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(50, 50));
        badge.SceneObject.SetActive(false);
        view.badge = badge;
    }
}
