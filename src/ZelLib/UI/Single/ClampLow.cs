namespace ZelUtil.UI;

/// <summary>A clamp that never throws: below the lower bound gives it, above the upper gives that one.</summary>
internal static class ClampLow
{
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
}
