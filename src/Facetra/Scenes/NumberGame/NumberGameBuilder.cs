using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.NumberGame;
using Facetra.Shared;
using ZelUtil.CameraScaler;
using ZelUtil.TouchSystem;
using ZelUtil.Translate;
using ZelUtil.UI;

namespace Facetra.Scenes.NumberGame;

/// <summary>
/// Builds the stage screen's objects as the "Game" scene holds them: the board in the world, the
/// head bar with the grade widget, the button bar (hint, settings, tips), the bottom bar (star counter,
/// double reward, next), the repair button, the difficulty panel, the fireworks, the popups
/// and the dim layer. The bars sit by local positions from the screen's centre.
/// </summary>
public static class NumberGameBuilder
{
    public static readonly Vector2 BoardSize = new(900f, 1200f);
    public static readonly Vector2 BoardPosition = new(0f, -80f);
    // The bottom bar stays low enough that a tall art refitted at completion (the board's
    // height about the screen's centre) stands clear of it: padding, counter row, next button.
    public const float HeadHeight = 300f, UtilHeight = 340f, BottomHeight = 330f, TakenPointRowHeight = 150f;


    /// <summary>
    /// The stage, hidden until it is opened. Initialised and registered with the screen flow here,
    /// or, with <paramref name="initialize"/> false, left (with its tips popup) for the scene's initializer.
    /// </summary>
    public static GameManager Build(SpaceController? space = null, Vector2? boardSize = null, bool initialize = true)
    {
        if (FrameHost.Current?.FindFirst<TranslateManager>(true) == null) new SceneObject("Translate").AddComponent<TranslateManager>();
        var touch = FrameHost.Current?.FindFirst<TouchNotifier>(true) ?? new SceneObject("TouchNotifier").AddComponent<TouchNotifier>();
        if (DimmedManager.Instance == null) DimmedLayerBuilder.Build();

        var root = new SceneObject("GameManager");
        var stage = root.AddComponent<GameManager>();
        stage.touchNotifier = touch;
        stage.space = space;

        var boardRoot = new SceneObject("BoardRoot");
        boardRoot.SetParent(root, false);
        stage.board = NumberBoardBuilder.Build(boardRoot, boardSize ?? BoardSize);
        stage.board.Transform.LocalPosition = new Vector3(BoardPosition, 0f);

        var canvas = UiBuilder.Canvas("StageCanvas", DrawOrders.OverBoard, root).SceneObject;
        var ui = UiBuilder.Object("SafeArea", canvas);
        UiBuilder.AnchorAt(ui.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, ScreenInfo.ReferenceSize);
        fitToScreen(ui.RectTransform!);

        buildHead(stage, ui);
        StagePartsBuilder.BoardClipEdges(root, stage.headUILayer, stage.board);
        buildUtil(stage, ui);
        buildBottom(stage, ui);
        stage.repairButton = StagePartsBuilder.RepairButton(ui);
        // In the head band beside the grade: over the board, a tap meant for a point there played an advertisement.
        UiBuilder.AnchorAt(stage.repairButton.RectTransform, new Vector2(0f, 1f), new Vector2(60, -(HeadHeight - 180) / 2), new Vector2(180, 180));
        stage.repairButton.button.OnClick.AddListener(stage, static s => s.RepairCrown());
        stage.fireworks = buildFireworks(ui);
        stage.difficultySelector = StagePartsBuilder.DifficultySelector(ui);
        stage.hideObjectsOnTutorial = new[] { stage.hintButton };

        var popups = UiBuilder.Canvas("PopupCanvas", DrawOrders.Popups).SceneObject;
        stage.tutorialPopup = TutorialPopupBuilder.Popup(popups);
        stage.commonPopup = CommonPopupBuilder.Build(popups);
        // Every scene that shows the stage has its settings: the cog never does nothing.
        stage.settingPopup = SettingPopupBuilder.Build(popups, stage.tutorialPopup);

        stage.tutorialPlayer = StagePartsBuilder.TutorialPlayer(touch, stage.board);
        if (initialize)
        {
            stage.tutorialPopup.Initialize();
            stage.settingPopup.Initialize();
            stage.Initialize();
        }
        else
        {
            // Hidden as their initialisation would hide them, so nothing shows before the scene starts them.
            stage.tutorialPopup.SceneObject.SetActive(false);
            root.SetActive(false);
        }
        return stage;
    }

    // The screen's own size in canvas units, so the bars find the screen's edges.
    private static void fitToScreen(RectTransform rt)
    {
        var scaler = CameraScaler.Instance;
        if (scaler == null) return;
        scaler.manageFullSizeRect = new[] { rt };
        scaler.init(true);
    }

