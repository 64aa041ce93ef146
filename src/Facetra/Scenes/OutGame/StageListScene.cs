using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.OutGame;
using Facetra.Scenes.Game.Play;
using Facetra.Scenes.NumberGame;
using Facetra.Shared;
using ZelUtil.ClassInitializer;
using ZelUtil.TableView;
using ZelUtil.TouchSystem;
using ZelUtil.UI;

namespace Facetra.Scenes.OutGame;

/// <summary>
/// The developers' scene: the stage list as its base screen, with the number-game stage and
/// the drag-points screen it opens, over the game's own tables loaded from the data folder.
/// </summary>
public static class StageListScene
{
    public const string Name = "StageList";
    private const float Width = ScreenInfo.ReferenceWidth, Height = ScreenInfo.ReferenceHeight, BarHeight = 170, ButtonsHeight = 150, RowHeight = 220;

    /// <summary>Builds the scene; the game's tables are loaded first (a failure leaves the list empty and is logged).</summary>
    public static void Build() => Build(true);

    /// <summary>Builds the scene, over tables already loaded when told not to load them.</summary>
    public static void Build(bool loadTables)
    {
        if (loadTables) LoadGameTables("[StageList]");
        var cam = SceneCamera.Build(ToolPalette.Background);
        var touch = new SceneObject("TouchNotifier").AddComponent<TouchNotifier>();

        var list = buildList();
        var drag = DragPointsGameBuilder.Build(touch);
        DimmedLayerBuilder.Build();
        SaveFailureNotice.Build();
        // The stage starts itself: its builder initialises and registers it. Its settings lead
        // back to this list and restart an art as the list opens it.
        var settings = NumberGameBuilder.Build().settingPopup!;
        settings.moveToList = list.ReturnFromStage;
        settings.restartGame = list.playStageEasy;

        var initializer = new SceneObject("ClassInitializer").AddComponent<ClassInitializer>();
        initializer.initObjects.Add(new ClassInitializerObjectInfo(drag.SceneObject, 0));
        initializer.initObjects.Add(new ClassInitializerObjectInfo(list.SceneObject, 10));
    }

    /// <summary>Loads the game's own tables as the start scene would; a failure is logged with the tag and leaves them unloaded (false).</summary>
    internal static bool LoadGameTables(string tag)
    {
        // No start-up asked or read the consent answer: until the saved one is read, and without a
        // yes there, what analytics and the social layer keep waits, whatever scene the run starts in.
        ZelUtil.Analytics.Analytics.Instance.WaitForConsent();
        try
        {
            var loaded = GameTables.LoadNow();
            if (!loaded.IsSuccess) Log.Error(tag + " Failed to load table data " + loaded);
            else GdprPopup.ApplySavedAnswers();
            return loaded.IsSuccess;
        }
        catch (Exception e)
        {
            Log.Error(tag + " Failed to load table data: " + e.Message);
            return false;
        }
    }

