/*
 * Build assembles the whole board and hands back its BoardController with each reference filled
 * in: the art, four layers, the pointer and three templates. Pointer and LineView are public so
 * that a single pointer or line view can also be made on its own, with or without a parent; Build
 * uses Pointer directly and LineView through makeLine. The builder only creates and wires objects:
 * placing the board, binding an art and starting play are left to the caller. The one state it
 * keeps is the cut sprite, made once and shared by the line views.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Controller;
using Facetra.NumberGame;
using Facetra.Scenes.Game.Shared;
using Facetra.Shared;
using ZelUtil.UI;
using BoardController = Facetra.NumberGame.BoardController;

namespace Facetra.Scenes.NumberGame;

/// <summary>
/// Builds the number board's objects as a scene holds them: the art, the layers of hint lines,
/// lines and points, the pointer, and the inactive templates its pools copy.
/// </summary>
public static class NumberBoardBuilder
{
    // Draw order on the board: art, hint lines, lines, points, pointer.
    public const int ArtOrder = DrawOrders.Board.Art, HintLineOrder = DrawOrders.Board.HintLine, LineOrder = DrawOrders.Board.Line, CutIconOrder = DrawOrders.Board.CutIcon;
    public const int GlowOrder = DrawOrders.Board.Glow, BackOrder = DrawOrders.Board.Back, CompleteOrder = DrawOrders.Board.Complete, TextOrder = DrawOrders.Board.Text, PointerOrder = DrawOrders.Board.Pointer;

    /// <summary>A board of the given size under a parent; the effect layer, where points fly at completion, sits beside it.</summary>
    public static BoardController Build(SceneObject? parent, Vector2 boardSize, string name = "Board")
    {
        var (board, boardObj, art) = BoardParts.Board<BoardController>(parent, boardSize, name, ArtOrder);
        board.rectTransform = boardObj.RectTransform!;
        board.facetra = art;

        board.hintLineLayer = BoardParts.Layer(boardObj, "HintLineLayer");
        board.lineLayer = BoardParts.Layer(boardObj, "LineLayer");
        board.numberLayer = BoardParts.Layer(boardObj, "NumberLayer");
        // With a parent this layer is the board's sibling, so moving the board afterwards does not
        // move it: the stage builder shifts the board to (0, -80) and the layer stays where it
        // was. Without a parent it falls back to the board itself and moves along.
        board.effectLayer = BoardParts.Layer(parent ?? boardObj, "EffectLayer");

        board.pointer = Pointer(boardObj);

        // The holder is switched off before anything is put in it, and each template is parented
        // before its components are added. The templates' own active flags stay on: they are
        // hidden only through this holder, so moving one out of it would make it show.
        var templates = new SceneObject("Templates");
        templates.SetParent(boardObj, false);
        templates.SetActive(false);
        board.numberPointTemplate = numberPoint(templates);
        board.lineTemplate = makeLine(templates);
        board.hintLineTemplate = hintLine(templates);
        return board;
    }

    /// <summary>A pointer: a soft disc under the finger, hidden until a stroke shows it.</summary>
    public static PointerController Pointer(SceneObject? parent = null)
    {
        var o = new SceneObject("Pointer");
        if (parent != null) o.SetParent(parent, false);
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Circle(120, "pointer");
        renderer.SortingOrder = PointerOrder;
        var view = o.AddComponent<PointerController>();
        view.sprite = renderer;
        view.normalPointerColor = GamePalette.Pointer;
        view.linkedPointerColor = GamePalette.Stroke.WithAlpha(0.6f);
        o.SetActive(false);
        return view;
    }

    /// <summary>A line view: the strip and, above it, the hidden cut icon.</summary>
    public static LineController LineView(SceneObject? parent = null)
    {
        var o = new SceneObject("Line");
        if (parent != null) o.SetParent(parent, false);
        var renderer = o.AddComponent<LineRenderer>();
        // Both ends start at the origin, so the line has no length until its positions are set.
        renderer.SetPositions(Vector3.Zero, Vector3.Zero);
        renderer.Width = LineController.WIDTH;
        renderer.SortingOrder = LineOrder;
        var icon = new SceneObject("CutIcon");
        icon.SetParent(o, false);
        var iconRenderer = icon.AddComponent<SpriteRenderer>();
        iconRenderer.Sprite = cutSprite;
        iconRenderer.SortingOrder = CutIconOrder;
        // Switched off on the icon itself, not through the templates' holder, so the icon stays
        // hidden even where its line is shown.
        icon.SetActive(false);
        var view = o.AddComponent<LineController>();
        view.line = renderer;
        view.cutIcon = icon;
        view.rightAnswerColor = GamePalette.AnswerLine;
        view.linkedColor = GamePalette.LinkedLine;
        view.eraseColor = GamePalette.Off.WithAlpha(0.55f);
        view.wrongColor = GamePalette.WrongLine;
        view.drawColor = GamePalette.Stroke;
        return view;
    }

    private static SceneObject numberPoint(SceneObject parent)
    {
        var o = new SceneObject("NumberPoint", true);
        o.SetParent(parent, false);
        var view = o.AddComponent<NumberPointController>();
        view.rectTransform = o.RectTransform!;
        view.normalColor = GamePalette.PointGlow;
        view.rightAnswerColor = GamePalette.PointAnswerGlow;
        view.selectedColor = GamePalette.PointSelectedGlow;
        view.textNormalColor = GamePalette.PointNumber;
        view.textSelectedColor = GamePalette.PointSelectedNumber;
        view.glowSprite = part(o, "Glow", Sprite.Glow(100f), GlowOrder);
        view.backSprite = part(o, "Back", Sprite.Circle(100f, "point"), BackOrder);
        view.completeSprite = part(o, "Complete", Sprite.Star(44f, 5, 0.45f, "complete"), CompleteOrder);
        view.completeSprite.Color = GamePalette.Completed;
        // Only the renderer is off here, the object stays active: showing the star takes Enabled,
        // not SetActive.
        view.completeSprite.Enabled = false;
        var textObj = new SceneObject("Text");
        textObj.SetParent(o, false);
        view.text = textObj.AddComponent<TextRenderer>();
        view.text.SortingOrder = TextOrder;
        return o;
    }

    /// <summary>
    /// The shared step for a point's three sprites: a child at the parent's origin, told apart from
    /// its siblings by sprite and sorting order.
    /// </summary>
    private static SpriteRenderer part(SceneObject parent, string name, Sprite sprite, int order)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    private static SceneObject makeLine(SceneObject parent)
    {
        // Rounding is set on the template alone; a caller that takes a LineView directly has to
        // set it for itself.
        var view = LineView(parent);
        view.line.Rounded = true;
        return view.SceneObject;
    }

    /// <summary>
    /// A hint line is a bare renderer without a view component, so its colour and width are fixed
    /// here, with the same colour at both ends.
    /// </summary>
    private static SceneObject hintLine(SceneObject parent)
    {
        var o = new SceneObject("HintLine");
        o.SetParent(parent, false);
        var line = o.AddComponent<LineRenderer>();
        line.Rounded = true;
        line.Width = 10f;
        line.StartColor = line.EndColor = GamePalette.HintLine;
        line.SortingOrder = HintLineOrder;
        line.SetPositions(Vector3.Zero, Vector3.Zero);
        return o;
    }

    // A white disc with a red cross, standing out on the red of a wrong line: tap here to cut it.
    private static readonly Sprite cutSprite = makeCutSprite(64);

    private static Sprite makeCutSprite(float size)
    {
        const int sides = 28;
        var disc = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            // Corners are spaced evenly round the circle: with size 64, i = 0 gives (32, 0) and i
            // = 7, a quarter turn, gives (0, 32).
            float a = i * MathF.Tau / sides;
            disc[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (size * 0.5f);
        }
        // The cross is half the disc's width, 32 on a disc of 64, which leaves a white rim around
        // it.
        var cross = ZelSprites.Cross(size * 0.5f, 0.22f);
        var polygons = new List<SpritePolygon> { new(disc, Color.White) };
        // Only the outlines of the cross are taken, and the palette's cut colour replaces its own.
        // The bars follow the disc in the list so that they lie over it.
        foreach (var bar in cross.Polygons) polygons.Add(new SpritePolygon(bar.Points, GamePalette.Cut));
        return new Sprite { Name = "cut", Shape = SpriteShape.Custom, Size = new Vector2(size, size), Polygons = polygons };
    }
}
