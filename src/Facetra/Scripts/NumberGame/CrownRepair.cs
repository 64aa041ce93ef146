using Facetra.Shared.Data;
using ZelDB.Variable;
using ZelUtil.Ads;
using ZelUtil.UI;

namespace Facetra.NumberGame;

/// <summary>
/// The repair crown: the button pops in when the perfect flag is lost, and a rewarded
/// advertisement watched to the end gives the crown and the full grade-rate bar back.
/// </summary>
internal sealed class CrownRepair
{
    private readonly GameManager stage;

    internal CrownRepair(GameManager stage) => this.stage = stage;

    internal void OnPerfectChanged(IVariableReadOnly isPerfact)
    {
        if (!isPerfact.AsBool) stage.repairButton.PlayShowTween();
    }

    internal void Repair()
    {
        stage.repairButton.Hide();
        var e = stage.NumberPlayEntity;
        GameService.AdsManager.ShowRewardBasedIfReady(AdsPlacement.RepairCrown, result =>
        {
            if (result == AdsResult.Finished && e != null)
            {
                e.GradeRate.AsFloat = 1f;
                e.IsPerfact.AsBool = true;
                e.EraseCount.AsIntWithoutNotify = 0;
                return;
            }
            DimmedManager.Instance?.Disable();
            stage.ShowFailPopup();
        });
    }
}
