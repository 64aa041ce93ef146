using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Shared.Data;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

/// <summary>
/// The stage's repair-crown button: pops in when the perfect crown is lost, counts the seconds
/// left to restore it with a rewarded advertisement, and pops out by itself when they are up.
/// One tracker always holds the current phase, so cancelling it stops the whole chain.
/// </summary>
public class RepairButtonController : Component
{
    public Text countText = null!;
    public PressButton button = null!;

    [NonCopied] private readonly TweenTracker tracker = new();

    /// <summary>Pops the button in, then counts down, then pops it out.</summary>
    public TweenModel PlayShowTween()
    {
        // A chain still running would pop the button out a second time.
        tracker.Cancel();
        var o = SceneObject;
        var tween = ZelTween.Scale(o, Vector3.Zero, new Vector3(1, 1, 0), 0.5f).SetEase(EaseType.OutBack)
            .SubscribeStart(() =>
            {
                o.Transform.LocalScale = Vector3.Zero;
                button.Interactable = true;
                o.SetActive(true);
            })
            .SubscribeComplete(countDown);
        tracker.SetTween(tween);
        return tween;
    }

    /// <summary>Stops the current phase and pops the button out.</summary>
    public TweenModel PlayHideTween()
    {
        tracker.Cancel();
        var o = SceneObject;
        var tween = ZelTween.Scale(o, o.Transform.LocalScale, Vector3.Zero, 0.5f).SetEase(EaseType.InBack)
            .SubscribeStart(() => button.Interactable = false)
            .SubscribeComplete(() => o.SetActive(false));
        tracker.SetTween(tween);
        return tween;
    }

    /// <summary>Stops the current phase and hides the button at once.</summary>
    public void Hide()
    {
        tracker.Cancel();
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => tracker.Cancel();

    private void countDown()
    {
        var tween = ZelTween.Interval(1f, GameService.Constant.RepairCrownMaxTime.AsInt)
            .SubscribeRepeat((_, k) => countText.Value = (GameService.Constant.RepairCrownMaxTime.AsInt - k).ToString(CultureInfo.InvariantCulture))
            .SubscribeComplete(() => PlayHideTween());
        tracker.SetTween(tween);
    }
}
