/*
 * Does colour arithmetic channel by channel on plain floats, alpha included. Results are not
 * clamped, so channels may leave [0, 1] until ToByte brings them back into range. FromHsv and
 * ToHsv convert through a hue counted as a fraction of a turn, and neither carries alpha.
 */
using System.Globalization;

namespace Engine;

/// <summary>Linear RGBA colour with float channels in [0, 1] (unclamped while animating).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // A t of 1.5 counts as 1 here, whereas LerpUnclamped runs past b.
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Compares floats exactly: colours that differ only by rounding are unequal, and so is a NaN
    /// channel to itself.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <summary>Byte channel, rounded and clamped the way colour pickers and files expect.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    /// <summary>HSV (each in [0,1]) to RGB, alpha 1.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        // Wraps any hue into [0, 1), negatives too, then scales it to six sectors: -0.25 becomes
        // 0.75, then 4.5, so sector 4 with f = 0.5.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new(v, t, p),
            1 => new(q, v, p),
            2 => new(p, v, t),
            3 => new(p, q, v),
            4 => new(t, p, v),
            _ => new(v, p, q),
        };
    }

    public static void ToHsv(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        v = max;
        float d = max - min;
        // With no positive channel, as in black, saturation is 0 instead of a division by zero.
        s = max <= 0 ? 0 : d / max;
        if (d <= 0) { h = 0; return; }
        // Hue in sixths of a turn, offset by the strongest channel: (1, 0, 0.5) gives -0.5, then
        // about -0.083, which the last step wraps to 0.917.
        if (max == c.R) h = (c.G - c.B) / d % 6f;
        else if (max == c.G) h = (c.B - c.R) / d + 2f;
        else h = (c.R - c.G) / d + 4f;
        h /= 6f;
        if (h < 0) h += 1f;
    }
}
