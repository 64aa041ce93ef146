using System.Numerics;

namespace ZelUtil.Tween;

/// <summary>
/// The 32 ease curves. Each gives origin + difference × f(rate) per component, in single
/// precision; the curve functions allocate nothing.
/// </summary>
public static class EaseFuncs
{
    private const float HalfPi = 1.5707964f;
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;
    private const float BackS = 1.70158f;
    private const float BackInOutS = BackS * 1.525f;
    private const float ElasticPeriod = 0.3f;

    // One delegate per curve, shared: a model keeps the one it gets, so nothing is made per play.
    private static readonly Func<IEaseData, Vector4>[] funcs =
    {
        Linear, InQuad, OutQuad, InOutQuad, InBounce, OutBounce, InOutBounce, InBack, OutBack, InOutBack,
        InElastic, OutElastic, InOutElastic, InCubic, OutCubic, InOutCubic, InQuart, OutQuart, InOutQuart,
        InQuint, OutQuint, InOutQuint, InSine, OutSine, InOutSine, InExpo, OutExpo, InOutExpo,
        InCirc, OutCirc, InOutCirc, Spring,
    };

    /// <summary>The curve of that name; none outside the enumeration's range.</summary>
    public static Func<IEaseData, Vector4>? GetFunc(EaseType _type)
    {
        int i = (int)_type;
        return i >= 0 && i < funcs.Length ? funcs[i] : null;
    }

    /// <summary>Whether <paramref name="_func"/> is the shared curve of <paramref name="_type"/>.</summary>
    internal static bool IsStandard(EaseType _type, Func<IEaseData, Vector4> _func) =>
        (uint)_type < (uint)funcs.Length && ReferenceEquals(funcs[(int)_type], _func);

    /// <summary>The curve of <paramref name="_type"/> on plain values: no delegate and no interface calls.</summary>
    internal static Vector4 Evaluate(EaseType _type, Vector4 _origin, Vector4 _diff, float _rate)
    {
        var a = new Args(_origin, _diff, _rate);
        switch (_type)
        {
            case EaseType.Linear: return LinearCore(a);
            case EaseType.InQuad: return InQuadCore(a);
            case EaseType.OutQuad: return OutQuadCore(a);
            case EaseType.InOutQuad: return InOutQuadCore(a);
            case EaseType.InBounce: return InBounceCore(a);
            case EaseType.OutBounce: return OutBounceCore(a);
            case EaseType.InOutBounce: return InOutBounceCore(a);
            case EaseType.InBack: return InBackCore(a);
            case EaseType.OutBack: return OutBackCore(a);
            case EaseType.InOutBack: return InOutBackCore(a);
            case EaseType.InElastic: return InElasticCore(a);
            case EaseType.OutElastic: return OutElasticCore(a);
            case EaseType.InOutElastic: return InOutElasticCore(a);
            case EaseType.InCubic: return InCubicCore(a);
            case EaseType.OutCubic: return OutCubicCore(a);
            case EaseType.InOutCubic: return InOutCubicCore(a);
            case EaseType.InQuart: return InQuartCore(a);
            case EaseType.OutQuart: return OutQuartCore(a);
            case EaseType.InOutQuart: return InOutQuartCore(a);
            case EaseType.InQuint: return InQuintCore(a);
            case EaseType.OutQuint: return OutQuintCore(a);
            case EaseType.InOutQuint: return InOutQuintCore(a);
            case EaseType.InSine: return InSineCore(a);
            case EaseType.OutSine: return OutSineCore(a);
            case EaseType.InOutSine: return InOutSineCore(a);
            case EaseType.InExpo: return InExpoCore(a);
            case EaseType.OutExpo: return OutExpoCore(a);
            case EaseType.InOutExpo: return InOutExpoCore(a);
            case EaseType.InCirc: return InCircCore(a);
            case EaseType.OutCirc: return OutCircCore(a);
            case EaseType.InOutCirc: return InOutCircCore(a);
            case EaseType.Spring: return SpringCore(a);
            default: throw new ArgumentOutOfRangeException(nameof(_type));
        }
    }

