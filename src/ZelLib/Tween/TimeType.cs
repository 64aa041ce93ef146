namespace ZelUtil.Tween;

/// <summary>Which clock a tween advances by (see <see cref="TimeFuncs"/>).</summary>
public enum TimeType
{
    Scaled = 0,
    Unscaled = 1,
    Fixed = 2,
    Real = 3,
}
