using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelDB.Variable;
using ZelUtil.Ads;
using ZelUtil.Tween;
using ZelUtil.UI;

namespace Facetra.NumberGame;

/// <summary>
/// The stage's hints: the search for the point that lacks the most (or fewest) lines, the hint
/// button paid by a rewarded advertisement, and the free hints after a grade drop.
/// </summary>
internal sealed class StageHints
{
    private readonly GameManager stage;

    internal StageHints(GameManager stage) => this.stage = stage;

    private static DimmedManager? Dim => DimmedManager.Instance;

    internal void Hint()
    {
        var tween = Search(false, true);
        if (tween == null)
        {
            stage.ShowFailPopup();
            stage.hintButton.SetActive(false);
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
            stage.ShowFailPopup();
        });
    }

    /// <summary>
    /// Hints toward the point that lacks the most lines (the fewest when shouldLower); with more
    /// than ten such points and focusing, the board first zooms to it. None when nothing is left.
    /// </summary>
    internal TweenModel? Search(bool shouldLower, bool isFocusing)
    {
        var e = stage.NumberPlayEntity;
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
        if (candidates > GameManager.FOCUS_HINT_CANDIDATE_COUNT && isFocusing) return playDrawHintLine(e, target);
        e.DrawHintLineToPoint(target.Index);
        return ZelTween.DelayOneFrame();
    }

    private TweenModel playDrawHintLine(NumberPlayEntity e, LinkedPointValue target) =>
        stage.board.PlayFocusPointTween(target)
            .SubscribeStart(() => Dim?.Enable(Color.Clear))
            .SubscribeComplete(() =>
            {
                e.DrawHintLineToPoint(target.Index);
                Dim?.Disable();
            });

    internal void OnGradeChanged(IVariableReadOnly value)
    {
        int count = value.AsInt switch { 2 => 2, 1 => 3, _ => 0 };
        hintChain(count);
    }

    // One hint target, and the next once its tween is done; a search that finds nothing ends it.
    private void hintChain(int left)
    {
        if (left <= 0) return;
        Search(false, false)?.SubscribeComplete(() => hintChain(left - 1));
    }
}
