using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;
using ZelUtil.SingletonBase;

namespace ZelUtil.Tween;

/// <summary>
/// Fades the alpha of one image towards a target at a fixed speed of real time, one step per
/// frame, then calls back. Independent of the tween pool: no ease and no cancel.
/// </summary>
public sealed class CoroutineTween : HardSingletonBase<CoroutineTween>
{
    public readonly record struct AlphaAnimationParam(Component Image, float StartAlpha, float EndAlpha, float Time, Action? Callback);

    /// <summary>
    /// Fades <paramref name="_image"/> (a UI graphic or a renderer) from the start alpha to the end
    /// alpha; a change of 1 takes <paramref name="_time"/> seconds. The first move happens in this call.
    /// </summary>
    public Routine Alpha(Component _image, float _startAlpha, float _endAlpha, float _time, Action? _callback) =>
        StartRoutine(alphaAnimationCoroutine(new AlphaAnimationParam(_image, _startAlpha, _endAlpha, _time, _callback)));

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public IEnumerator alphaAnimationCoroutine(AlphaAnimationParam _param)
    {
        float alpha = _param.StartAlpha;
        TweenTargets.SetAlpha(_param.Image, alpha);
        while (alpha != _param.EndAlpha)
        {
            // A zero time arrives at once (dt × 1/0 would be NaN in a frame of no time).
            float step = _param.Time == 0f ? float.PositiveInfinity : Engine.Time.UnscaledDeltaTime * (1f / _param.Time);
            alpha = moveTowards(alpha, _param.EndAlpha, step);
            // Red, green and blue are read again each step, so someone else's colour change survives.
            TweenTargets.SetAlpha(_param.Image, alpha);
            yield return WaitEndOfFrame.Instance;
        }
        _param.Callback?.Invoke();
    }

    private static float moveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }
}
