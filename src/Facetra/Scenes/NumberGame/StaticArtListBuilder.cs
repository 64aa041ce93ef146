using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.NumberGame;
using Facetra.Scenes.Game.Shared;
using Facetra.Scenes.UI;
using Facetra.Shared;
using ZelUtil.TableView;
using ZelUtil.Translate;
using ZelUtil.UI;

namespace Facetra.Scenes.NumberGame;

/// <summary>
/// Builds the level list screen: a header with the two list tabs and the balance, and the list of
/// arts in rows of thirds with a floor header above each floor after the first.
/// </summary>
public static class StaticArtListBuilder
{
    public const float BarHeight = 170;
    /// <summary>The row of the line a shut floor's header says beside its count.</summary>
    public const string LockedId = "list_locked";
    private const float HeaderWidth = 1000, ShutPlateMargin = 10;

    /// <summary>The screen under a full-screen canvas object; its popup and the stars of its constellations are the scene's.</summary>
    public static StaticArtListController Build(SceneObject parent, SpaceController? space, CommonPopup? popup, ConstellationStarPuller puller,
        Action? openDioramaList = null)
    {
        var root = UiBuilder.Object("StaticArtList", parent);
        UiBuilder.Fill(root.RectTransform!);
        var screen = root.AddComponent<StaticArtListController>();
        screen.space = space;
        screen.commonPopup = popup;

        var table = ZelUtil.TableView.TableViewBuilder.Build(root, "StageTable", new Vector2(ScreenInfo.ReferenceWidth, ScreenInfo.ReferenceHeight - BarHeight), v =>
        {
            var row = ZelUtil.TableView.TableViewBuilder.AddCollectionRowTemplate<StaticArtRowController>(v, c => DressCell(c, puller));
            dressRow(row);
            ZelUtil.TableView.TableViewBuilder.AddRowTemplate(v, StaticArtListController.HEAD_ROW, StaticArtRowController.EndRowHeight, 0, null);
            ZelUtil.TableView.TableViewBuilder.AddRowTemplate(v, StaticArtListController.FOOT_ROW, StaticArtRowController.EndRowHeight, 0, null);
        }, movement: MovementType.Elastic);
        table.SceneObject.GetComponent<Image>()!.Color = Color.Clear;
        UiBuilder.Inset(table.RectTransform, 0, BarHeight, 0, 0);
        screen.stageTable = table;

        var bar = UiBuilder.Image(root, "TopBar", GamePalette.TopBar);
        UiBuilder.TopLeft(bar.RectTransform, 0, 0, ScreenInfo.ReferenceWidth, BarHeight);
        var (arts, _) = TabButton(bar.SceneObject, "TabArts", FacetraIcons.StarPoint(70), true, new Vector2(110, -BarHeight / 2));
        _ = arts;
        var (dioramas, badge) = TabButton(bar.SceneObject, "TabDioramas", DioramaIcon(70), false, new Vector2(260, -BarHeight / 2));
        screen.dioramaBadge = badge;
        if (openDioramaList != null) dioramas.OnClick.AddListener(openDioramaList);

        var goods = GoodsViewBuilder.Build(bar.SceneObject);
        screen.goodsView = goods;

        // The developers' corner: the editor and a reload of the order table, hidden with its layer.
        var editor = UiBuilder.Object("EditorButtonLayer", root);
        UiBuilder.AnchorAt(editor.RectTransform!, new Vector2(0, 0), new Vector2(120, 120), new Vector2(160, 230));
        var (editorButton, label) = PopupParts.TextButton(editor, "Editor", new Vector2(160, 100), ToolPalette.Lists.Button, Color.White, 36);
        label.Value = "Editor";
        UiBuilder.AnchorAt(editorButton.RectTransform, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(160, 100));
        editorButton.OnClick.AddListener(screen.MoveToEditor);
        var (reload, reloadLabel) = PopupParts.TextButton(editor, "Reload", new Vector2(160, 100), ToolPalette.Lists.Button, Color.White, 36);
        reloadLabel.Value = "Reload";
        UiBuilder.AnchorAt(reload.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(160, 100));
        reload.OnClick.AddListener(screen.ReloadStage);
        screen.editorButtonLayer = editor;
        // Hidden until the screen flow opens it, so its first showing comes after its set-up.
        root.SetActive(false);
        return screen;
    }

