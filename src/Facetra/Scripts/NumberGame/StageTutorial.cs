using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelUtil.Tween;
using ZelUtil.UI;

namespace Facetra.NumberGame;

/// <summary>
/// The stage's tutorial levels: the lines drawn before the first three levels, the scripted hand
/// that follows the difficulty, the tips popup once per installation and the first free hint.
/// </summary>
internal sealed class StageTutorial
{
    private readonly GameManager stage;

    internal StageTutorial(GameManager stage) => this.stage = stage;

    private static DimmedManager? Dim => DimmedManager.Instance;

    internal void Setup()
    {
        foreach (var o in stage.hideObjectsOnTutorial) o.SetActive(true);
        var e = stage.NumberPlayEntity!;
        if (e.StaticArtEntity.IsCompleted) return;
        int points = e.FacetraEntity.PointList.Count;
        switch (StaticArtService.ClearedLevelCount)
        {
            case 0:
                e.DrawLineFromOutside(points - 2);
                break;
            case 1:
                e.DrawLineFromOutside(points - 5);
                stage.board.DrawLineOnceNotComplete();
                stage.board.DrawLineOnceNotComplete();
                break;
            case 2:
                e.DrawLineFromOutside(points - 5);
                break;
            default:
                return;
        }
        foreach (var o in stage.hideObjectsOnTutorial) o.SetActive(false);
    }

    internal void Play()
    {
        var e = stage.NumberPlayEntity!;
        var player = stage.tutorialPlayer;
        bool completed = e.StaticArtEntity.IsCompleted;
        if (!completed)
        {
            switch (StaticArtService.ClearedLevelCount)
            {
                case 2:
                    Dim?.Enable(Color.Clear);
                    player.ZoomInOut(() =>
                    {
                        Dim?.Disable();
                        stage.playDrawHintLineToLowerPointOrNull(false, false);
                    });
                    return;
                case 1:
                    focusFirstOpenPoint(e, () => then(player.PlayRemoveDrewLine(), () => then(player.PlayRemoveDrewLine(), () =>
                    {
                        Dim?.Disable();
                        e.GradeRate.AsFloat = 1f;
                        e.IsPerfact.AsBool = true;
                    })));
                    return;
                case 0:
                    focusFirstOpenPoint(e, () => then(player.PlayDrawAnswerLine(), () => Dim?.Disable()));
                    return;
            }
            if (GameService.Constant.OpenTutorialPopup.AsBool && Preferences.GetInt(GameManager.OPEN_TUTORIAL_POPUP_PREFERENCE, 0) == 0)
            {
                // The entry puts the stage on screen after this: the tips go over it a frame later,
                // else the stage's own opening would close them at once.
                ZelTween.DelayOneFrame().SubscribeComplete(() =>
                {
                    if (stage.NumberPlayEntity != e) return;
                    stage.tutorialPopup.Open(0);
                    stage.tutorialPopup.HideCloseButton();
                });
                Preferences.SetInt(GameManager.OPEN_TUTORIAL_POPUP_PREFERENCE, 1);
                Preferences.Save();
            }
        }
        ZelTween.Delay(0.5f).SubscribeComplete(() =>
        {
            if (stage.NumberPlayEntity == e) stage.playDrawHintLineToLowerPointOrNull(true, true);
        });
    }

    // The first point in point order that still lacks lines gets its hint lines and the focus;
    // the dim layer holds from the focus's start until the demonstration that follows is done.
    private void focusFirstOpenPoint(NumberPlayEntity e, Action onFocused)
    {
        var point = e.FacetraEntity.PointList.FirstOrDefault(p => !p.IsFullLink);
        if (point == null) return;
        e.DrawHintLineToPoint(point.Index);
        stage.board.PlayFocusPointTween(point)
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
