using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.Shared;

/// <summary>
/// The colour of an art's vertex as drawn, in the world and in the UI. The depth shade (the
/// vertex alpha) darkens the colour and is never transparency: every vertex is drawn with the
/// material's overall alpha. A vertex reloaded by a board (colour already times shade, alpha 1)
/// comes out the same as the mesh as built. Alpha 0 marks an overturned triangle.
/// </summary>
public sealed class FacetraShader : IVertexColorShader
{
    public const string UseHSBCName = "_UseHSBC";
    public const string HueName = "_Hue";
    public const string BrightnessName = "_Brightness";
    public const string ContrastName = "_Contrast";
    public const string SaturationName = "_Saturation";
    public const string AlphaName = "_Alpha";
    public const string CheckOverturnName = "_CheckOverturn";

    /// <summary>What the level editor paints over an overturned triangle: it must stand out from any art.</summary>
    public static readonly Color OverturnMark = new(1f, 0f, 1f, 1f);

    public static FacetraShader Instance { get; } = new();

    /// <summary>Writes one effect float as the renderers' setters do: clamped to 0..1.</summary>
    public static void Write(MaterialValues material, string name, float value) => material.Set(name, FacetraShading.Clamp01(value));

    /// <summary>Writes an on/off float: 1 or 0.</summary>
    public static void Write(MaterialValues material, string name, bool on) => material.Set(name, on ? 1f : 0f);

    /// <summary>An art's effect values, in the order the renderers' SetEffect gives them.</summary>
    public static void WriteEffect(MaterialValues material, IFacetraEffect effect)
    {
        Write(material, UseHSBCName, effect.UseEffect.AsBool);
        Write(material, HueName, effect.EffectHue.AsFloat);
        Write(material, BrightnessName, effect.EffectBrigtness.AsFloat);
        Write(material, ContrastName, effect.EffectContrast.AsFloat);
        Write(material, SaturationName, effect.EffectSaturation.AsFloat);
        Write(material, AlphaName, effect.Alpha.AsFloat);
    }

    /// <summary>
    /// The colour function: shade, then (when the effect is on) hue turn, contrast, saturation
    /// and brightness around their 0.5 defaults, clamped; alpha is the overall alpha.
    /// </summary>
    public static Color Shade(Color vertex, in FacetraShading s)
    {
        float shade = FacetraShading.Clamp01(vertex.A);
        if (shade <= 0f && s.CheckOverturn)
        {
            var marked = Color.Lerp(new Color(vertex.R, vertex.G, vertex.B, 1f), OverturnMark, 0.5f);
            return new Color(marked.R, marked.G, marked.B, s.Alpha);
        }
        float r = FacetraShading.Clamp01(vertex.R) * shade, g = FacetraShading.Clamp01(vertex.G) * shade, b = FacetraShading.Clamp01(vertex.B) * shade;
        if (s.UseHSBC)
        {
            if (s.Hue > 0f && s.Hue < 1f)
            {
                Color.ToHsv(new Color(r, g, b), out float h, out float sat, out float v);
                var turned = Color.FromHsv(h + s.Hue, sat, v);
                r = turned.R; g = turned.G; b = turned.B;
            }
            float contrast = s.Contrast * 2f;
            r = (r - 0.5f) * contrast + 0.5f;
            g = (g - 0.5f) * contrast + 0.5f;
            b = (b - 0.5f) * contrast + 0.5f;
            float saturation = s.Saturation * 2f;
            float grey = 0.299f * r + 0.587f * g + 0.114f * b;
            r = grey + (r - grey) * saturation;
            g = grey + (g - grey) * saturation;
            b = grey + (b - grey) * saturation;
            float brightness = s.Brightness * 2f;
            r *= brightness; g *= brightness; b *= brightness;
        }
        return new Color(FacetraShading.Clamp01(r), FacetraShading.Clamp01(g), FacetraShading.Clamp01(b), s.Alpha);
    }

    public void Shade(List<Color> colors, MaterialValues material)
    {
        var s = FacetraShading.From(material);
        for (int i = 0; i < colors.Count; i++) colors[i] = Shade(colors[i], s);
    }
}