    /// <summary>A round tab with an icon; a small dot at its corner is returned as the badge, hidden.</summary>
    public static (ZelUtil.UI.Button button, SceneObject badge) TabButton(SceneObject parent, string name, Sprite icon, bool selected, Vector2 position)
    {
        var o = UiBuilder.Object(name, parent);
        // Its left edge at the position's x, its middle at the position's height: a tab centred in
        // the bar leaves the list below the bar free.
        UiBuilder.AnchorAt(o.RectTransform!, new Vector2(0, 1), position, new Vector2(130, 130), new Vector2(0, 0.5f));
        var img = o.AddComponent<Image>();
        img.Sprite = Sprite.Circle(130);
        img.Color = selected ? GamePalette.SelectedCell : GamePalette.Cell;
        var button = o.AddComponent<ZelUtil.UI.Button>();
        var glyph = UiBuilder.Image(o, "Icon", Color.White, icon);
        glyph.RaycastTarget = false;
        UiBuilder.AnchorAt(glyph.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, icon.Size);
        var badge = UiBuilder.Image(o, "Badge", GamePalette.Badge, Sprite.Circle(34));
        badge.RaycastTarget = false;
        UiBuilder.AnchorAt(badge.RectTransform, new Vector2(1, 1), new Vector2(-14, -14), new Vector2(34, 34));
        badge.SceneObject.SetActive(false);
        return (button, badge.SceneObject);
    }

    /// <summary>The dioramas' tab icon: faceted pieces standing in a little scene.</summary>
    public static Sprite DioramaIcon(float size) => FacetraIcons.Diorama(size);

    /// <summary>The look of one art cell: its plate, the art or its stars, number, grade, lock and the "playEasy" button.</summary>
    public static void DressCell(TableCell cell, ConstellationStarPuller puller)
    {
        var o = cell.SceneObject;
        var view = o.AddComponent<StaticArtCellController>();
        var pad = UiBuilder.Object("Pad", o);
        UiBuilder.Inset(pad.RectTransform!, 8, 8, 8, 8);
        var plate = UiBuilder.Image(pad, StaticArtListController.PLAY_EASY, GamePalette.ArtCells[0], Sprite.Rounded(344, 344, 30));
        UiBuilder.Fill(plate.RectTransform);
        var button = plate.SceneObject.AddComponent<ZelUtil.UI.Button>();
        button.OnClick.AddListener(cell, static c => c.OnClicked(StaticArtListController.PLAY_EASY));
        view.background = plate;
        view.backgroundColors = [.. GamePalette.ArtCells];
        view.unlockBackColor = GamePalette.LockedCell;

        var board = UiBuilder.Object("Board", plate.SceneObject);
        UiBuilder.Fill(board.RectTransform!);
        var art = UiBuilder.Object("Art", board).AddComponent<UIFacetraController>();
        art.RaycastTarget = false;
        art.RectTransform.SizeDelta = Vector2.Zero;
        view.facetra = art;
        view.constellation = ConstellationBuilder.BuildView(plate.SceneObject, puller);

        var number = UiBuilder.Text(plate.SceneObject, "LevelNo", "", 44, GamePalette.ListHeader, TextAlign.Left, TextVerticalAlign.Top);
        number.Wrap = false;
        number.RaycastTarget = false;
        UiBuilder.TopLeft(number.RectTransform, 22, 14, 160, 60);
        view.levelNoText = number;

        var grade = GradeBuilder.Build(plate.SceneObject, false, 48);
        UiBuilder.AnchorAt(grade.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 12), grade.RectTransform.SizeDelta, new Vector2(0.5f, 0));
        view.grade = grade;

