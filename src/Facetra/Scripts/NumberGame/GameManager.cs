using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using Facetra.Shared.Game;
using ZelDB.Core;
using ZelUtil.MVCSystem;
using ZelUtil.Tween;
using ZelUtil.UI;
using ZelUtil.UIFlow;
using Events = ZelUtil.Analytics.Analytics;

namespace Facetra.NumberGame;

/// <summary>
/// The stage screen: one art played on the number board. Other screens enter it through
/// <see cref="Open"/>; a finger on a point draws a line, elsewhere it pans, a tap erases and a
/// double tap zooms. Completion, rewards, hints and leaving the stage are handed to collaborators.
/// </summary>
public partial class GameManager : GameManagerBase
{
    public const float CONTROL_Y_OFFSET = 0f;
    public const float MAGNET_DISTANCE = 80f;
    public const float ERASE_DISTANCE = 56f;
    public const float DOUBLE_TAP_TIME = 0.4f;
    public const float DOUBLE_TAP_DISTANCE = 20f;
    public const float TAP_DISTANCE = 10f;
    /// <summary>The spacer between the bottom bar's counter row and its next button: tall while the button waits below the screen, shrinking to nothing as it slides in.</summary>
    public const float BottomGapWidth = 100f, BottomGapHeight = 500f;

    public BoardController board = null!;
    public SceneObject takenPointIcon = null!;
    public Text takenPointText = null!;
    public RectTransform bottomUILayer = null!;
    public RectTransform headUILayer = null!;
    public RectTransform utilLayer = null!;
    public RectTransform bottomGap = null!;
    public GradeController grade = null!;
    public TutorialPlayer tutorialPlayer = null!;
    public SpaceController? space;
    public SceneObject fireworks = null!;
    public SceneObject hintButton = null!;
    public CommonPopup commonPopup = null!;
    public TutorialPopup tutorialPopup = null!;
    /// <summary>Opened by the settings button and the back key; may be absent.</summary>
    public SettingPopup? settingPopup;
    public SceneObject tutorialButton = null!;
    public RepairButtonController repairButton = null!;
    public DifficultySelectorController difficultySelector = null!;
    public SceneObject[] hideObjectsOnTutorial = Array.Empty<SceneObject>();
    public PressButton doubleRewardButton = null!;

    /// <summary>Passed to <see cref="Open"/> or <see cref="Bind"/>: the stage keeps the screen it returns to.</summary>
    public static readonly KeepNextUIClass KeepNextUI = new();

    [NonCopied] private IUIFlowObject? nextUI;
    [NonCopied] private NumberPlayEntity? numberPlayEntity;
    [NonCopied] private readonly ModelBinder binder = new();
    private LineDrawingMode lineDrawingMode = LineDrawingMode.None;
    private float lastJustTouchTime = float.NegativeInfinity;
    private Vector2 lastJustTouchPosition = Vector2.Zero;
    private bool largeSearchWrongLine;
    [NonCopied] private LineValue? selectedLine;
    private LineState selectedLineState = LineState.Linked;

    public enum LineDrawingMode { Draw, Move, None }

    /// <summary>The marker of <see cref="KeepNextUI"/>; never a screen of its own.</summary>
    public sealed class KeepNextUIClass : IUIFlowObject
    {
        internal KeepNextUIClass() { }

        public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) => throw new NotImplementedException();

        public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => throw new NotImplementedException();

