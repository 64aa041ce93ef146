using System.Globalization;

namespace Facetra.UI;

/// <summary>A float as the tools' panels show it: at most two decimals, so 0.6999999 reads 0.7.</summary>
public static class PanelNumber
{
    public static string Of(float value)
    {
        if (!float.IsFinite(value)) return value.ToString(CultureInfo.InvariantCulture);
        double rounded = Math.Round(value, 2, MidpointRounding.AwayFromZero);
        // Never "-0".
        if (rounded == 0) rounded = 0;
        return rounded.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