        var icon = UiBuilder.Image(plate.SceneObject, "UnlockType", Color.White, ResourceManagerIcons.Lock);
        icon.RaycastTarget = false;
        UiBuilder.AnchorAt(icon.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ResourceManager.IconSize, ResourceManager.IconSize));
        view.unlockTypeImage = icon;
        // The count follows the icon: four spaces from the icon's centre clear its right half.
        var count = UiBuilder.Text(plate.SceneObject, "UnlockInfo", "", 52, Color.White, TextAlign.Left, TextVerticalAlign.Middle);
        count.Wrap = false;
        count.RaycastTarget = false;
        UiBuilder.AnchorAt(count.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(220, 80), new Vector2(0, 0.5f));
        view.unlockInfo = count;
    }

    private static void dressRow(StaticArtRowController row)
    {
        row.layout = row.SceneObject.GetComponent<HorizontalLayoutGroup>();
        var header = UiBuilder.Object("FloorHeader", row.SceneObject);
        var le = header.AddComponent<LayoutElement>();
        le.IgnoreLayout = true;
        // Hung from the row's top: the row sets its height, an open floor's or a shut floor's.
        UiBuilder.AnchorAt(header.RectTransform!, new Vector2(0.5f, 1), Vector2.Zero,
            new Vector2(HeaderWidth, StaticArtRowController.HeaderHeight), new Vector2(0.5f, 1));
        // A shut floor's header stands on a dark plate: its line is read over any sky, clear of the cells below.
        var plate = UiBuilder.Image(header, "ShutPlate", GamePalette.LockedCell, Sprite.Rounded(HeaderWidth, 100, 24));
        plate.RaycastTarget = false;
        UiBuilder.Inset(plate.RectTransform, 0, ShutPlateMargin, 0, ShutPlateMargin);
        // From the left: the lock and the count, and while the floor is shut what opens it, in up to two lines.
        var lockIcon = UiBuilder.Image(header, "Lock", GamePalette.ListHeader, ResourceManagerIcons.SmallLock);
        lockIcon.RaycastTarget = false;
        UiBuilder.AnchorAt(lockIcon.RectTransform, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(38, 38));
        var text = UiBuilder.Text(header, "Count", "", 38, GamePalette.ListHeader, TextAlign.Left, TextVerticalAlign.Middle);
        text.Wrap = false;
        text.RaycastTarget = false;
        UiBuilder.AnchorAt(text.RectTransform, new Vector2(0f, 0.5f), new Vector2(StaticArtRowController.CountLeft, 0), new Vector2(160, 50), new Vector2(0, 0.5f));
        var locked = UiBuilder.Text(header, "Locked", "", 36, GamePalette.ListHeader, TextAlign.Left, TextVerticalAlign.Middle);
        locked.Wrap = true;
        locked.MinFontSize = 30;
        locked.RaycastTarget = false;
        UiBuilder.AnchorAt(locked.RectTransform, new Vector2(0f, 0.5f), new Vector2(250, 0),
            new Vector2(HeaderWidth - 270, StaticArtRowController.ShutHeaderHeight - 2 * ShutPlateMargin - 10), new Vector2(0, 0.5f));
        SceneTexts.Bind(locked, LockedId);
        row.unlockLayer = header;
        row.unlockText = text;
        row.lockedText = locked;
        row.lockIcon = lockIcon.SceneObject;
        row.shutPlate = plate.SceneObject;
        header.SetActive(false);
    }

    private static class ResourceManagerIcons
    {
        public static readonly Sprite Lock = FacetraIcons.Lock(ResourceManager.IconSize);
        public static readonly Sprite SmallLock = FacetraIcons.Lock(38);
    }
}