    private readonly struct Args(Vector4 origin, Vector4 diff, float rate) : IEaseData
    {
        public Vector4 OriginValue => origin;
        public Vector4 DiffValue => diff;
        public float Rate => rate;
    }

    public static Vector4 Linear(IEaseData d) => LinearCore(d);
    private static Vector4 LinearCore<T>(T d) where T : IEaseData => d.DiffValue * d.Rate + d.OriginValue;

    public static Vector4 InQuad(IEaseData d) => InQuadCore(d);

    private static Vector4 InQuadCore<T>(T d) where T : IEaseData
    {
        float r = d.Rate;
        return d.DiffValue * (r * r) + d.OriginValue;
    }

    public static Vector4 OutQuad(IEaseData d) => OutQuadCore(d);

    private static Vector4 OutQuadCore<T>(T d) where T : IEaseData
    {
        float r = d.Rate;
        return -d.DiffValue * (r * (r - 2f)) + d.OriginValue;
    }

    public static Vector4 InOutQuad(IEaseData d) => InOutQuadCore(d);

    private static Vector4 InOutQuadCore<T>(T d) where T : IEaseData
    {
        float t = d.Rate * 2f;
        if (t < 1f) return d.DiffValue * 0.5f * (t * t) + d.OriginValue;
        t--;
        return -d.DiffValue * 0.5f * (t * (t - 2f) - 1f) + d.OriginValue;
    }

    public static Vector4 InCubic(IEaseData d) => InCubicCore(d);

    private static Vector4 InCubicCore<T>(T d) where T : IEaseData
    {
        float r = d.Rate;
        return d.DiffValue * (r * r * r) + d.OriginValue;
    }

    public static Vector4 OutCubic(IEaseData d) => OutCubicCore(d);

    private static Vector4 OutCubicCore<T>(T d) where T : IEaseData
    {
        float r = d.Rate - 1f;
        return d.DiffValue * (r * r * r + 1f) + d.OriginValue;
    }

    public static Vector4 InOutCubic(IEaseData d) => InOutCubicCore(d);

    private static Vector4 InOutCubicCore<T>(T d) where T : IEaseData
    {
        float t = d.Rate * 2f;
        if (t < 1f) return d.DiffValue * 0.5f * (t * t * t) + d.OriginValue;
        t -= 2f;
        return d.DiffValue * 0.5f * (t * t * t + 2f) + d.OriginValue;
    }

    public static Vector4 InQuart(IEaseData d) => InQuartCore(d);

    private static Vector4 InQuartCore<T>(T d) where T : IEaseData
    {
        float r = d.Rate;
        return d.DiffValue * (r * r * r * r) + d.OriginValue;
    }

    public static Vector4 OutQuart(IEaseData d) => OutQuartCore(d);

    private static Vector4 OutQuartCore<T>(T d) where T : IEaseData
    {
        float r = d.Rate - 1f;
        return -d.DiffValue * (r * r * r * r - 1f) + d.OriginValue;
    }

    public static Vector4 InOutQuart(IEaseData d) => InOutQuartCore(d);

    private static Vector4 InOutQuartCore<T>(T d) where T : IEaseData
    {
        float t = d.Rate * 2f;
        if (t < 1f) return d.DiffValue * 0.5f * (t * t * t * t) + d.OriginValue;
        t -= 2f;
        return -d.DiffValue * 0.5f * (t * t * t * t - 2f) + d.OriginValue;
    }

    public static Vector4 InQuint(IEaseData d) => InQuintCore(d);

    private static Vector4 InQuintCore<T>(T d) where T : IEaseData
    {
        float r = d.Rate;
        return d.DiffValue * (r * r * r * r * r) + d.OriginValue;
    }

    public static Vector4 OutQuint(IEaseData d) => OutQuintCore(d);

    private static Vector4 OutQuintCore<T>(T d) where T : IEaseData
    {
        float r = d.Rate - 1f;
        return d.DiffValue * (r * r * r * r * r + 1f) + d.OriginValue;
    }

