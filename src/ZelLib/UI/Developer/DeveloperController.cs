using System.Diagnostics.CodeAnalysis;
using Engine;
using ZelUtil.Tween;

namespace Kovalu.Developer;

/// <summary>
/// Makes the two figures dance while the review is asked for: hands wave, heads sway and each
/// figure hops once a second after its own random delay, until stopped.
/// </summary>
public class DeveloperController : Component
{
    public BrumelController? brumel;
    public WispController? wisp;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    [NonCopied] private readonly TweenTracker _brumelDance = new();
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's data and callers use")]
    [NonCopied] private readonly TweenTracker _wispDance = new();

    public bool IsDancing => !_brumelDance.IsComplete || !_wispDance.IsComplete;

    public void PlayHadsUpDance()
    {
        if (brumel != null) dance(brumel)?.SetTracker(_brumelDance);
        if (wisp != null) dance(wisp)?.SetTracker(_wispDance);
    }

    public void StopDance()
    {
        _brumelDance.Cancel();
        _wispDance.Cancel();
    }

    protected override void OnDestroy() => StopDance();

    // One spawn group, repeated for ever: each cycle lasts its longest child, one second.
    private static TweenModel? dance(IDeveloper figure)
    {
        var multi = ZelTween.Multi();
        multi.StartSpwan();
        multi.Current.SetRepeatForever();
        if (figure.LeftHand != null) wave(multi, figure.LeftHand.SceneObject);
        if (figure.RightHand != null) wave(multi, figure.RightHand.SceneObject);
        foreach (var h in figure.Head)
        {
            multi.StartSequance();
            ZelTween.MoveLocalX(h.SceneObject, -10, 10, 0.5f).AddTo(multi);
            ZelTween.MoveLocalX(h.SceneObject, 10, -10, 0.5f).AddTo(multi);
            multi.EndSequance();
        }
        multi.StartSequance();
        ZelTween.Delay(RandomSource.Range(0f, 0.3f)).AddTo(multi);
        ZelTween.MoveLocalY(figure.All, 0, 50, 0.2f).AddTo(multi);
        ZelTween.MoveLocalY(figure.All, 50, 0, 0.2f).AddTo(multi);
        multi.EndSequance();
        multi.EndSpawn();
        return multi.Play();
    }

    private static void wave(MultiTween multi, SceneObject hand)
    {
        multi.StartSequance();
        ZelTween.RotateZ(hand, 160, 220, 0.5f).AddTo(multi);
        ZelTween.RotateZ(hand, 220, 160, 0.5f).AddTo(multi);
        multi.EndSequance();
    }
}
