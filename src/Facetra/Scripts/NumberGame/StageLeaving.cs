using System.Globalization;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelUtil.Ads;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.NumberGame;

/// <summary>
/// Leaving a completed stage: the double reward paid by a rewarded advertisement, and the next
/// button, which goes on to the next art during quick play and otherwise back through the
/// interstitial gate.
/// </summary>
internal sealed class StageLeaving
{
    private readonly GameManager stage;

    internal StageLeaving(GameManager stage) => this.stage = stage;

    internal void DoubleReward()
    {
        var e = stage.NumberPlayEntity;
        // The double reward plays under the hint's placement: it has no interval of its own.
        GameService.AdsManager.ShowRewardBasedIfReady(AdsPlacement.Hint, result =>
        {
            if (result != AdsResult.Finished || e == null)
            {
                stage.ShowFailPopup();
                return;
            }
            int taken = e.TakenPoint.AsInt;
            stage.takenPointText.Value = (taken * 2).ToString(CultureInfo.InvariantCulture);
            GameService.Goods.SaveValue(get =>
            {
                var star = get(GoodsType.StarPoint);
                star.AsInt = star.AsInt + taken;
            }, null);
            stage.Unbind();
            StaticArtService.UpdateClearedLevelCount();
            moveToStageListTransition(null);
        });
    }

    internal void MoveToStageList()
    {
        var played = stage.NumberPlayEntity?.StaticArtValue;
        var nextUI = stage.NextUI;
        stage.Unbind();
        StaticArtService.UpdateClearedLevelCount();
        if (StaticArtService.ClearedLevelCount <= GameService.Constant.QuickPlayLevelCount.AsInt)
        {
            // An art tried from a developer's list goes back to that list, not on into the game's levels.
            var next = nextUI == null ? newNextStage() : null;
            if (next != null)
            {
                GameManager.Open(next, nextUI, false);
                return;
            }
            // Nothing left to play quickly: back to the list.
            moveToStageListTransition(played);
            return;
        }
        GameService.AdsManager.ShowInterstitialIfReady(AdsPlacement.CompleteLevel, _ => moveToStageListTransition(played));
    }

    private void moveToStageListTransition(FacetraValue? played)
    {
        void back()
        {
            var nextUI = stage.NextUI;
            if (nextUI != null)
            {
                stage.uiFlow.Replace(nextUI, OpenMode.Change, CloseMode.Disable);
                return;
            }
            openArtList(played);
        }
        var dim = DimmedManager.Instance;
        if (dim == null) back();
        else dim.PlayTransitionTween(back, 2f);
    }

    private void openArtList(FacetraValue? played) => stage.uiFlow.Replace<StaticArtListController>(OpenMode.Change, CloseMode.Disable);

    private static NumberPlayEntity? newNextStage()
    {
        var row = StaticArtService.GetNextPlayableArtOrder();
        if (row == null) return null;
        var next = new NumberPlayEntity(row.ValueCache);
        next.StaticArtEntity.IsUnlocked.AsBool = true;
        StaticArtService.SaveStaticArtEntity();
        return next;
    }
}
