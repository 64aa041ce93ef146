using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelDB.Variable;
using ZelUtil.Ads;
using ZelUtil.Tween;
using ZelUtil.UI;
using ZelUtil.UIFlow;
using Events = ZelUtil.Analytics.Analytics;
using TranslateManager = ZelUtil.Translate.TranslateManager;

namespace Facetra.NumberGame;

// After the difficulty: the tutorial levels and the first free hint, hints paid by a rewarded
// advertisement, free hints after a grade drop, the repair crown, the completion show, the
// double reward and leaving the stage.
public partial class GameManager
{
    public const int FOCUS_HINT_CANDIDATE_COUNT = 10;
    public const float BAR_SPEED = 500f;
    public const string OPEN_TUTORIAL_POPUP_PREFERENCE = "isOpenTutorialPopup";

    [NonCopied] private Action<IVariableReadOnly>? onTakenPointForNext;
    private bool isCompleteShown;

    public void PlayTutorial()
    {
        var e = numberPlayEntity!;
        bool completed = e.StaticArtEntity.IsCompleted;
        if (!completed)
        {
            switch (StaticArtService.ClearedLevelCount)
            {
                case 2:
                    Dim?.Enable(Color.Clear);
                    tutorialPlayer.ZoomInOut(() =>
                    {
                        Dim?.Disable();
                        playDrawHintLineToLowerPointOrNull(false, false);
                    });
                    return;
                case 1:
                    focusFirstOpenPoint(e, () => then(tutorialPlayer.PlayRemoveDrewLine(), () => then(tutorialPlayer.PlayRemoveDrewLine(), () =>
                    {
                        Dim?.Disable();
                        e.GradeRate.AsFloat = 1f;
                        e.IsPerfact.AsBool = true;
                    })));
                    return;
                case 0:
                    focusFirstOpenPoint(e, () => then(tutorialPlayer.PlayDrawAnswerLine(), () => Dim?.Disable()));
                    return;
            }
            if (GameService.Constant.OpenTutorialPopup.AsBool && Preferences.GetInt(OPEN_TUTORIAL_POPUP_PREFERENCE, 0) == 0)
            {
                // The entry puts the stage on screen after this: the tips go over it a frame later,
                // else the stage's own opening would close them at once.
                ZelTween.DelayOneFrame().SubscribeComplete(() =>
                {
                    if (numberPlayEntity != e) return;
                    tutorialPopup.Open(0);
                    tutorialPopup.HideCloseButton();
                });
                Preferences.SetInt(OPEN_TUTORIAL_POPUP_PREFERENCE, 1);
                Preferences.Save();
            }
        }
        ZelTween.Delay(0.5f).SubscribeComplete(() =>
        {
            if (numberPlayEntity == e) playDrawHintLineToLowerPointOrNull(true, true);
        });
    }

    // ------------------------------------------------------------------ hints

    public void Hint()
    {
        var tween = playDrawHintLineToLowerPointOrNull(false, true);
        if (tween == null)
        {
            showFailPopup();
            hintButton.SetActive(false);
            return;
        }
        tween.Pause();
        GameService.AdsManager.ShowRewardBasedIfReady(AdsPlacement.Hint, result =>
        {
            if (result == AdsResult.Finished)
            {
                tween.Play();
                return;
            }
            Dim?.Disable();
            showFailPopup();
        });
    }

    /// <summary>
    /// Hints toward the point that lacks the most lines (the fewest when shouldLower); with more
    /// than ten such points and focusing, the board first zooms to it. None when nothing is left.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public TweenModel? playDrawHintLineToLowerPointOrNull(bool shouldLower, bool isFocusing)
    {
        var e = numberPlayEntity;
        if (e == null) return null;
        // One pass, as a stable sort by need (most first) would give them: the first of the
        // most in need, or the last of the least; a big art's hint sorts nothing.
        LinkedPointValue? most = null, least = null;
        int candidates = 0, mostNeed = 0, leastNeed = 0;
        var points = e.FacetraEntity.PointList;
        var needs = e.HintNeeds;
        for (int i = 0; i < needs.Length; i++)
        {
            int n = needs[i];
            // Right, fully hinted (-1) or nothing left to draw.
            if (n <= 0) continue;
            var p = points[i];
            candidates++;
            if (most == null || n > mostNeed) { most = p; mostNeed = n; }
            if (least == null || n <= leastNeed) { least = p; leastNeed = n; }
        }
        if (candidates == 0) return null;
        var target = shouldLower ? least! : most!;
        if (candidates > FOCUS_HINT_CANDIDATE_COUNT && isFocusing) return playDrawHintLine(target);
        e.DrawHintLineToPoint(target.Index);
        return ZelTween.DelayOneFrame();
    }

