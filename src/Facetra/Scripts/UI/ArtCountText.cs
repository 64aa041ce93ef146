using System.Globalization;

namespace Facetra.UI;

/// <summary>"1 art" / "N arts" for the tools' rows, which are in English only.</summary>
public static class ArtCountText
{
    public static string Of(int count) => count == 1 ? "1 art" : count.ToString(CultureInfo.InvariantCulture) + " arts";
}
