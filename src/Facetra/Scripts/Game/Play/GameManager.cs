using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Controller;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Game;
using ZelDB.Variable;
using ZelUtil.CameraScaler;
using ZelUtil.Tween;
using ZelUtil.UIFlow;

namespace Facetra.Game.Play;

/// <summary>
/// The drag-points screen: every point of the art has a movable quest copy, and the player
/// drags the quest points onto their answer places. A triangle is solved when its three
/// corners are home, the stage when all are. Optional assists lock placed points, lock the
/// corners of solved triangles, or reveal the art triangle by triangle. Every drag can be
/// undone and redone.
/// </summary>
public partial class GameManager : GameManagerBase
{
    /// <summary>How far above the finger, in world units, a dragged quest point is held.</summary>
    public const float CONTROL_Y_OFFSET = 80f;
    public const float PickDistance = 50f;

    public BoardController board = null!;
    public SceneObject startPoint = null!;
    [NonCopied] public PlayEntity? playEntityObject;

    /// <summary>
    /// The height the art may take on screen between the screen's bars; 0 sets no bound. A tall
    /// art fitted to the width alone would run under the bars.
    /// </summary>
    public float fitHeight;

    /// <summary>Shows the art's title and how many triangles are home; may be none.</summary>
    public Text? statusText;

    public override IBoardController boardTransform => board;

    public override void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter)
    {
        var entity = (PlayEntity)_paramter!;
        Init();
        onTouchUpCallback = null;
        playEntity = entity;
        playEntityObject = entity;
        board.Bind(entity, DrawType.Quest);
        scatterWhenSolved(entity);
        entity.IsComplete.Subscribe(completeStage, false);
        startPoint.SetActive(false);

        if (entity.PlayAssist.HasFlag(PlayAssist.Hide)) setupHideAssist(entity);
        if (entity.PlayAssist.HasFlag(PlayAssist.Triangle)) setupTriangleAssist(entity);
        if (entity.PlayAssist.HasFlag(PlayAssist.Point)) onTouchUpCallback += entity.CheckPointAssist;

        entity.Scale.AsFloat = fitScale(entity.StaticArtValue.GetAnswerRect());

        foreach (var t in entity.QuestTriangleList) t.IsSuccess.Subscribe(_ => updateStatus(), false);
        updateStatus();
        board.ReloadVerticesAuto();
        startHistory(entity);
        uiFlow.SetBackKeyAction(MoveToStageList);
    }

    public override OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter)
    {
        onTouchUpCallback = null;
        return OnCloseUIResult.DoNotWait;
    }

    public void ScaleUp() => playEntityObject!.Scale.AsFloat += 0.1f;

    public void ScaleDown() => playEntityObject!.Scale.AsFloat -= 0.1f;

    /// <summary>Back to the screen that opened this one.</summary>
    public void MoveToStageList() => uiFlow.Back(CloseMode.Disable);

    /// <summary>Puts a quest point on its answer place as a finished drag would (developer screens).</summary>
    public void PlaceHome(int pointIndex)
    {
        var e = playEntityObject!;
        if (e.IsComplete.AsBool) return;
        e.QuestPointList[pointIndex].AsVector = e.FacetraEntity.PointList[pointIndex].AsVector;
        board.ReloadVerticesAuto();
        e.CheckAnswer();
        recordMove(e);
        onTouchUpCallback?.Invoke();
    }

    // ------------------------------------------------------------------ touches

    protected override void onSingleTouchDown(Vector2 currentPosition)
    {
        var e = playEntityObject!;
        float s = e.Scale.AsFloat;
        e.SelectedPointIndex = e.GetAvailablePointIndexAroundPosition(toBoard(currentPosition), DrawType.Quest, PickDistance / s);
        movedThisTouch = false;
    }

    protected override void onSingleTouchMove(Vector2 startPosition, Vector2 currentPosition)
    {
        var e = playEntityObject!;
        var target = toBoard(currentPosition + new Vector2(0f, CONTROL_Y_OFFSET));
        if (!e.MoveSelectedPointWithoutOverlap(target)) return;
        movedThisTouch = true;
        board.ReloadVerticesAuto();
    }

    protected override void onSingleTouchUp(Vector2 startPosition, Vector2 currentPosition)
    {
        var e = playEntityObject!;
        e.SelectedPointIndex = -1;
        if (e.IsComplete.AsBool) return;
        e.CheckAnswer();
        if (movedThisTouch) recordMove(e);
        movedThisTouch = false;
    }

    // The art spans the reference width less 100, unless that makes it taller than the room it has.
    private float fitScale(Rect answerRect)
    {
        float reference = CameraScaler.Instance?.referenceResolution.X ?? ScreenInfo.ReferenceWidth;
        float scale = answerRect.Width > 0f ? (reference - 100f) / answerRect.Width : 1f;
        if (fitHeight > 100f && answerRect.Height > 0f) scale = MathF.Min(scale, (fitHeight - 100f) / answerRect.Height);
        return scale;
    }

    // Touch positions are world positions; the board's parent sits at the world origin.
    private Vector2 toBoard(Vector2 position) => (position - board.LocalPosition) / playEntityObject!.Scale.AsFloat;

    // ------------------------------------------------------------------ completion

    private void completeStage(IVariableReadOnly isComplete)
    {
        if (!isComplete.AsBool) return;
        var e = playEntityObject!;
        board.SetEnableAllPoints(false);
        var from = board.LocalPosition;
        ZelTween.MoveLocal(board.SceneObject, new Vector3(from, 0f), Vector3.Zero, 1f).SetTargetObject(board.SceneObject).Play(true);
        ZelTween.Value(e.Scale.AsFloat, 1f, 1f).SetTargetObject(board.SceneObject)
            .SubscribeUpdate(v => e.Scale.AsFloat = v.X).Play(true);
        startPoint.SetActive(false);
        updateStatus();
    }

    private void updateStatus()
    {
        var e = playEntityObject;
        if (statusText == null || e == null) return;
        // A long title or id is cut as a message quotes it, so the counts after it stay in the line.
        string title = Facetra.UI.TitleText.Quoted(e.StaticArtValue.Title.AsString, e.StaticArtValue.ArtId.AsString);
        statusText.Value = e.IsComplete.AsBool
            ? title + " · complete"
            : title + " · " + e.SuccessTriangleCount + " / " + e.QuestTriangleList.Count;
    }

    private bool movedThisTouch;
}
