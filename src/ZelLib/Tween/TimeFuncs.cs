using Engine;

namespace ZelUtil.Tween;

/// <summary>The time step of a tween, by its <see cref="TimeType"/>.</summary>
public static class TimeFuncs
{
    /// <summary>The fixed step; the engine runs no physics, so this is the usual 50 Hz.</summary>
    public const float FixedDeltaTime = 0.02f;

    internal static readonly Func<float> ScaledFunc = ScaledTime;
    private static readonly Func<float> unscaled = UnscaledTime;
    private static readonly Func<float> fixedStep = FixedTime;
    private static readonly Func<float> real = RealTime;

    public static Func<float>? GetFunc(TimeType _type) => _type switch
    {
        TimeType.Scaled => ScaledFunc,
        TimeType.Unscaled => unscaled,
        TimeType.Fixed => fixedStep,
        TimeType.Real => real,
        _ => null,
    };

    public static float ScaledTime() => FrameHost.Current?.Time.DeltaTime ?? 0f;
    public static float UnscaledTime() => FrameHost.Current?.Time.UnscaledDeltaTime ?? 0f;
    public static float FixedTime() => FixedDeltaTime;
    public static float RealTime() => ZelTween.realDeltaTime;
}