    private TweenModel playDrawHintLine(LinkedPointValue target)
    {
        var e = numberPlayEntity!;
        return board.PlayFocusPointTween(target)
            .SubscribeStart(() => Dim?.Enable(Color.Clear))
            .SubscribeComplete(() =>
            {
                e.DrawHintLineToPoint(target.Index);
                Dim?.Disable();
            });
    }

    private void drawHintLineWhenGradeIsDown(IVariableReadOnly value)
    {
        int count = value.AsInt switch { 2 => 2, 1 => 3, _ => 0 };
        hintChain(count);
    }

    // One hint target, and the next once its tween is done; a search that finds nothing ends it.
    private void hintChain(int left)
    {
        if (left <= 0) return;
        playDrawHintLineToLowerPointOrNull(false, false)?.SubscribeComplete(() => hintChain(left - 1));
    }

    // ------------------------------------------------------------------ repair crown

    private void showRepairButton(IVariableReadOnly isPerfact)
    {
        if (!isPerfact.AsBool) repairButton.PlayShowTween();
    }

    public void RepairCrown()
    {
        repairButton.Hide();
        var e = numberPlayEntity;
        GameService.AdsManager.ShowRewardBasedIfReady(AdsPlacement.RepairCrown, result =>
        {
            if (result == AdsResult.Finished && e != null)
            {
                e.GradeRate.AsFloat = 1f;
                e.IsPerfact.AsBool = true;
                e.EraseCount.AsIntWithoutNotify = 0;
                return;
            }
            Dim?.Disable();
            showFailPopup();
        });
    }

    // ------------------------------------------------------------------ completion

    // The rate is recomputed at every added line and notifies even when it stays 1: the show
    // runs once per bound play state.
    private void checkComplete(IVariableReadOnly rate)
    {
        if (!(rate.AsFloat >= 1f) || isCompleteShown) return;
        isCompleteShown = true;
        complete();
    }

    private void complete()
    {
        var e = numberPlayEntity!;
        repairButton.PlayHideTween();
        space?.PlayDarkNightTween();
        // Touches wait until every point has reached the counter.
        Dim?.Enable();
        playShowTakenPoint();
        playHideUtil();
        board.PlayCompleteTween(takenPointIcon.Transform, increaseTakenPoint);
        SoundManager.Instance?.PlayFx(FXType.CompleteLevel);
        if (!fireworks.ActiveSelf) fireworks.SetActive(true);
        int total = e.FacetraEntity.PointList.Count;
        onTakenPointForNext = v =>
        {
            if (v.AsInt != total) return;
            // Once: the counter's later changes must not release the dim layer again.
            e.TakenPoint.Unsubscribe(onTakenPointForNext!);
            Dim?.Disable();
            playShowNextButton();
        };
        e.TakenPoint.Subscribe(onTakenPointForNext, false);
        Events.Event("CompleteLevel", levelData(e), 1);
    }

    private void increaseTakenPoint()
    {
        var e = numberPlayEntity;
        if (e != null) e.TakenPoint.AsInt += 1;
    }

    private void setTakenPoint(IVariableReadOnly point)
    {
        if (point.AsInt > 0)
        {
            ZelTween.Cancel(takenPointIcon);
            ZelTween.Scale(takenPointIcon, new Vector3(1.2f, 1.2f, 1f), Vector3.One, 0.2f);
        }
        takenPointText.Value = point.AsInt.ToString(CultureInfo.InvariantCulture);
    }

    private TweenModel playShowTakenPoint()
    {
        doubleRewardButton.SceneObject.SetActive(StaticArtService.ClearedLevelCount >= GameService.Constant.EnableDoubleRewardLevel.AsInt);
        return ZelTween.MoveLocalWithSpeed(bottomUILayer.SceneObject, new Vector3(0, -FullHeight / 2, 0), BAR_SPEED);
    }

    private TweenModel playHideUtil()
    {
        tutorialButton.SetActive(false);
        return ZelTween.MoveLocalWithSpeed(utilLayer.SceneObject, new Vector3(0, -(bottomUILayer.Height / 2 + FullHeight / 2 + 200), 0), BAR_SPEED);
    }

