using Engine;

namespace Facetra.Shared;

/// <summary>The seven effect floats of an art's material, clamped to 0..1, with the material's defaults.</summary>
public readonly record struct FacetraShading(bool UseHSBC, float Hue, float Brightness, float Contrast, float Saturation, float Alpha, bool CheckOverturn)
{
    /// <summary>What a fresh material holds: no adjustment, full opacity, no overturn marking.</summary>
    public static FacetraShading Default => new(false, 0f, 0.5f, 0.5f, 0.5f, 1f, false);

    /// <summary>Reads the floats a renderer's setters wrote; an unset float keeps its default.</summary>
    public static FacetraShading From(MaterialValues material)
    {
        var d = Default;
        return new FacetraShading(
            material.Get(FacetraShader.UseHSBCName, 0f) >= 0.5f,
            Clamp01(material.Get(FacetraShader.HueName, d.Hue)),
            Clamp01(material.Get(FacetraShader.BrightnessName, d.Brightness)),
            Clamp01(material.Get(FacetraShader.ContrastName, d.Contrast)),
            Clamp01(material.Get(FacetraShader.SaturationName, d.Saturation)),
            Clamp01(material.Get(FacetraShader.AlphaName, d.Alpha)),
            material.Get(FacetraShader.CheckOverturnName, 0f) >= 0.5f);
    }

    internal static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
