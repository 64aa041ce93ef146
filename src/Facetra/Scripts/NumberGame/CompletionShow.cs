using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelDB.Variable;
using ZelUtil.CameraScaler;
using ZelUtil.Tween;
using ZelUtil.UI;
using Events = ZelUtil.Analytics.Analytics;

namespace Facetra.NumberGame;

/// <summary>
/// The stage's bars and its completion show: the bottom bar parked below the screen during play,
/// then the points flying to the counter, the counter's pop, and the next button sliding in.
/// </summary>
internal sealed class CompletionShow
{
    private readonly GameManager stage;
    private Action<IVariableReadOnly>? onTakenPointForNext;
    private bool isCompleteShown;
    // What a show under way holds, let go when it ends or when the stage leaves its art first.
    private NumberPlayEntity? shownEntity;
    private DimmedManager? heldDim;
    private readonly List<TweenTracker> barTweens = new();

    internal CompletionShow(GameManager stage) => this.stage = stage;

    /// <summary>The full screen height in canvas units.</summary>
    internal static float FullHeight
    {
        get
        {
            var scaler = CameraScaler.Instance;
            if (scaler != null && scaler.manageFullSizeRect.Length > 0 && scaler.manageFullSizeRect[0] != null) return scaler.FullResolution.Y;
            return Camera.Main != null ? Camera.Main.OrthographicSize * 2f : ScreenInfo.ReferenceHeight;
        }
    }

    /// <summary>A newly bound play state gets its own show.</summary>
    internal void Rearm() => isCompleteShown = false;

    /// <summary>
    /// The stage leaves its art (the next button or a restart while the points still fly): the
    /// show lets go of the dim layer and stops moving the bars, so the next art is not held dark
    /// and untouchable by a show that will never end.
    /// </summary>
    internal void Stop()
    {
        if (shownEntity != null && onTakenPointForNext != null) shownEntity.TakenPoint.Unsubscribe(onTakenPointForNext);
        shownEntity = null;
        onTakenPointForNext = null;
        releaseDim();
        for (int i = 0; i < barTweens.Count; i++) barTweens[i].Cancel();
        barTweens.Clear();
    }

    /// <summary>During play the bottom bar waits below the screen and the button bar is in view.</summary>
    internal void ParkBars()
    {
        stage.bottomGap.SizeDelta = new Vector2(GameManager.BottomGapWidth, GameManager.BottomGapHeight);
        var bottom = stage.bottomUILayer;
        bottom.LocalPosition = new Vector3(0, -(bottom.Height / 2 + FullHeight / 2 + 200), 0);
        stage.utilLayer.LocalPosition = new Vector3(0, -FullHeight / 2, 0);
    }

    // The rate is recomputed at every added line and notifies even when it stays 1: the show
    // runs once per bound play state.
    internal void CheckComplete(IVariableReadOnly rate)
    {
        if (!(rate.AsFloat >= 1f) || isCompleteShown) return;
        isCompleteShown = true;
        complete();
    }

    private void complete()
    {
        var e = stage.NumberPlayEntity!;
        var dim = DimmedManager.Instance;
        stage.repairButton.PlayHideTween();
        stage.space?.PlayDarkNightTween();
        // Touches wait until every point has reached the counter.
        dim?.Enable();
        heldDim = dim;
        shownEntity = e;
        trackBar(playShowTakenPoint());
        trackBar(playHideUtil());
        stage.board.PlayCompleteTween(stage.takenPointIcon.Transform, increaseTakenPoint);
        SoundManager.Instance?.PlayFx(FXType.CompleteLevel);
        if (!stage.fireworks.ActiveSelf) stage.fireworks.SetActive(true);
        int total = e.FacetraEntity.PointList.Count;
        onTakenPointForNext = v =>
        {
            if (v.AsInt != total) return;
            // Once: the counter's later changes must not release the dim layer again.
            e.TakenPoint.Unsubscribe(onTakenPointForNext!);
            shownEntity = null;
            releaseDim();
            playShowNextButton();
        };
        e.TakenPoint.Subscribe(onTakenPointForNext, false);
        Events.Event("CompleteLevel", GameManager.LevelData(e), 1);
    }

    private void releaseDim()
    {
        var dim = heldDim;
        heldDim = null;
        if (dim != null && !dim.IsDestroyed) dim.Disable();
    }

    private void trackBar(TweenModel tween)
    {
        barTweens.RemoveAll(static t => t.IsComplete);
        barTweens.Add(ZelTween.Tracker(tween));
    }

    private void increaseTakenPoint()
    {
        var e = stage.NumberPlayEntity;
        if (e != null) e.TakenPoint.AsInt += 1;
    }

    internal void SetTakenPoint(IVariableReadOnly point)
    {
        var icon = stage.takenPointIcon;
        if (point.AsInt > 0)
        {
            ZelTween.Cancel(icon);
            ZelTween.Scale(icon, new Vector3(1.2f, 1.2f, 1f), Vector3.One, 0.2f);
        }
        stage.takenPointText.Value = point.AsInt.ToString(CultureInfo.InvariantCulture);
    }

    private TweenModel playShowTakenPoint()
    {
        stage.doubleRewardButton.SceneObject.SetActive(StaticArtService.ClearedLevelCount >= GameService.Constant.EnableDoubleRewardLevel.AsInt);
        return ZelTween.MoveLocalWithSpeed(stage.bottomUILayer.SceneObject, new Vector3(0, -FullHeight / 2, 0), GameManager.BAR_SPEED);
    }

    private TweenModel playHideUtil()
    {
        stage.tutorialButton.SetActive(false);
        return ZelTween.MoveLocalWithSpeed(stage.utilLayer.SceneObject, new Vector3(0, -(stage.bottomUILayer.Height / 2 + FullHeight / 2 + 200), 0), GameManager.BAR_SPEED);
    }

    private TweenModel playShowNextButton()
    {
        var bar = stage.bottomUILayer;
        var gap = stage.bottomGap;
        var to = new Vector3(0, -(FullHeight / 2 - bar.Height / 2), 0);
        var move = ZelTween.MoveLocalWithSpeed(bar.SceneObject, to, GameManager.BAR_SPEED);
        trackBar(move);
        trackBar(ZelTween.Value(GameManager.BottomGapHeight, 0f, move.Time).SubscribeUpdate(v =>
        {
            gap.SizeDelta = new Vector2(GameManager.BottomGapWidth, v.X);
            LayoutRebuilder.ForceRebuildLayoutImmediate(bar);
        }));
        return move;
    }
}