    public static Vector4 InOutQuint(IEaseData d) => InOutQuintCore(d);

    private static Vector4 InOutQuintCore<T>(T d) where T : IEaseData
    {
        float t = d.Rate * 2f;
        if (t < 1f) return d.DiffValue * 0.5f * (t * t * t * t * t) + d.OriginValue;
        t -= 2f;
        return d.DiffValue * 0.5f * (t * t * t * t * t + 2f) + d.OriginValue;
    }

    public static Vector4 InSine(IEaseData d) => InSineCore(d);
    private static Vector4 InSineCore<T>(T d) where T : IEaseData => PerComponent(d, inSine);
    public static Vector4 OutSine(IEaseData d) => OutSineCore(d);
    private static Vector4 OutSineCore<T>(T d) where T : IEaseData => PerComponent(d, outSine);
    public static Vector4 InOutSine(IEaseData d) => InOutSineCore(d);
    private static Vector4 InOutSineCore<T>(T d) where T : IEaseData => PerComponent(d, inOutSine);

    public static Vector4 InExpo(IEaseData d) => InExpoCore(d);
    private static Vector4 InExpoCore<T>(T d) where T : IEaseData => PerComponent(d, inExpo);
    public static Vector4 OutExpo(IEaseData d) => OutExpoCore(d);
    private static Vector4 OutExpoCore<T>(T d) where T : IEaseData => PerComponent(d, outExpo);

    public static Vector4 InOutExpo(IEaseData d) => InOutExpoCore(d);
    private static Vector4 InOutExpoCore<T>(T d) where T : IEaseData => PerComponent(d, inOutExpo);
    public static Vector4 InCirc(IEaseData d) => InCircCore(d);
    private static Vector4 InCircCore<T>(T d) where T : IEaseData => PerComponent(d, inCirc);
    public static Vector4 OutCirc(IEaseData d) => OutCircCore(d);
    private static Vector4 OutCircCore<T>(T d) where T : IEaseData => PerComponent(d, outCirc);
    public static Vector4 InOutCirc(IEaseData d) => InOutCircCore(d);
    private static Vector4 InOutCircCore<T>(T d) where T : IEaseData => PerComponent(d, inOutCirc);

    public static Vector4 InBack(IEaseData d) => InBackCore(d);

    private static Vector4 InBackCore<T>(T d) where T : IEaseData
    {
        float r = d.Rate;
        return d.DiffValue * (r * r * ((BackS + 1f) * r - BackS)) + d.OriginValue;
    }

    public static Vector4 OutBack(IEaseData d) => OutBackCore(d);

    private static Vector4 OutBackCore<T>(T d) where T : IEaseData
    {
        float u = d.Rate - 1f;
        return d.DiffValue * (u * u * ((BackS + 1f) * u + BackS) + 1f) + d.OriginValue;
    }

    public static Vector4 InOutBack(IEaseData d) => InOutBackCore(d);

    private static Vector4 InOutBackCore<T>(T d) where T : IEaseData
    {
        float t = d.Rate * 2f;
        if (t < 1f) return d.DiffValue * 0.5f * (t * t * ((BackInOutS + 1f) * t - BackInOutS)) + d.OriginValue;
        float u = t - 2f;
        return d.DiffValue * 0.5f * (u * u * ((BackInOutS + 1f) * u + BackInOutS) + 2f) + d.OriginValue;
    }

    public static Vector4 OutBounce(IEaseData d) => OutBounceCore(d);
    private static Vector4 OutBounceCore<T>(T d) where T : IEaseData => outBounce(d.OriginValue, d.DiffValue, d.Rate);
    public static Vector4 InBounce(IEaseData d) => InBounceCore(d);
    private static Vector4 InBounceCore<T>(T d) where T : IEaseData => inBounce(d.OriginValue, d.DiffValue, d.Rate);

    public static Vector4 InOutBounce(IEaseData d) => InOutBounceCore(d);

