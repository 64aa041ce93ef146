using System.Globalization;
using Engine;
using ZelUtil.Translate;

namespace Facetra.UI;

/// <summary>
/// "1 triangle" / "N triangles" in the player's language, from the texts "triangle_count_one"
/// and "triangle_count_many" ({0} the number); English where no translation table is loaded.
/// </summary>
public static class TriangleCountText
{
    public const string ONE_ID = "triangle_count_one", MANY_ID = "triangle_count_many";

    public static string Of(int count)
    {
        var format = count == 1 ? "1 triangle" : "{0} triangles";
        // Looked up, not made: the tool scenes run without the translation table.
        if (FrameHost.Current?.FindFirst<TranslateManager>(true) is { Table: not null } t)
        {
            var translated = t.GetText(count == 1 ? ONE_ID : MANY_ID);
            if (translated.Length > 0) format = translated;
        }
        return string.Format(CultureInfo.InvariantCulture, format, count);
    }
}
