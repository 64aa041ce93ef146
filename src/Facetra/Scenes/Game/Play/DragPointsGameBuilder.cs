/*
 * Assembles the drag-points screen and returns its GameManager, which holds the board, start
 * marker and status text and receives every button click. Build makes the board first because the
 * marker hangs under it, then the canvas with its two bars. The bars are anchored to the canvas
 * edges by stretchTo, so their width follows the canvas, and a layout group sizes the tools in the
 * lower one.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Play;
using Facetra.Scenes.Game.Shared.Controller;
using Facetra.Shared;
using ZelUtil.TouchSystem;
using ZelUtil.UI;

namespace Facetra.Scenes.Game.Play;

/// <summary>
/// Builds the drag-points screen: the shared board, the start marker, and a canvas with a title
/// bar (back, the art's title with its solved count) and a bar of undo, redo and zoom buttons.
/// The screen starts inactive once its scene's initializer has run it.
/// </summary>
public static class DragPointsGameBuilder
{
    public static readonly Vector2 BoardSize = new(ScreenInfo.ReferenceWidth, 1400f);
    public const float BarHeight = 150f, ToolHeight = 170f;

    public static GameManager Build(TouchNotifier touchNotifier, string name = "DragPointsGame")
    {
        var root = new SceneObject(name);
        var screen = root.AddComponent<GameManager>();
        screen.touchNotifier = touchNotifier;
        screen.board = SharedBoardBuilder.Build(root, BoardSize);
        // The height left between the two bars, which take 150 and 170 off the reference height.
        screen.fitHeight = ScreenInfo.ReferenceHeight - BarHeight - ToolHeight;

        var marker = new SceneObject("StartPoint");
        // Under the board, so the marker keeps its place on the art when the board moves or
        // scales.
        marker.SetParent(screen.board.SceneObject, false);
        var markerSprite = marker.AddComponent<SpriteRenderer>();
        markerSprite.Sprite = Sprite.Ring(60f, 6f, "startPoint");
        markerSprite.Color = GamePalette.Yellow;
        markerSprite.SortingOrder = DrawOrders.SharedBoard.StartMarker;
        marker.SetActive(false);
        screen.startPoint = marker;

        var canvas = UiBuilder.Canvas("UI", DrawOrders.OverBoard, root).SceneObject;
        var top = UiBuilder.Image(canvas, "TitleBar", ToolPalette.OverlayBar);
        stretchTo(top.RectTransform, 1f, BarHeight);
        var (back, backLabel) = PopupParts.TextButton(top.SceneObject, "Back", new Vector2(200, 100), ToolPalette.DarkButton, ToolPalette.Text, 40);
        backLabel.Value = "Back";
        UiBuilder.AnchorAt(back.RectTransform!, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(200, 100));
        back.OnClick.AddListener(screen.MoveToStageList);
        var status = UiBuilder.Text(top.SceneObject, "Status", "", 48, ToolPalette.Text, TextAlign.Left, TextVerticalAlign.Middle);
        status.Wrap = false;
        // The Back button ends at 30 + 200 = 230, so an inset of 260 keeps the title 30 clear of
        // it.
        UiBuilder.Inset(status.RectTransform, 260, 0, 40, 0);
        screen.statusText = status;

        var tools = UiBuilder.Image(canvas, "ToolBar", ToolPalette.OverlayBar);
        stretchTo(tools.RectTransform, 0f, ToolHeight);
        var row = tools.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(40, 40, 30, 30);
        row.Spacing = 30;
        // The group sets the buttons' sizes, overriding those given in tool(). Padding leaves 170
        // - 60 = 110 of height, and the width left after padding and gaps is shared among the
        // buttons.
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = true;
        // Buttons appear from left to right in the order of these calls.
        tool(tools.SceneObject, "Undo", "Undo", screen.Undo);
        tool(tools.SceneObject, "Redo", "Redo", screen.Redo);
        tool(tools.SceneObject, "ScaleDown", "-", screen.ScaleDown);
        tool(tools.SceneObject, "ScaleUp", "+", screen.ScaleUp);
        return screen;
    }

    // A bar across the top (anchorY 1) or the bottom (anchorY 0) of the canvas.
    private static void stretchTo(RectTransform rt, float anchorY, float height)
    {
        rt.AnchorMin = new Vector2(0, anchorY);
        rt.AnchorMax = new Vector2(1, anchorY);
        // The pivot lies on the anchored edge, so the bar grows inwards from it: down from the
        // top, up from the bottom. A zero width delta means exactly the canvas width.
        rt.Pivot = new Vector2(0.5f, anchorY);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = Vector2.Zero;
    }

    private static void tool(SceneObject parent, string name, string label, Action action)
    {
        var (b, text) = PopupParts.TextButton(parent, name, new Vector2(200, 110), ToolPalette.DarkButton, ToolPalette.Text, 44);
        text.Value = label;
        b.OnClick.AddListener(action);
    }
}
