using System.Numerics;
using Engine;
using ZelDB.Variable;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

/// <summary>
/// The finger pointer shown while a line is drawn: its colour tells whether the stroke is
/// snapped to a point, its size stays the same on the screen at every zoom, 75 % while not
/// snapped, with a short pulse to full size on a snap.
/// </summary>
public class PointerController : Component
{
    public SpriteRenderer sprite = null!;
    public Color normalPointerColor;
    public Color linkedPointerColor;

    [NonCopied] private readonly FloatVariable scale = new(1f);
    [NonCopied] private readonly FloatVariable animationScale = new(1f);
    [NonCopied] private readonly TweenTracker tweenTracker = new();
    [NonCopied] private readonly Action<IVariableReadOnly> onRescale;
    [NonCopied] private Action<Vector4>? onPulse;

    /// <summary>The board scale to compensate; the board sets it on every change of its scale.</summary>
    public void SetScale(float scale) => this.scale.AsFloat = scale;

    public void SetColorNormal()
    {
        if (sprite.Color == normalPointerColor) return;
        sprite.Color = normalPointerColor;
        // A pulse still running is left to end; the next change sets the size again.
        animationScale.AsFloat = 0.75f;
    }

    public void SetColorLinked()
    {
        if (sprite.Color == linkedPointerColor) return;
        sprite.Color = linkedPointerColor;
        tweenTracker.Cancel();
        onPulse ??= v => animationScale.AsFloat = v.X;
        var tween = ZelTween.Value(animationScale.AsFloat, 1f, 0.1f).SetEase(EaseType.Linear).SubscribeUpdate(onPulse);
        tweenTracker.SetTween(tween);
    }

    public PointerController()
    {
        // Subscribed when made, not when woken: a scene being built sets the scale before its objects wake.
        onRescale = rescale;
        scale.Subscribe(onRescale, false);
        animationScale.Subscribe(onRescale, false);
    }

    protected override void OnDestroy()
    {
        tweenTracker.Cancel();
        scale.Unsubscribe(onRescale);
        animationScale.Unsubscribe(onRescale);
    }

    private void rescale(IVariableReadOnly _)
    {
        float k = animationScale.AsFloat / scale.AsFloat;
        Transform.LocalScale = new Vector3(k, k, 0);
    }
}