    private static void buildHead(GameManager stage, SceneObject ui)
    {
        var head = UiBuilder.Object("HeadUILayer", ui);
        UiBuilder.AnchorAt(head.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, HeadHeight));
        head.RectTransform!.LocalPosition = new Vector3(0, ui.RectTransform!.Height / 2 - HeadHeight / 2, 0);
        stage.headUILayer = head.RectTransform;
        stage.grade = GradeBuilder.Build(head, true, 110);
        UiBuilder.AnchorAt(stage.grade.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -10), stage.grade.RectTransform.SizeDelta);
    }

    private static void buildUtil(GameManager stage, SceneObject ui)
    {
        var util = UiBuilder.Object("UtilLayer", ui);
        UiBuilder.AnchorAt(util.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, UtilHeight));
        stage.utilLayer = util.RectTransform!;
        // Only the bar's upper half shows while playing: the buttons sit there.
        var hint = textButton(util, "HintButton", "stage_hint", new Vector2(260, 130), GamePalette.Amber, GamePalette.InkOnAmber);
        UiBuilder.AnchorAt(hint.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(360, UtilHeight / 4), new Vector2(260, 130));
        hint.OnClick.AddListener(stage, static s => s.Hint());
        stage.hintButton = hint.SceneObject;
        // The settings stay at the bar's edge; the tips beside them hide after the first levels.
        var settings = textButton(util, "SettingButton", "", new Vector2(130, 130), GamePalette.StageButton, GamePalette.Light);
        UiBuilder.AnchorAt(settings.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-410, UtilHeight / 4), new Vector2(130, 130));
        var gear = UiBuilder.Image(settings.SceneObject, "Icon", GamePalette.Light, FacetraIcons.Gear(84));
        gear.RaycastTarget = false;
        UiBuilder.AnchorAt(gear.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        settings.OnClick.AddListener(stage, static s => s.OpenSetting());
        var tips = textButton(util, "TutorialButton", "?", new Vector2(130, 130), GamePalette.StageButton, GamePalette.Light, 64);
        UiBuilder.AnchorAt(tips.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-260, UtilHeight / 4), new Vector2(130, 130));
        tips.OnClick.AddListener(stage, static s => s.OpenTutorial());
        stage.tutorialButton = tips.SceneObject;
    }

    private static void buildBottom(GameManager stage, SceneObject ui)
    {
        var bottom = UiBuilder.Object("BottomUILayer", ui);
        UiBuilder.AnchorAt(bottom.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ScreenInfo.ReferenceWidth, BottomHeight));
        stage.bottomUILayer = bottom.RectTransform!;
        var group = bottom.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(0, 0, 8, 0);
        group.Spacing = 8;
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = Alignment.Top;

        // The counter's pill, and beside it the double reward when it shows: centred as a row.
        var row = UiBuilder.Object("TakenPoint", bottom);
        row.RectTransform!.SizeDelta = new Vector2(ScreenInfo.ReferenceWidth, TakenPointRowHeight);
        var rowGroup = row.AddComponent<HorizontalLayoutGroup>();
        rowGroup.Spacing = 30;
        rowGroup.ChildControlWidth = false;
        rowGroup.ChildControlHeight = false;
        rowGroup.ChildForceExpandWidth = false;
        rowGroup.ChildForceExpandHeight = false;
        rowGroup.ChildAlignment = Alignment.Center;
        var pill = UiBuilder.Object("TakenPointPill", row);
        pill.RectTransform!.SizeDelta = new Vector2(420, 150);
        var plate = UiBuilder.Image(pill, "Plate", GamePalette.Plate, Sprite.Rounded(420, 150, 75));
        plate.RaycastTarget = false;
        UiBuilder.Fill(plate.RectTransform);
        var icon = UiBuilder.Image(pill, "TakenPointIcon", GamePalette.Amber, Sprite.Star(110, 5, 0.45f, "star"));
        icon.RaycastTarget = false;
        UiBuilder.AnchorAt(icon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-130, 0), new Vector2(110, 110));
        stage.takenPointIcon = icon.SceneObject;
        var count = UiBuilder.Text(pill, "TakenPointText", "0", 84, GamePalette.Light, TextAlign.Left, TextVerticalAlign.Middle);
        count.Wrap = false;
        UiBuilder.AnchorAt(count.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(70, 0), new Vector2(240, 120));
        stage.takenPointText = count;
        var twice = textButton(row, "DoubleRewardButton", "stage_double", new Vector2(400, 130), GamePalette.Amber, GamePalette.InkOnAmber, 42);
        twice.RectTransform.SizeDelta = new Vector2(400, 130);
        twice.OnClick.AddListener(stage, static s => s.DoubleReward());
        stage.doubleRewardButton = twice;

        var gap = UiBuilder.Object("BottomGap", bottom);
        gap.RectTransform!.SizeDelta = new Vector2(GameManager.BottomGapWidth, GameManager.BottomGapHeight);
        stage.bottomGap = gap.RectTransform;

        var next = textButton(bottom, "NextButton", "stage_next", new Vector2(560, 140), GamePalette.Next, Color.White, 64);
        next.OnClick.AddListener(stage, static s => s.MoveToStageList());
    }

    private static SceneObject buildFireworks(SceneObject ui)
    {
        var o = UiBuilder.Object("Fireworks", ui);
        UiBuilder.Fill(o.RectTransform!);
        Color[] colours = [.. GamePalette.Fireworks];
        // Over the upper half, clear of the grade: a burst spreads about 160 and drifts up about 110.
        var places = new[] { new Vector2(-330, 340), new Vector2(300, 380), new Vector2(-40, 420), new Vector2(360, 160), new Vector2(-380, 120) };
        var graphic = o.AddComponent<FireworksGraphic>();
        graphic.RaycastTarget = false;
        graphic.Show = new FireworksShow(places, colours);
        o.SetActive(false);
        return o;
    }

    private static PressButton textButton(SceneObject parent, string name, string label, Vector2 size, Color color, Color textColor, float fontSize = 48)
    {
        bool translated = label.StartsWith("stage_", StringComparison.Ordinal);
        var button = UiBuilder.Button(parent, name, translated ? "" : label, size, color, fontSize);
        var t = button.SceneObject.GetComponentInChildren<Text>()!;
        t.Color = textColor;
        if (translated)
        {
            // The words differ in length between languages: a long one is set smaller, inside the button.
            t.Wrap = false;
            t.MinFontSize = fontSize * PopupParts.LabelShrink;
            UiBuilder.Inset(t.RectTransform, 14, 0, 14, 0);
            SceneTexts.Bind(t, label);
        }
        return button;
    }
}