    private TweenModel playShowNextButton()
    {
        var bar = bottomUILayer;
        var to = new Vector3(0, -(FullHeight / 2 - bar.Height / 2), 0);
        var move = ZelTween.MoveLocalWithSpeed(bar.SceneObject, to, BAR_SPEED);
        ZelTween.Value(BottomGapHeight, 0f, move.Time).SubscribeUpdate(v =>
        {
            bottomGap.SizeDelta = new Vector2(BottomGapWidth, v.X);
            LayoutRebuilder.ForceRebuildLayoutImmediate(bar);
        });
        return move;
    }

    // ------------------------------------------------------------------ leaving

    public void DoubleReward()
    {
        var e = numberPlayEntity;
        // The double reward plays under the hint's placement: it has no interval of its own.
        GameService.AdsManager.ShowRewardBasedIfReady(AdsPlacement.Hint, result =>
        {
            if (result != AdsResult.Finished || e == null)
            {
                showFailPopup();
                return;
            }
            int taken = e.TakenPoint.AsInt;
            takenPointText.Value = (taken * 2).ToString(CultureInfo.InvariantCulture);
            GameService.Goods.SaveValue(get =>
            {
                var star = get(GoodsType.StarPoint);
                star.AsInt = star.AsInt + taken;
            }, null);
            Unbind();
            StaticArtService.UpdateClearedLevelCount();
            moveToStageListTransition();
        });
    }

    /// <summary>
    /// The next button: during quick play the next art at once (a try goes back to the screen that
    /// opened it), else the interstitial gate and the way back.
    /// </summary>
    public void MoveToStageList()
    {
        var played = numberPlayEntity?.StaticArtValue;
        Unbind();
        StaticArtService.UpdateClearedLevelCount();
        if (StaticArtService.ClearedLevelCount <= GameService.Constant.QuickPlayLevelCount.AsInt)
        {
            // An art tried from a developer's list goes back to that list, not on into the game's levels.
            var next = nextUI == null ? newNextStage() : null;
            if (next != null)
            {
                Open(next, nextUI, false);
                return;
            }
            // Nothing left to play quickly: back to the list.
            moveToStageListTransition(played);
            return;
        }
        GameService.AdsManager.ShowInterstitialIfReady(AdsPlacement.CompleteLevel, _ => moveToStageListTransition(played));
    }

    private void moveToStageListTransition() => moveToStageListTransition(null);

    private void moveToStageListTransition(FacetraValue? played)
    {
        void back()
        {
            if (nextUI != null)
            {
                uiFlow.Replace(nextUI, OpenMode.Change, CloseMode.Disable);
                return;
            }
            openArtList(played);
        }
        if (Dim == null) back();
        else Dim.PlayTransitionTween(back, 2f);
    }

    private void openArtList(FacetraValue? played) => uiFlow.Replace<StaticArtListController>(OpenMode.Change, CloseMode.Disable);

    private static NumberPlayEntity? newNextStage()
    {
        var row = StaticArtService.GetNextPlayableArtOrder();
        if (row == null) return null;
        var next = new NumberPlayEntity(row.ValueCache);
        next.StaticArtEntity.IsUnlocked.AsBool = true;
        StaticArtService.SaveStaticArtEntity();
        return next;
    }

    // ------------------------------------------------------------------ helpers

    private static DimmedManager? Dim => DimmedManager.Instance;

    private void showFailPopup()
    {
        var popup = commonPopup;
        popup.Confirm(text("fail_ad"), text("confirm"), popup.Close);
        popup.SetDimmed(popup.Close);
        popup.Open();
    }

    private static string text(string id) => FrameHost.Current?.FindFirst<TranslateManager>(true) is { } t ? t.GetText(id) : id;

    // The first point in point order that still lacks lines gets its hint lines and the focus;
    // the dim layer holds from the focus's start until the demonstration that follows is done.
    private void focusFirstOpenPoint(NumberPlayEntity e, Action onFocused)
    {
        var point = e.FacetraEntity.PointList.FirstOrDefault(p => !p.IsFullLink);
        if (point == null) return;
        e.DrawHintLineToPoint(point.Index);
        board.PlayFocusPointTween(point)
            .SubscribeStart(() => Dim?.Enable(Color.Clear))
            .SubscribeComplete(onFocused);
    }

    // Runs the action when the step's tween completes, or at once when the step found nothing to show.
    private static void then(TweenModel? step, Action action)
    {
        if (step == null) action();
        else step.SubscribeComplete(action);
    }
}
