using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.NumberGame;
using Facetra.Shared;
using Facetra.Shared.Data;
using ZelUtil.TouchSystem;
using ZelUtil.Translate;

namespace Facetra.Scenes.NumberGame;

/// <summary>
/// Builds the stage's own widgets, which <see cref="NumberGameBuilder"/> places: the board's
/// clip below the head bar, the repair-crown button, the difficulty panel and the tutorial's hand.
/// The components keep their behaviour; this class only puts their objects together.
/// </summary>
public static class StagePartsBuilder
{
    /// <summary>The rows of the difficulty panel's question and of its three difficulties' names.</summary>
    public const string DifficultyTitleId = "difficulty_title";
    public static IReadOnlyList<string> DifficultyIds { get; } = ["difficulty_1", "difficulty_2", "difficulty_3"];
    /// <summary>The row of the caption under the repair-crown button.</summary>
    public const string RepairId = "stage_repair";

    /// <summary>Both edges of the clip under a parent, below the given head bar.</summary>
    public static (BoardClip Begin, BoardClip End) BoardClipEdges(SceneObject parent, RectTransform headBar, BoardController? board = null)
    {
        var begin = clipEdge(parent, "BoardClipBegin", headBar, false, BoardClip.FirstOrder - 1);
        begin.board = board;
        return (begin, clipEdge(parent, "BoardClipEnd", headBar, true, BoardClip.LastOrder + 1));
    }

