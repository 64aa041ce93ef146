namespace Facetra.Game.Shared.Controller;

/// <summary>Size settings of the number point views.</summary>
public class NumberPointFormatValue
{
    /// <summary>Base size of a point view: size = MinSize + 2 x full number.</summary>
    public float MinSize = 40f;

    /// <summary>Carried with the format; nothing reads it.</summary>
    public float GlowSize = 60f;

    /// <summary>Upper bound of the factor behind the point scale.</summary>
    public float MaxScale = 1f;

    /// <summary>Lower bound of that factor.</summary>
    public float MinScale = 0.25f;

    /// <summary>How much smaller the drawn disc (the back) is than the point view's rectangle.</summary>
    public const float DiscInset = 16f;

    public NumberPointFormatValue() { }

    public NumberPointFormatValue(float minSize, float glowSize, float maxScale, float minScale)
    {
        MinSize = minSize;
        GlowSize = glowSize;
        MaxScale = maxScale;
        MinScale = minScale;
    }

    /// <summary>Side of the point view's rectangle for a point of this full number.</summary>
    public float SizeOf(int fullNumber) => MinSize + 2f * fullNumber;

    /// <summary>Diameter of the drawn disc of a point of this full number, before the point scale.</summary>
    public float DiscSizeOf(int fullNumber) => SizeOf(fullNumber) - DiscInset;
}
