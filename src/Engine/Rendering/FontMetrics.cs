using System.Numerics;

namespace Engine;

/// <summary>Measures texts with the current host's metrics (the window host puts its font's there).</summary>
public static class FontMetrics
{
    private static readonly RunValue<IFontMetrics> current = new(new ApproximateFontMetrics());

    /// <summary>The current host's metrics; set outside every host, the ones of hosts that set none.</summary>
    public static IFontMetrics Current
    {
        get => current.Value;
        set => current.Value = value;
    }

    public static Vector2 Measure(string text, float size) => Current.Measure(text, size);
}