    private static Vector4 InOutBounceCore<T>(T d) where T : IEaseData
    {
        float r = d.Rate;
        var df = d.DiffValue;
        if (r < 0.5f) return inBounce(Vector4.Zero, df, r * 2f) * 0.5f + d.OriginValue;
        return outBounce(Vector4.Zero, df, r * 2f - 1f) * 0.5f + df * 0.5f + d.OriginValue;
    }

    public static Vector4 InElastic(IEaseData d) => InElasticCore(d);

    private static Vector4 InElasticCore<T>(T d) where T : IEaseData
    {
        var o = d.OriginValue; var df = d.DiffValue; float r = d.Rate;
        return new Vector4(inElastic(o.X, df.X, r, 1f, ElasticPeriod), inElastic(o.Y, df.Y, r, 1f, ElasticPeriod),
            inElastic(o.Z, df.Z, r, 1f, ElasticPeriod), inElastic(o.W, df.W, r, 1f, ElasticPeriod));
    }

    public static Vector4 OutElastic(IEaseData d) => OutElasticCore(d);

    private static Vector4 OutElasticCore<T>(T d) where T : IEaseData
    {
        var o = d.OriginValue; var df = d.DiffValue; float r = d.Rate;
        return new Vector4(outElastic(o.X, df.X, r, 1f, ElasticPeriod), outElastic(o.Y, df.Y, r, 1f, ElasticPeriod),
            outElastic(o.Z, df.Z, r, 1f, ElasticPeriod), outElastic(o.W, df.W, r, 1f, ElasticPeriod));
    }

    public static Vector4 InOutElastic(IEaseData d) => InOutElasticCore(d);

    private static Vector4 InOutElasticCore<T>(T d) where T : IEaseData
    {
        var o = d.OriginValue; var df = d.DiffValue; float r = d.Rate;
        return new Vector4(inOutElastic(o.X, df.X, r, 1f, ElasticPeriod), inOutElastic(o.Y, df.Y, r, 1f, ElasticPeriod),
            inOutElastic(o.Z, df.Z, r, 1f, ElasticPeriod), inOutElastic(o.W, df.W, r, 1f, ElasticPeriod));
    }

    public static Vector4 Spring(IEaseData d) => SpringCore(d);
    private static Vector4 SpringCore<T>(T d) where T : IEaseData => PerComponent(d, spring);

    // ---- scalar curves ----

    public static float inSine(float _originValue, float _diffValue, float _rate) =>
        -_diffValue * MathF.Cos(_rate * HalfPi) + _diffValue + _originValue;

    public static float outSine(float _originValue, float _diffValue, float _rate) =>
        _diffValue * MathF.Sin(_rate * HalfPi) + _originValue;

    public static float inOutSine(float _originValue, float _diffValue, float _rate) =>
        -_diffValue * 0.5f * (MathF.Cos(Pi * _rate) - 1f) + _originValue;

    public static float inCirc(float _originValue, float _diffValue, float _rate) =>
        -_diffValue * (MathF.Sqrt(1f - _rate * _rate) - 1f) + _originValue;

    public static float outCirc(float _originValue, float _diffValue, float _rate)
    {
        float r = _rate - 1f;
        return _diffValue * MathF.Sqrt(1f - r * r) + _originValue;
    }

    public static float inOutCirc(float _originValue, float _diffValue, float _rate)
    {
        float t = _rate * 2f;
        if (t < 1f) return -_diffValue * 0.5f * (MathF.Sqrt(1f - t * t) - 1f) + _originValue;
        t -= 2f;
        return _diffValue * 0.5f * (MathF.Sqrt(1f - t * t) + 1f) + _originValue;
    }

    /// <summary>No end-point special case: 2^-10 of the way at rate 0.</summary>
    public static float inExpo(float start, float end, float val) =>
        end * MathF.Pow(2f, 10f * (val - 1f)) + start;

    /// <summary>No end-point special case: ends 2^-10 short of the target.</summary>
    public static float outExpo(float start, float end, float val) =>
        end * (-MathF.Pow(2f, -10f * val) + 1f) + start;

