/*
 * Turns a progress rate into an eased value: a curve's factor scales the difference, and the
 * origin is added. Callers either fetch a delegate by enum value through GetFunc, call a curve
 * function directly, or go through Evaluate. The first two routes mostly reach Shape by way of
 * shapeOf, while Evaluate inlines Shape itself. The scalar elastic functions skip Shape and call
 * the parameterised helpers, since they take their own overshoot and period. There is no mutable
 * state, so calls need no order. Rates are expected in 0 to 1, and only Spring clamps them.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace ZelUtil.Tween;

/// <summary>
/// The 32 ease curves. Each gives origin + difference × f(rate) per component, in single
/// precision; f is written once per curve, in <see cref="Shape"/>, and every public function
/// goes through it. The curve functions allocate nothing.
/// </summary>
public static class EaseFuncs
{
    private const float HalfPi = 1.5707964f;
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;
    /// <summary>
    /// Sets how far the back curves swing past their ends: with this value InBack dips to about
    /// -0.1 near rate 0.42 before it rises.
    /// </summary>
    private const float BackS = 1.70158f;
    /// <summary>
    /// InOutBack halves its output, so the constant is enlarged to keep the dip near 10% of the
    /// difference; with plain BackS the halved swing would be smaller.
    /// </summary>
    private const float BackInOutS = BackS * 1.525f;
    /// <summary>
    /// Length of one sine cycle in units of rate, so an elastic curve swings a little over three
    /// times between 0 and 1.
    /// </summary>
    private const float ElasticPeriod = 0.3f;

    // One delegate per curve, shared: a model keeps the one it gets, so nothing is made per play.
    private static readonly Func<IEaseData, Vector4>[] funcs =
    {
        Linear, InQuad, OutQuad, InOutQuad, InBounce, OutBounce, InOutBounce, InBack, OutBack, InOutBack,
        InElastic, OutElastic, InOutElastic, InCubic, OutCubic, InOutCubic, InQuart, OutQuart, InOutQuart, InQuint,
        OutQuint, InOutQuint, InSine, OutSine, InOutSine, InExpo, OutExpo, InOutExpo, InCirc, OutCirc,
        InOutCirc, Spring,
    };

    /// <summary>The curve of that name; none outside the enumeration's range.</summary>
    public static Func<IEaseData, Vector4>? GetFunc(EaseType _type)
    {
        // The enum's number is the index into funcs, so the table's order must follow the enum's
        // numbering. A curve inserted in one and not at the same place in the other would silently
        // hand out the wrong function.
        int i = (int)_type;
        // Both bounds are checked because an enum can hold any integer: -1 and 32 give null, 31
        // gives Spring. Callers must handle the null.
        return i >= 0 && i < funcs.Length ? funcs[i] : null;
    }

    /// <summary>Whether <paramref name="_func"/> is the shared curve of <paramref name="_type"/>.</summary>
    internal static bool IsStandard(EaseType _type, Func<IEaseData, Vector4> _func) =>
        (uint)_type < (uint)funcs.Length && ReferenceEquals(funcs[(int)_type], _func);

    /// <summary>
    /// The curve of <paramref name="_type"/> on plain values: no delegate and no interface calls.
    /// The tween step calls it for every playing tween each frame, so it is built into the step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector4 Evaluate(EaseType _type, Vector4 _origin, Vector4 _diff, float _rate) =>
        _diff * Shape(_type, _rate) + _origin;

    /// <summary>f(rate) of a curve: the one place each curve is written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Shape(EaseType _type, float r)
    {
        // Scratch for shifted rates. In the two-halved curves t is the rate doubled, below 1 in
        // the first half; u is a rate moved so that it runs from -1 up to 0 at the end.
        float t, u;
        switch (_type)
        {
            case EaseType.Linear: return r;
            case EaseType.InQuad: return r * r;
            // Rises fast and then settles: rate 0.5 gives -(0.5 × -1.5) = 0.75.
            case EaseType.OutQuad: return -(r * (r - 2f));
            case EaseType.InOutQuad:
                t = r * 2f;
                if (t < 1f) return 0.5f * (t * t);
                // Restarts t at 0 for the second half. Both halves meet at 0.5, and rate 0.75
                // gives t = 0.5 and a result of 0.875.
                t--;
                return -0.5f * (t * (t - 2f) - 1f);
            case EaseType.InCubic: return r * r * r;
            case EaseType.OutCubic:
                u = r - 1f;
                // An odd power keeps the sign of u, so adding 1 is enough to run from 0 to 1: rate
                // 0.5 gives -0.125 + 1 = 0.875.
                return u * u * u + 1f;
            case EaseType.InOutCubic:
                t = r * 2f;
                if (t < 1f) return 0.5f * (t * t * t);
                // Moves t into -1 to 0, so the cube climbs to zero as the motion ends. Rate 0.75
                // gives t = -0.5 and 0.5 × (-0.125 + 2) = 0.9375.
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case EaseType.InQuart: return r * r * r * r;
            case EaseType.OutQuart:
                u = r - 1f;
                // An even power loses the sign of u, hence the negation that the cubic and quintic
                // forms don't need: rate 0.5 gives -(0.0625 - 1) = 0.9375.
                return -(u * u * u * u - 1f);
            case EaseType.InOutQuart:
                t = r * 2f;
                if (t < 1f) return 0.5f * (t * t * t * t);
                t -= 2f;
                // Negated for the same even-power reason; rate 0.75 gives -0.5 × (0.0625 - 2) =
                // 0.96875.
                return -0.5f * (t * t * t * t - 2f);
            case EaseType.InQuint: return r * r * r * r * r;
            case EaseType.OutQuint:
                u = r - 1f;
                return u * u * u * u * u + 1f;
            case EaseType.InOutQuint:
                t = r * 2f;
                if (t < 1f) return 0.5f * (t * t * t * t * t);
                t -= 2f;
                return 0.5f * (t * t * t * t * t + 2f);
            // Uses a quarter of a cosine wave, so the curve starts flat and is steepest at the
            // end; rate 0.5 gives about 0.293.
            case EaseType.InSine: return 1f - MathF.Cos(r * HalfPi);
            case EaseType.OutSine: return MathF.Sin(r * HalfPi);
            // Half a cosine wave, flat at both ends, so no split into halves is needed; rate 0.25
            // gives about 0.146.
            case EaseType.InOutSine: return -0.5f * (MathF.Cos(Pi * r) - 1f);
            // The expo curves have no end-point special case: 2^-10 off at the far end.
            case EaseType.InExpo: return MathF.Pow(2f, 10f * (r - 1f));
            // Exact at rate 0, where the power is 1; at rate 1 it reaches only 1 - 1/1024.
            case EaseType.OutExpo: return -MathF.Pow(2f, -10f * r) + 1f;
            // Halving the two pieces halves the miss as well, but puts it at both ends: 1/2048 at
            // rate 0 and 1 - 1/2048 at rate 1. The pieces join at 0.5.
            case EaseType.InOutExpo:
                t = r * 2f;
                if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                t--;
                return 0.5f * (-MathF.Pow(2f, -10f * t) + 2f);
            // A quarter circle: rate 0.6 gives 1 - 0.8 = 0.2. A rate above 1 makes the root's
            // argument negative and the result NaN, so the caller must keep the rate in range.
            case EaseType.InCirc: return -(MathF.Sqrt(1f - r * r) - 1f);
            case EaseType.OutCirc:
                u = r - 1f;
                return MathF.Sqrt(1f - u * u);
            case EaseType.InOutCirc:
                t = r * 2f;
                if (t < 1f) return -0.5f * (MathF.Sqrt(1f - t * t) - 1f);
                // Measures from the end of the motion, mirroring the first half: rate 0.3 gives
                // 0.1 and rate 0.7 gives 0.9.
                t -= 2f;
                return 0.5f * (MathF.Sqrt(1f - t * t) + 1f);
            // Negative while r is below BackS / (BackS + 1), about 0.63, so the value first moves
            // away from the target.
            case EaseType.InBack: return r * r * ((BackS + 1f) * r - BackS);
            case EaseType.OutBack:
                u = r - 1f;
                // InBack turned round: it passes 1 and returns, giving about 1.088 at rate 0.5.
                return u * u * ((BackS + 1f) * u + BackS) + 1f;
            case EaseType.InOutBack:
                t = r * 2f;
                if (t < 1f) return 0.5f * (t * t * ((BackInOutS + 1f) * t - BackInOutS));
                u = t - 2f;
                return 0.5f * (u * u * ((BackInOutS + 1f) * u + BackInOutS) + 2f);
            case EaseType.OutBounce: return bounce(r);
            // The out-bounce read backwards and upside down, so the small bounces come first.
            case EaseType.InBounce: return 1f - bounce(1f - r);
            case EaseType.InOutBounce:
                // Each half runs a whole bounce at double speed and half height: rate 0.25 uses
                // bounce(0.5) = 0.765625 and gives about 0.117, rate 0.75 gives about 0.883.
                if (r < 0.5f) return (1f - bounce(1f - r * 2f)) * 0.5f;
                return bounce(r * 2f - 1f) * 0.5f + 0.5f;
            // An overshoot of 1 leaves the taper in the elastic helpers unused, so the fixed
            // curves are the plain damped sine.
            case EaseType.InElastic: return elasticIn(r, 1f, ElasticPeriod);
            case EaseType.OutElastic: return elasticOut(r, 1f, ElasticPeriod);
            case EaseType.InOutElastic: return elasticInOut(r, 1f, ElasticPeriod);
            case EaseType.Spring:
                // Clamping keeps 1 - c from going negative, which would make the fractional power
                // NaN. It also holds the curve at exactly 0 and 1 outside the range.
                float c = Math.Clamp(r, 0f, 1f);
                // The sine term fades out as c nears 1, leaving c itself. On the way the curve can
                // pass the target: c = 0.5 gives about 1.05.
                return (MathF.Sin(c * Pi * (0.2f + 2.5f * c * c * c)) * MathF.Pow(1f - c, 2.2f) + c) * (1f + 1.2f * (1f - c));
            // An undefined curve throws here, whereas GetFunc answers it with null.
            default: throw new ArgumentOutOfRangeException(nameof(_type));
        }
    }

    // One shared copy of the curves for the public functions; only the tween step has its own.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float shapeOf(EaseType _type, float _rate) => Shape(_type, _rate);

    // ---- one function per curve ----

    public static Vector4 Linear(IEaseData d) => d.DiffValue * shapeOf(EaseType.Linear, d.Rate) + d.OriginValue;
    /// <summary>
    /// Like its neighbours, it matches the delegate type held in funcs, and one factor scales all
    /// four components, so they move in step.
    /// </summary>
    public static Vector4 InQuad(IEaseData d) => d.DiffValue * shapeOf(EaseType.InQuad, d.Rate) + d.OriginValue;
    public static Vector4 OutQuad(IEaseData d) => d.DiffValue * shapeOf(EaseType.OutQuad, d.Rate) + d.OriginValue;
    public static Vector4 InOutQuad(IEaseData d) => d.DiffValue * shapeOf(EaseType.InOutQuad, d.Rate) + d.OriginValue;
    public static Vector4 InBounce(IEaseData d) => d.DiffValue * shapeOf(EaseType.InBounce, d.Rate) + d.OriginValue;
    public static Vector4 OutBounce(IEaseData d) => d.DiffValue * shapeOf(EaseType.OutBounce, d.Rate) + d.OriginValue;
    public static Vector4 InOutBounce(IEaseData d) => d.DiffValue * shapeOf(EaseType.InOutBounce, d.Rate) + d.OriginValue;
    /// <summary>
    /// The back curves leave the range between origin and target, so a target property with hard
    /// limits, such as an alpha, may receive values outside them.
    /// </summary>
    public static Vector4 InBack(IEaseData d) => d.DiffValue * shapeOf(EaseType.InBack, d.Rate) + d.OriginValue;
    public static Vector4 OutBack(IEaseData d) => d.DiffValue * shapeOf(EaseType.OutBack, d.Rate) + d.OriginValue;
    public static Vector4 InOutBack(IEaseData d) => d.DiffValue * shapeOf(EaseType.InOutBack, d.Rate) + d.OriginValue;
    public static Vector4 InElastic(IEaseData d) => d.DiffValue * shapeOf(EaseType.InElastic, d.Rate) + d.OriginValue;
    public static Vector4 OutElastic(IEaseData d) => d.DiffValue * shapeOf(EaseType.OutElastic, d.Rate) + d.OriginValue;
    public static Vector4 InOutElastic(IEaseData d) => d.DiffValue * shapeOf(EaseType.InOutElastic, d.Rate) + d.OriginValue;
    public static Vector4 InCubic(IEaseData d) => d.DiffValue * shapeOf(EaseType.InCubic, d.Rate) + d.OriginValue;
    public static Vector4 OutCubic(IEaseData d) => d.DiffValue * shapeOf(EaseType.OutCubic, d.Rate) + d.OriginValue;
    public static Vector4 InOutCubic(IEaseData d) => d.DiffValue * shapeOf(EaseType.InOutCubic, d.Rate) + d.OriginValue;
    public static Vector4 InQuart(IEaseData d) => d.DiffValue * shapeOf(EaseType.InQuart, d.Rate) + d.OriginValue;
    public static Vector4 OutQuart(IEaseData d) => d.DiffValue * shapeOf(EaseType.OutQuart, d.Rate) + d.OriginValue;
    public static Vector4 InOutQuart(IEaseData d) => d.DiffValue * shapeOf(EaseType.InOutQuart, d.Rate) + d.OriginValue;
    public static Vector4 InQuint(IEaseData d) => d.DiffValue * shapeOf(EaseType.InQuint, d.Rate) + d.OriginValue;
    public static Vector4 OutQuint(IEaseData d) => d.DiffValue * shapeOf(EaseType.OutQuint, d.Rate) + d.OriginValue;
    public static Vector4 InOutQuint(IEaseData d) => d.DiffValue * shapeOf(EaseType.InOutQuint, d.Rate) + d.OriginValue;
    public static Vector4 InSine(IEaseData d) => d.DiffValue * shapeOf(EaseType.InSine, d.Rate) + d.OriginValue;
    public static Vector4 OutSine(IEaseData d) => d.DiffValue * shapeOf(EaseType.OutSine, d.Rate) + d.OriginValue;
    public static Vector4 InOutSine(IEaseData d) => d.DiffValue * shapeOf(EaseType.InOutSine, d.Rate) + d.OriginValue;
    public static Vector4 InExpo(IEaseData d) => d.DiffValue * shapeOf(EaseType.InExpo, d.Rate) + d.OriginValue;
    public static Vector4 OutExpo(IEaseData d) => d.DiffValue * shapeOf(EaseType.OutExpo, d.Rate) + d.OriginValue;
    public static Vector4 InOutExpo(IEaseData d) => d.DiffValue * shapeOf(EaseType.InOutExpo, d.Rate) + d.OriginValue;
    public static Vector4 InCirc(IEaseData d) => d.DiffValue * shapeOf(EaseType.InCirc, d.Rate) + d.OriginValue;
    public static Vector4 OutCirc(IEaseData d) => d.DiffValue * shapeOf(EaseType.OutCirc, d.Rate) + d.OriginValue;
    public static Vector4 InOutCirc(IEaseData d) => d.DiffValue * shapeOf(EaseType.InOutCirc, d.Rate) + d.OriginValue;
    public static Vector4 Spring(IEaseData d) => d.DiffValue * shapeOf(EaseType.Spring, d.Rate) + d.OriginValue;

    // ---- scalar and four-float forms of single curves ----

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float inSine(float _originValue, float _diffValue, float _rate) => _diffValue * shapeOf(EaseType.InSine, _rate) + _originValue;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float outSine(float _originValue, float _diffValue, float _rate) => _diffValue * shapeOf(EaseType.OutSine, _rate) + _originValue;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float inOutSine(float _originValue, float _diffValue, float _rate) => _diffValue * shapeOf(EaseType.InOutSine, _rate) + _originValue;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float inCirc(float _originValue, float _diffValue, float _rate) => _diffValue * shapeOf(EaseType.InCirc, _rate) + _originValue;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float outCirc(float _originValue, float _diffValue, float _rate) => _diffValue * shapeOf(EaseType.OutCirc, _rate) + _originValue;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float inOutCirc(float _originValue, float _diffValue, float _rate) => _diffValue * shapeOf(EaseType.InOutCirc, _rate) + _originValue;

    /// <summary>No end-point special case: 2^-10 of the way at rate 0 (<paramref name="end"/> is the difference).</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float inExpo(float start, float end, float val) => end * shapeOf(EaseType.InExpo, val) + start;

    /// <summary>No end-point special case: ends 2^-10 short of the target (<paramref name="end"/> is the difference).</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float outExpo(float start, float end, float val) => end * shapeOf(EaseType.OutExpo, val) + start;

    /// <summary>
    /// The miss at the ends scales with the difference: from 0 by 1024 it starts at 0.5 and ends at
    /// 1023.5.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float inOutExpo(float _originValue, float _diffValue, float _rate) => _diffValue * shapeOf(EaseType.InOutExpo, _rate) + _originValue;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float spring(float _originValue, float _diffValue, float _rate) => _diffValue * shapeOf(EaseType.Spring, _rate) + _originValue;

    /// <summary>
    /// Unlike the IEaseData form, this takes overshoot and period from the caller. The period must
    /// not be zero, because the sine's angle is divided by it.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float inElastic(float _start, float _diff, float _rate, float _overshoot, float _period) =>
        _diff * elasticIn(_rate, _overshoot, _period) + _start;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float outElastic(float _start, float _diff, float _rate, float _overshoot, float _period) =>
        _diff * elasticOut(_rate, _overshoot, _period) + _start;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float inOutElastic(float _start, float _diff, float _rate, float _overshoot, float _period) =>
        _diff * elasticInOut(_rate, _overshoot, _period) + _start;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static Vector4 outBounce(Vector4 _originValue, Vector4 _diffValue, float _rate) => _diffValue * shapeOf(EaseType.OutBounce, _rate) + _originValue;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static Vector4 inBounce(Vector4 _originValue, Vector4 _diffValue, float _rate) => _diffValue * shapeOf(EaseType.InBounce, _rate) + _originValue;

    // ---- shapes with parameters ----

    // The elastic shapes give exactly 0 at the start and 1 at the end; an overshoot above 1 is
    // tapered back toward 1 near the end of the motion.
    private static float elasticIn(float r, float overshoot, float period)
    {
        // The formula alone gives about -0.0005 here with the default period, a small jump at the
        // start, so both ends are returned exactly.
        if (r == 0f) return 0f;
        if (r == 1f) return 1f;
        // A quarter period of phase puts the sine at -1 when r is 1, so the negated product lands
        // on the target.
        float s = period * 0.25f;
        // Fades the extra swing over the last 0.4 of the motion: an overshoot of 2 is still 2 at r
        // = 0.6, 1.5 at 0.8 and 1 at the end. Without it the curve would approach 2 and then snap
        // to 1.
        if (overshoot > 1f && r > 0.6f) overshoot = 1f + (1f - r) / 0.4f * (overshoot - 1f);
        float t = r - 1f;
        // The power is the growing envelope and the sine the swing: r = 0.5 with overshoot 1 and
        // period 0.3 gives -(0.03125 × 0.5) = -0.015625.
        return -(MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / period) * overshoot);
    }

    private static float elasticOut(float r, float overshoot, float period)
    {
        if (r == 0f) return 0f;
        if (r == 1f) return 1f;
        float s = period * 0.25f;
        // Here the taper sits at the start, where the envelope is largest: an overshoot of 2
        // counts as 1.5 at r = 0.2. This lets the curve leave from 0 and not from below it.
        if (overshoot > 1f && r < 0.4f) overshoot = 1f + r / 0.4f * (overshoot - 1f);
        // Mirrors elasticIn around the target with a decaying envelope; r = 0.5 gives 1.015625 at
        // overshoot 1 and period 0.3.
        return 1f + MathF.Pow(2f, -10f * r) * MathF.Sin((r - s) * TwoPi / period) * overshoot;
    }

    private static float elasticInOut(float r, float overshoot, float period)
    {
        if (r == 0f) return 0f;
        float t = r * 2f;
        if (t == 2f) return 1f;
        float s = period * 0.25f;
        if (overshoot > 1f)
        {
            // Eases the extra swing in over the first tenth of the rate: with an overshoot of 2, t
            // = 0.1 uses 1.5.
            if (t < 0.2f) overshoot = 1f + t / 0.2f * (overshoot - 1f);
            else if (t > 0.8f) overshoot = 1f + (overshoot - 1f) * (1f - t) / 0.2f;
        }
        // Zero at the midpoint, where the envelope peaks; with overshoot 1 both branches give 0.5
        // there, so the halves join.
        float a = t - 1f;
        if (t < 1f) return -0.5f * MathF.Pow(2f, 10f * a) * MathF.Sin((a - s) * TwoPi / period) * overshoot;
        return 1f + 0.5f * MathF.Pow(2f, -10f * a) * MathF.Sin((a - s) * TwoPi / period) * overshoot;
    }

    // Out-bounce shape; the third step compares in double, as the curve always has.
    private static float bounce(float x)
    {
        // 7.5625 is 2.75 squared, so this first fall reaches exactly 1 at x = 1/2.75; x = 0.2
        // gives 0.3025.
        if (x < 1f / 2.75f) return 7.5625f * x * x;
        // Subtracting the middle of the arc centres the parabola on its lowest point, 0.75. Its
        // edges are back at 1, so neighbouring arcs meet without a jump.
        if (x < 2f / 2.75f) { x -= 1.5f / 2.75f; return 7.5625f * x * x + 0.75f; }
        if (x < 2.5 / 2.75) { x -= 2.25f / 2.75f; return 7.5625f * x * x + 0.9375f; }
        // The last arc dips only to 0.984375 and ends at 1 when x is 1. Each rebound is a quarter
        // as deep as the one before: 1/4, 1/16, 1/64.
        x -= 2.625f / 2.75f;
        return 7.5625f * x * x + 0.984375f;
    }
}
