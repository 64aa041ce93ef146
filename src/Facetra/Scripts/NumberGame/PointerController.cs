using System.Numerics;
using Engine;
using ZelDB.Variable;
using ZelUtil.Tween;

namespace Facetra.NumberGame;

/// <summary>The finger pointer of a stroke: keeps its screen size at any zoom and pulses on a snap.</summary>
public class PointerController : Component
{
    public SpriteRenderer sprite = null!;
    public Color normalPointerColor = new(1f, 1f, 1f, 0.6f);
    public Color linkedPointerColor = new(0.35f, 1f, 0.65f, 0.8f);
    [NonCopied] private FloatVariable scale = new(1f);
    [NonCopied] private FloatVariable animationScale = new(1f);
    [NonCopied] private TweenTracker tweenTracker = new();

    public void SetScale(float _scale) => scale.AsFloat = _scale;

    public void SetColorNormal()
    {
        if (sprite.Color == normalPointerColor) return;
        sprite.Color = normalPointerColor;
        animationScale.AsFloat = 0.75f;
    }

    public void SetColorLinked()
    {
        if (sprite.Color == linkedPointerColor) return;
        sprite.Color = linkedPointerColor;
        tweenTracker.Cancel();
        ZelTween.Value(animationScale.AsFloat, 1f, 0.1f).SubscribeUpdate(v => animationScale.AsFloat = v.X).SetTracker(tweenTracker);
    }

    protected override void Awake()
    {
        scale.Subscribe(rescale, false);
        animationScale.Subscribe(rescale, false);
        rescale(scale);
    }

    protected override void OnDestroy()
    {
        scale.Unsubscribe(rescale);
        animationScale.Unsubscribe(rescale);
    }

    private void rescale(IVariableReadOnly _)
    {
        float s = animationScale.AsFloat / scale.AsFloat;
        Transform.LocalScale = new Vector3(s, s, 0f);
    }
}