    /// <summary>The hidden repair-crown button; its press is wired by the stage.</summary>
    public static RepairButtonController RepairButton(SceneObject parent)
    {
        var button = UiBuilder.Button(parent, "RepairButton", "", new Vector2(180, 180), GamePalette.Yellow);
        var label = button.SceneObject.GetComponentInChildren<Text>()!;
        label.FontSize = 60;
        label.Color = GamePalette.InkOnYellow;
        UiBuilder.AnchorAt(label.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -38), new Vector2(160, 70));
        var crown = UiBuilder.Image(button.SceneObject, "Crown", GamePalette.InkOnYellow, crownSprite);
        crown.RaycastTarget = false;
        UiBuilder.AnchorAt(crown.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 35), new Vector2(100, 70));
        label.Value = GameService.Constant.RepairCrownMaxTime.AsInt.ToString(CultureInfo.InvariantCulture);
        // Under the button, saying what its press does; it comes and goes with the button.
        var caption = UiBuilder.Text(button.SceneObject, "Caption", "", 30, GamePalette.Light, TextAlign.Center, TextVerticalAlign.Middle);
        caption.Wrap = false;
        caption.MinFontSize = 20;
        caption.RaycastTarget = false;
        UiBuilder.AnchorAt(caption.RectTransform, new Vector2(0.5f, 0f), new Vector2(0, -36), new Vector2(300, 40));
        SceneTexts.Bind(caption, RepairId);
        var view = button.SceneObject.AddComponent<RepairButtonController>();
        view.button = button;
        view.countText = label;
        button.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>The hidden difficulty panel over the parent: a title and one button of one to three stars per difficulty.</summary>
    public static DifficultySelectorController DifficultySelector(SceneObject parent) =>
        new Template("DifficultySelector", () => buildDifficultySelector(parent)).Create().GetComponent<DifficultySelectorController>()!;

    /// <summary>The tutorial's hidden hand on a canvas of its own above the dim layer, for a board and the scene's touch notifier.</summary>
    public static TutorialPlayer TutorialPlayer(TouchNotifier touchNotifier, BoardController board, string name = "TutorialPlayer")
    {
        var canvas = UiBuilder.Canvas(name, DrawOrders.TutorialHand);
        var player = canvas.SceneObject.AddComponent<TutorialPlayer>();
        player.touchNotifier = touchNotifier;
        player.board = board;
        player.handNormal = HandSprites.Normal;
        player.handTouch = HandSprites.Touch;
        // A mouse cannot pinch: the zoom is shown on the wheel that does it on the desktop.
        player.handZoomIn = HandSprites.WheelIn;
        player.handZoomOut = HandSprites.WheelOut;
        player.handZoomReady = HandSprites.WheelReady;
        var image = UiBuilder.Image(canvas.SceneObject, "Hand", Color.White, HandSprites.Normal);
        // Never in the way of a raycast: the dim layer under it decides what a finger reaches.
        image.RaycastTarget = false;
        var rt = image.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = HandSprites.Pivot;
        rt.SizeDelta = HandSprites.Size;
        player.hand = image;
        image.SceneObject.SetActive(false);
        return player;
    }

    private static BoardClip clipEdge(SceneObject parent, string name, RectTransform headBar, bool isEnd, int order)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        var clip = o.AddComponent<BoardClip>();
        clip.headBar = headBar;
        clip.isEnd = isEnd;
        clip.SortingOrder = order;
        return clip;
    }

    private static SceneObject buildDifficultySelector(SceneObject parent)
    {
        var root = UiBuilder.Object("DifficultySelector", parent);
        UiBuilder.Fill(root.RectTransform!);
        var panel = UiBuilder.Image(root, "Background", GamePalette.Panel.WithAlpha(0.96f), Sprite.Rounded(900, 620, 40));
        UiBuilder.AnchorAt(panel.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 620));
        var title = UiBuilder.Text(panel.SceneObject, "Level", "", 64, Color.White, TextAlign.Center);
        UiBuilder.AnchorAt(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -75), new Vector2(800, 90));
        var question = UiBuilder.Text(panel.SceneObject, "Question", "", 44, GamePalette.Light, TextAlign.Center, TextVerticalAlign.Middle);
        question.Wrap = false;
        question.MinFontSize = 30;
        question.RaycastTarget = false;
        UiBuilder.AnchorAt(question.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(820, 60));
        SceneTexts.Bind(question, DifficultyTitleId);

        var view = root.AddComponent<DifficultySelectorController>();
        view.background = panel.SceneObject;
        view.levelText = title;
        view.gradeButtons = new PressButton[3];
        view.gradeLockIcon = new Image[3];
        view.gradeLockConditionText = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            var button = UiBuilder.Button(panel.SceneObject, "Grade" + (i + 1), "", new Vector2(250, 330), GamePalette.Amber);
            UiBuilder.AnchorAt(button.RectTransform, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 280, -80), new Vector2(250, 330));
            for (int s = 0; s <= i; s++)
            {
                var star = UiBuilder.Image(button.SceneObject, "Star" + s, Color.White, Sprite.Star(70));
                star.RaycastTarget = false;
                UiBuilder.AnchorAt(star.RectTransform, new Vector2(0.5f, 0.5f), new Vector2((s - i * 0.5f) * 72, 100), new Vector2(70, 70));
            }
            var name = button.SceneObject.GetComponentInChildren<Text>()!;
            name.FontSize = 44;
            name.MinFontSize = 28;
            // Dark on the amber, as the stage's other amber buttons; a locked one's grey dims it.
            name.Color = GamePalette.InkOnAmber;
            UiBuilder.AnchorAt(name.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(230, 56));
            SceneTexts.Bind(name, DifficultyIds[i]);
            var lockIcon = UiBuilder.Image(button.SceneObject, "Lock", GamePalette.Light, lockSprite);
            lockIcon.RaycastTarget = false;
            UiBuilder.AnchorAt(lockIcon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(80, 80));
            lockIcon.SceneObject.SetActive(false);
            // Under the lock icon, so it goes with it when the difficulty opens.
            var lockText = UiBuilder.Text(lockIcon.SceneObject, "LockText", "", 42, GamePalette.Light, TextAlign.Center);
            UiBuilder.AnchorAt(lockText.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(240, 60));
            int difficulty = i + 1;
            button.OnClick.AddListener(view, v => v.SelectDifficulty(difficulty));
            view.gradeButtons[i] = button;
            view.gradeLockIcon[i] = lockIcon;
            view.gradeLockConditionText[i] = lockText;
        }
        root.SetActive(false);
        return root;
    }

    // The crown the button gives back: a band with three points, each piece convex.
    private static readonly Sprite crownSprite = new()
    {
        Name = "crown",
        Shape = SpriteShape.Custom,
        Size = new Vector2(100, 70),
        Polygons = new[]
        {
            new SpritePolygon(new[] { new Vector2(-45, -35), new Vector2(45, -35), new Vector2(45, -5), new Vector2(-45, -5) }, Color.White),
            new SpritePolygon(new[] { new Vector2(-45, -5), new Vector2(-45, 30), new Vector2(-12, -5) }, Color.White),
            new SpritePolygon(new[] { new Vector2(-24, -5), new Vector2(0, 35), new Vector2(24, -5) }, Color.White),
            new SpritePolygon(new[] { new Vector2(12, -5), new Vector2(45, 30), new Vector2(45, -5) }, Color.White),
        },
    };

    // A padlock: a shackle arch over a body, drawn as polygons.
    private static readonly Sprite lockSprite = makeLockSprite(80);

    private static Sprite makeLockSprite(float size)
    {
        float h = size * 0.5f;
        var body = new[] { new Vector2(-h * 0.8f, -h), new Vector2(h * 0.8f, -h), new Vector2(h * 0.8f, h * 0.1f), new Vector2(-h * 0.8f, h * 0.1f) };
        const int steps = 12;
        float outer = h * 0.55f, inner = h * 0.33f, cy = h * 0.1f;
        var arch = new List<SpritePolygon>();
        for (int i = 0; i < steps; i++)
        {
            float a0 = MathF.PI * i / steps, a1 = MathF.PI * (i + 1) / steps;
            arch.Add(new SpritePolygon(new[]
            {
                new Vector2(MathF.Cos(a0) * inner, cy + MathF.Sin(a0) * inner), new Vector2(MathF.Cos(a0) * outer, cy + MathF.Sin(a0) * outer),
                new Vector2(MathF.Cos(a1) * outer, cy + MathF.Sin(a1) * outer), new Vector2(MathF.Cos(a1) * inner, cy + MathF.Sin(a1) * inner),
            }, Color.White));
        }
        arch.Add(new SpritePolygon(body, Color.White));
        return new Sprite { Name = "lock", Shape = SpriteShape.Custom, Size = new Vector2(size, size), Polygons = arch };
    }
}