    private static StageListController buildList()
    {
        var canvas = UiBuilder.Canvas("StageListCanvas").SceneObject;
        var root = UiBuilder.Object("StageList", canvas);
        UiBuilder.Fill(root.RectTransform!);
        var controller = root.AddComponent<StageListController>();
        var bg = UiBuilder.Image(root, "Background", ToolPalette.Background);
        UiBuilder.Fill(bg.RectTransform);

        var bar = UiBuilder.Image(root, "TitleBar", ToolPalette.Bar);
        UiBuilder.TopLeft(bar.RectTransform, 0, 0, Width, BarHeight);
        var title = UiBuilder.Text(bar.SceneObject, "Title", "Stages", 64, ToolPalette.Text, TextAlign.Left, TextVerticalAlign.Middle);
        title.Wrap = false;
        UiBuilder.Inset(title.RectTransform, 50, 0, 300, 0);
        var (reload, reloadLabel) = PopupParts.TextButton(bar.SceneObject, "Reload", new Vector2(240, 100), ToolPalette.Button, ToolPalette.Text, 40);
        reloadLabel.Value = "Reload";
        UiBuilder.AnchorAt(reload.RectTransform!, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(240, 100));
        reload.OnClick.AddListener(controller.ReloadStage);

        var tools = UiBuilder.Object("Scenes", root);
        UiBuilder.TopLeft(tools.RectTransform!, 40, BarHeight + 20, Width - 80, ButtonsHeight - 40);
        PopupParts.SpreadChildren(tools, 30);
        toolButton(tools, "Editor", "Level editor", controller.MoveToEditor);
        toolButton(tools, "Admin", "Admin console", controller.MoveToAdmin);

        float top = BarHeight + ButtonsHeight;
        var view = TableViewBuilder.Build(root, "StageTable", new Vector2(Width, Height - top), v =>
            TableViewBuilder.AddRowTemplate(v, "tableRow", RowHeight, 1, dressCell), movement: MovementType.Clamped);
        TableViewBuilder.FillBelow(view, top);
        TableViewBuilder.PadRows(view);
        controller.stageTable = view;
        return controller;
    }

    private static void toolButton(SceneObject parent, string name, string label, Action action)
    {
        var (b, text) = PopupParts.TextButton(parent, name, new Vector2(400, 110), ToolPalette.Button, ToolPalette.Text, 42);
        text.Value = label;
        b.OnClick.AddListener(action);
    }

    private static void dressCell(TableCell cell)
    {
        var o = cell.SceneObject;
        var card = UiBuilder.Image(o, "Card", ToolPalette.Cell, Sprite.Rounded(Width - 48, RowHeight - 20, 28));
        UiBuilder.Inset(card.RectTransform, 0, 10, 0, 10);
        var view = o.AddComponent<StageListCell>();
        var frame = UiBuilder.Image(card.SceneObject, "Picture", ToolPalette.PictureFrame, Sprite.Rounded(180, 180, 20));
        UiBuilder.AnchorAt(frame.RectTransform, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(176, 176), new Vector2(0, 0.5f));
        var thumb = UiBuilder.Object("Art", frame.SceneObject).AddComponent<Facetra.Admin.ArtThumbnail>();
        thumb.RaycastTarget = false;
        UiBuilder.Inset(thumb.SceneObject.RectTransform!, 8, 8, 8, 8);
        view.thumbnail = thumb;

        const float left = 214, buttons = 2 * 190 + 30;
        float width = Width - 48 - left - buttons - 20;
        var title = UiBuilder.Text(card.SceneObject, "Title", "", 46, ToolPalette.Text, TextAlign.Left, TextVerticalAlign.Middle);
        title.Wrap = false;
        UiBuilder.TopLeft(title.RectTransform, left, 24, width, 64);
        var detail = UiBuilder.Text(card.SceneObject, "Detail", "", 30, ToolPalette.Dim, TextAlign.Left, TextVerticalAlign.Top);
        detail.Wrap = false;
        detail.LineSpacing = 1.2f;
        UiBuilder.TopLeft(detail.RectTransform, left, 94, width, 90);
        view.titleText = title;
        view.detailText = detail;

        cellButton(cell, card.SceneObject, StageListController.PLAY_EASY, "Easy", ToolPalette.SoftGreen, -24 - 190 - 20);
        cellButton(cell, card.SceneObject, StageListController.PLAY_HARD, "Hard", ToolPalette.Hard, -24);
    }

    private static void cellButton(TableCell cell, SceneObject card, string name, string label, Color color, float right)
    {
        var (b, text) = PopupParts.TextButton(card, name, new Vector2(190, 110), color, Color.White, 40);
        text.Value = label;
        UiBuilder.AnchorAt(b.RectTransform!, new Vector2(1, 0.5f), new Vector2(right, 0), new Vector2(190, 110), new Vector2(1, 0.5f));
        b.OnClick.AddListener(cell, c => c.OnClicked(name));
    }
}