        public SceneObject gameObject => throw new NotImplementedException();
    }

    public override IBoardController boardTransform => board;

    /// <summary>The bound play state, none while unbound.</summary>
    public NumberPlayEntity? NumberPlayEntity => numberPlayEntity;

    /// <summary>The screen the stage returns to; none means the art list.</summary>
    public IUIFlowObject? NextUI => nextUI;

    public LineDrawingMode DrawingMode => lineDrawingMode;

    /// <summary>Enters a stage on the play state behind a half (1 s) or full (2 s) transition.</summary>
    public static void Open(NumberPlayEntity playEntity, IUIFlowObject? nextUI, bool isHalfTransition)
    {
        var stage = UIFlow.Instance.GetUI<GameManager>();
        void entry() => stage.enter(playEntity, nextUI);
        var dim = DimmedManager.Instance;
        if (dim == null) entry();
        else if (isHalfTransition) dim.PlayHalfTransitionTween(entry, 1f);
        else dim.PlayTransitionTween(entry, 2f);
    }

    public void Bind(NumberPlayEntity playEntity, IUIFlowObject? _nextUI)
    {
        if (!ReferenceEquals(_nextUI, KeepNextUI)) nextUI = _nextUI;
        Unbind();
        repairButton.Hide();
        fireworks.SetActive(false);
        Init();

        numberPlayEntity = playEntity;
        this.playEntity = playEntity;
        completion.Rearm();
        board.Bind(playEntity);
        board.EnableOverturn(false);
        playEntity.ReadyHintNeeds();
        // Before the stage's own completion check: reward and saved grade come first.
        playEntity.EnableCompleteCheck();
        tutorialPlayer.Bind(playEntity);
        binder.BindModelToController(playEntity.CompleteRate, checkComplete, true);
        binder.BindModelToController(playEntity.TakenPoint, setTakenPoint, true);

        completion.ParkBars();
        space?.Sunset();
        space?.PlayEnableAuroaTween();
        hintButton.SetActive(true);
        tutorialButton.SetActive(StaticArtService.ClearedLevelCount < GameService.Constant.TutorialButtonHideLevelCount.AsInt);
    }

    public void Unbind()
    {
        completion.Stop();
        fireworks.SetActive(false);
        binder.ClearBinding();
        numberPlayEntity = null;
        playEntity = null!;
        board.Unbind();
        grade.Unbind();
        tutorialPlayer.Unbind();
        repairButton.Hide();
    }

    public override void Initialize()
    {
        base.Initialize();
        difficultySelector.SubscribeSelect(selectDifficulty);
    }

    public override void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter)
    {
        uiFlow.SetBackKeyAction(OpenSetting);
    }

    public override OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) =>
        OnCloseUIResult.DoNotWait;

    public void OpenSetting()
    {
        if (TableService.IsSetup) Events.Event("FirstOpenSetting", clearedCount("clearedCount"), 1);
        if (numberPlayEntity != null) settingPopup?.Open(numberPlayEntity.StaticArtValue);
    }

    public void OpenTutorial()
    {
        if (TableService.IsSetup) Events.Event("FirstOpenTutorial", clearedCount("clearedCount"), 1);
        tutorialPopup.Open(0);
    }

    // ------------------------------------------------------------------ entry

    // What runs at the black of the transition; the next art after the stage enters the same way.
    private void enter(NumberPlayEntity playEntity, IUIFlowObject? _nextUI)
    {
        Bind(playEntity, _nextUI);
        SetupTutorial();
        Events.Event("StartLevel", LevelData(playEntity), 1);
        OpenDifficultySelector();
        // The start scene has no screen under the stage until the home screen lands.
        if (uiFlow.CurrentUI == null) uiFlow.SetBase(this, OpenMode.Change);
        else uiFlow.Replace(this, OpenMode.Change, CloseMode.Disable);
    }

    public void SetupTutorial() => tutorial.Setup();

    public void OpenDifficultySelector()
    {
        var c = GameService.Constant;
        if (c.EnableDifficulty.AsBool) headUILayer.LocalPosition += new Vector3(0, 200, 0);
        var e = numberPlayEntity!;
        if (c.EnableDifficulty.AsBool && StaticArtService.ClearedLevelCount >= c.QuickPlayLevelCount.AsInt
            && e.FacetraEntity.PointList.Count > c.FocedDifficulty3PointCount.AsInt)
        {
            difficultySelector.Open(StaticArtService.GetOrderInStaticArt(e.StaticArtValue.ArtId.AsString));
            // 0.25 S - (0.5 S - 550) / 2 of the safe height S: the same for every screen.
            board.LocalPosition = new Vector2(0, 275);
            return;
        }
        selectDifficulty(3);
    }

    private void selectDifficulty(int difficulty)
    {
        var e = numberPlayEntity;
        if (e == null) return;
        if (GameService.Constant.EnableDifficulty.AsBool)
        {
            var head = headUILayer.SceneObject;
            ZelTween.Delay(1f).SubscribeComplete(() =>
                ZelTween.MoveLocal(head, head.Transform.LocalPosition - new Vector3(0, 200, 0), 0.3f).SetEase(EaseType.OutBack));
        }
        board.EnableLineAnimation(true);
        e.SetDifficulty(difficulty);
        board.EnableLineAnimation(false);
        grade.Bind(e);
        binder.BindModelToController(e.Grade, drawHintLineWhenGradeIsDown, false);
        binder.BindModelToController(e.IsPerfact, showRepairButton, false);
        PlayTutorial();
    }

    internal static Dictionary<string, object> LevelData(NumberPlayEntity e) => new()
    {
        ["No"] = e.StaticArtValue.No.AsInt,
        ["ClearedLevel"] = StaticArtService.ClearedLevelCount,
    };

    private static Dictionary<string, object> clearedCount(string key) => new() { [key] = StaticArtService.ClearedLevelCount };
}
