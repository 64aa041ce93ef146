/*
 * Puts together the board used by both the level editor and the drag-points screen, and returns
 * its BoardController with every reference set here. BoardParts supplies the board object, its art
 * and the empty layers; this code adds the border and three point templates. Each template carries
 * a view component whose image and text fields point at its own child objects, and part() makes
 * the sprite children for all of them.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Controller;
using Facetra.Shared;

namespace Facetra.Scenes.Game.Shared.Controller;

/// <summary>
/// Builds the shared board of the drag-points mode and the level editor as a scene holds it:
/// the art, the colour, answer and quest layers, a border, and the inactive templates of the
/// answer points (hollow rings where points belong), the quest points (the discs a player
/// drags) and the colour dots.
/// </summary>
public static class SharedBoardBuilder
{
    public static BoardController Build(SceneObject? parent, Vector2 boardSize, string name = "Board")
    {
        var (board, boardObj, art) = BoardParts.Board<BoardController>(parent, boardSize, name, DrawOrders.SharedBoard.Art);
        board.rectTransform = boardObj.RectTransform!;
        board.facetra = art;

        var borderObj = new SceneObject("Border");
        borderObj.SetParent(boardObj, false);
        board.border = borderObj.AddComponent<SpriteRenderer>();
        // The border's sprite takes its size from boardSize at this moment; resizing the board
        // later does not redraw it.
        board.border.Sprite = Sprite.Rounded(boardSize.X, boardSize.Y, 24f, "border");
        board.border.Color = Color.White.WithAlpha(0.05f);
        board.border.SortingOrder = DrawOrders.SharedBoard.Border;
        // Only the renderer is off, so showing the border means enabling it, not activating the
        // object.
        board.border.Enabled = false;

        board.colorLayer = BoardParts.Layer(boardObj, "ColorLayer");
        board.answerLayer = BoardParts.Layer(boardObj, "AnswerLayer");
        board.questLayer = BoardParts.Layer(boardObj, "QuestLayer");

        var templates = new SceneObject("Templates");
        templates.SetParent(boardObj, false);
        // The holder is inactive, not the templates themselves, so they stay hidden here while a
        // copy placed under an active layer can show.
        templates.SetActive(false);
        board.answerPointTemplate = point(templates, "AnswerPoint", Sprite.Ring(42f, 4f, "answerPoint"), GamePalette.AnswerPoint, DrawOrders.SharedBoard.AnswerPoint, null);
        board.questPointTemplate = point(templates, "QuestPoint", Sprite.Circle(30f, "questPoint"), GamePalette.QuestPoint, DrawOrders.SharedBoard.QuestPoint, GamePalette.QuestRim);
        board.colorPointTemplate = colorPoint(templates);
        return board;
    }

    /// <summary>
    /// Builds a point template: an optional rim, the image and a text drawn at the shared PointText
    /// order. Passing null for the rim, as the answer point does, adds no rim object.
    /// </summary>
    private static SceneObject point(SceneObject parent, string name, Sprite sprite, Color color, int order, Color? rim)
    {
        var o = new SceneObject(name, true);
        o.SetParent(parent, false);
        var view = o.AddComponent<PointController>();
        // The larger rim circle (38 against the quest disc's 30) is drawn one order lower, so only
        // its edge shows. Keep the order just below the point's free for it.
        if (rim is { } rimColor) part(o, "Rim", Sprite.Circle(38f, name + "Rim"), rimColor, order - 1);
        view.image = part(o, "Image", sprite, color, order);
        var textObj = new SceneObject("Text");
        textObj.SetParent(o, false);
        view.text = textObj.AddComponent<TextRenderer>();
        view.text.FontSize = 20f;
        view.text.Color = GamePalette.QuestRim;
        view.text.SortingOrder = DrawOrders.SharedBoard.PointText;
        return o;
    }

    /// <summary>
    /// Builds the colour dot from two circles, 26 behind 20, so the outline shows as an edge around
    /// the dot.
    /// </summary>
    private static SceneObject colorPoint(SceneObject parent)
    {
        var o = new SceneObject("ColorPoint", true);
        o.SetParent(parent, false);
        var view = o.AddComponent<ColorPointController>();
        view.outline = part(o, "Outline", Sprite.Circle(26f, "colorOutline"), Color.White, DrawOrders.SharedBoard.ColorOutline);
        view.image = part(o, "Image", Sprite.Circle(20f, "colorDot"), Color.White, DrawOrders.SharedBoard.ColorDot);
        // Only a sprite handed to the view; no child object is made for it.
        view.checkIcon = ZelUtil.UI.ZelSprites.Check(17f);
        var textObj = new SceneObject("Text");
        textObj.SetParent(o, false);
        view.text = textObj.AddComponent<TextRenderer>();
        view.text.FontSize = 18f;
        view.text.SortingOrder = DrawOrders.SharedBoard.ColorText;
        return o;
    }

    /// <summary>
    /// Adds one sprite child and sets no position, so the parts of a point stack around the same
    /// centre and only the sorting order decides which is in front.
    /// </summary>
    private static SpriteRenderer part(SceneObject parent, string name, Sprite sprite, Color color, int order)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }
}
