using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Shared.Game;
using ZelDB.Variable;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Desktop.Placeholder;

/// <summary>
/// Plays one art on the number board until the stage screen exists: a finger on a point draws
/// a line, elsewhere it pans; a tap erases a line, a double tap zooms; a finished art plays its
/// completion show while the dim layer keeps touches away.
/// </summary>
public sealed class BoardPlayScreen : GameManagerBase
{
    public const float MagnetDistance = 80f, EraseDistance = 56f, DoubleTapTime = 0.4f, DoubleTapDistance = 20f;

    public BoardController board = null!;
    public Transform starTarget = null!;
    /// <summary>The sky behind the board, when the scene has one.</summary>
    public SpaceController? space;

    private enum Gesture { None, Draw, Move }

    [NonCopied] private NumberPlayEntity? entity;
    private Gesture gesture;
    private Vector2 moveStartBoard;
    private float eraseDistance = EraseDistance;
    private bool moved;
    private float lastTapTime = float.NegativeInfinity;
    private Vector2 lastTapPosition;
    private int arrived;

    public override IBoardController boardTransform => board;

    /// <summary>The play state on the board, none before <see cref="Bind"/>.</summary>
    public NumberPlayEntity? Entity => entity;

    /// <summary>Points that have reached the star counter in the completion show.</summary>
    public int ArrivedPoints => arrived;

    /// <summary>Raised when the completion show's last point has arrived.</summary>
    public event Action? CompletionShowEnded;

    public void Bind(NumberPlayEntity _entity)
    {
        Init();
        entity = _entity;
        playEntity = _entity;
        arrived = 0;
        _entity.EnableCompleteCheck();
        board.Bind(_entity);
        board.EnableOverturn(false);
        _entity.CompleteRate.Subscribe(onCompleteRate, false);
        space?.Sunset();
        space?.PlayEnableAuroaTween();
    }

    public override void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) { }

    public override OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) =>
        OnCloseUIResult.DoNotWait;

    protected override void onSingleTouchDown(Vector2 currentPosition)
    {
        var e = entity!;
        var art = toArt(currentPosition);
        moved = false;
        eraseDistance = e.GetAroundLineCenter(art, MagnetDistance, LineState.Wrong) != null ? MagnetDistance : EraseDistance;
        var point = eraseDistance == MagnetDistance ? null : e.GetAvailablePointAroundPosition(art, MagnetDistance);
        if (point != null)
        {
            e.SelectedPoint = point;
            board.MakeLineToSelected();
            gesture = Gesture.Draw;
            return;
        }
        gesture = Gesture.Move;
        moveStartBoard = board.LocalPosition;
    }

    protected override void onSingleTouchMove(Vector2 startPosition, Vector2 currentPosition)
    {
        if (Vector2.Distance(startPosition, currentPosition) > DoubleTapDistance) moved = true;
        switch (gesture)
        {
            case Gesture.Draw:
                board.DrawLineTo(toArt(currentPosition), true, LineState.Draw, MagnetDistance);
                break;
            case Gesture.Move:
                board.LocalPosition = moveStartBoard + (currentPosition - startPosition);
                break;
        }
    }

    protected override void onSingleTouchUp(Vector2 startPosition, Vector2 currentPosition)
    {
        var was = gesture;
        gesture = Gesture.None;
        if (was == Gesture.Draw)
        {
            board.FinishDrawLine();
            entity!.SelectedPoint = null;
            return;
        }
        if (was != Gesture.Move || moved || isMultiTouch) return;
        if (board.RemoveAroundLine(toArt(startPosition), eraseDistance))
        {
            board.PlaySound(FXType.RemoveLine);
            lastTapTime = float.NegativeInfinity;
            return;
        }
        float now = Time.UnscaledNow;
        if (now - lastTapTime <= DoubleTapTime && Vector2.Distance(lastTapPosition, startPosition) <= DoubleTapDistance)
        {
            board.PlaySetScaleTween(startPosition, entity!.Scale.AsFloat * 1.5f);
            lastTapTime = float.NegativeInfinity;
            return;
        }
        lastTapTime = now;
        lastTapPosition = startPosition;
    }

    // Touch positions are world positions; the board's parent sits at the world origin.
    private Vector2 toArt(Vector2 position) => (position - board.LocalPosition) / entity!.Scale.AsFloat;

    private void onCompleteRate(IVariableReadOnly rate)
    {
        if (!(rate.AsFloat >= 1f)) return;
        var e = entity!;
        e.CompleteRate.Unsubscribe(onCompleteRate);
        DimmedManager.Instance?.Enable(Color.Clear);
        space?.PlayDarkNightTween();
        int total = board.PointControllerList.Count;
        board.PlaySound(FXType.CompleteLevel);
        if (total == 0)
        {
            DimmedManager.Instance?.Disable();
            CompletionShowEnded?.Invoke();
            return;
        }
        board.PlayCompleteTween(starTarget, () =>
        {
            arrived++;
            if (arrived != total) return;
            DimmedManager.Instance?.Disable();
            CompletionShowEnded?.Invoke();
        });
    }
}