    public static float inOutExpo(float _originValue, float _diffValue, float _rate)
    {
        float t = _rate * 2f;
        if (t < 1f) return _diffValue * 0.5f * MathF.Pow(2f, 10f * (t - 1f)) + _originValue;
        t--;
        return _diffValue * 0.5f * (-MathF.Pow(2f, -10f * t) + 2f) + _originValue;
    }

    public static float spring(float _originValue, float _diffValue, float _rate)
    {
        float c = Math.Clamp(_rate, 0f, 1f);
        c = (MathF.Sin(c * Pi * (0.2f + 2.5f * c * c * c)) * MathF.Pow(1f - c, 2.2f) + c) * (1f + 1.2f * (1f - c));
        return _originValue + _diffValue * c;
    }

    public static float inElastic(float _start, float _diff, float _rate, float _overshoot, float _period)
    {
        if (_rate == 0f) return _start;
        if (_rate == 1f) return _start + _diff;
        float s = _period * 0.25f;
        if (_overshoot > 1f && _rate > 0.6f) _overshoot = 1f + (1f - _rate) / 0.4f * (_overshoot - 1f);
        float t = _rate - 1f;
        return _start - _diff * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / _period) * _overshoot;
    }

    public static float outElastic(float _start, float _diff, float _rate, float _overshoot, float _period)
    {
        if (_rate == 0f) return _start;
        if (_rate == 1f) return _start + _diff;
        float s = _period * 0.25f;
        if (_overshoot > 1f && _rate < 0.4f) _overshoot = 1f + _rate / 0.4f * (_overshoot - 1f);
        return _start + _diff + _diff * MathF.Pow(2f, -10f * _rate) * MathF.Sin((_rate - s) * TwoPi / _period) * _overshoot;
    }

    public static float inOutElastic(float _start, float _diff, float _rate, float _overshoot, float _period)
    {
        if (_rate == 0f) return _start;
        float t = _rate * 2f;
        if (t == 2f) return _start + _diff;
        float s = _period * 0.25f;
        if (_overshoot > 1f)
        {
            if (t < 0.2f) _overshoot = 1f + t / 0.2f * (_overshoot - 1f);
            else if (t > 0.8f) _overshoot = 1f + (_overshoot - 1f) * (1f - t) / 0.2f;
        }
        float a = t - 1f;
        if (t < 1f) return _start - 0.5f * _diff * MathF.Pow(2f, 10f * a) * MathF.Sin((a - s) * TwoPi / _period) * _overshoot;
        return _start + _diff + 0.5f * _diff * MathF.Pow(2f, -10f * a) * MathF.Sin((a - s) * TwoPi / _period) * _overshoot;
    }

    public static Vector4 outBounce(Vector4 _originValue, Vector4 _diffValue, float _rate) =>
        _diffValue * bounce(_rate) + _originValue;

    public static Vector4 inBounce(Vector4 _originValue, Vector4 _diffValue, float _rate) =>
        _diffValue - outBounce(Vector4.Zero, _diffValue, 1f - _rate) + _originValue;

    // Out-bounce shape; the third step compares in double, as the curve always has.
    private static float bounce(float x)
    {
        if (x < 1f / 2.75f) return 7.5625f * x * x;
        if (x < 2f / 2.75f) { x -= 1.5f / 2.75f; return 7.5625f * x * x + 0.75f; }
        if (x < 2.5 / 2.75) { x -= 2.25f / 2.75f; return 7.5625f * x * x + 0.9375f; }
        x -= 2.625f / 2.75f;
        return 7.5625f * x * x + 0.984375f;
    }

    private static Vector4 PerComponent<T>(T d, Func<float, float, float, float> f) where T : IEaseData
    {
        var o = d.OriginValue; var df = d.DiffValue; float r = d.Rate;
        return new Vector4(f(o.X, df.X, r), f(o.Y, df.Y, r), f(o.Z, df.Z, r), f(o.W, df.W, r));
    }
}
