/*
 * Checks the colour function that FacetraShader.Shade applies to a vertex, and how
 * FacetraShading.From reads its settings from a material. A table of cases pins exact colours for
 * the shade and each adjustment, while a random run checks the limits that hold for any input. The
 * vertex alpha carries the shade, with 0 also marking an overturned triangle; the drawn alpha
 * comes from the settings alone.
 */
using Engine;
using Facetra.Shared;

namespace Facetra.Tests.Game;

public class FacetraShaderTests
{
    private static readonly FacetraShading plain = FacetraShading.Default;
    private static readonly FacetraShading on = plain with { UseHSBC = true };

    private static readonly Color brown = new(0.8f, 0.4f, 0.2f, 0.5f);   // shade 0.5
    private static readonly Color brownReloaded = new(0.4f, 0.2f, 0.1f, 1f);

    /// <summary>
    /// The shade multiplies the colour first: 0.8 x 0.5 = 0.4. Brightness then scales it from 0 up
    /// to double, and contrast scales the distance from 0.5, so at 1 a value of 0.6 becomes 0.7.
    /// Saturation 0 gives the weighted grey 0.299 x 0.4 + 0.587 x 0.2 + 0.114 x 0.1 = 0.2484. Hue
    /// is a fraction of a full turn.
    /// </summary>
    public static TheoryData<string, Color, FacetraShading, Color> Cases => new()
    {
        { "the shade darkens and is drawn opaque", brown, plain, new Color(0.4f, 0.2f, 0.1f, 1f) },
        { "a reloaded vertex looks as built", brownReloaded, plain, new Color(0.4f, 0.2f, 0.1f, 1f) },
        { "the effect's defaults change nothing", brown, on, new Color(0.4f, 0.2f, 0.1f, 1f) },
        { "the effect off ignores every adjustment", brown, plain with { Brightness = 0f, Saturation = 0f, Hue = 0.3f }, new Color(0.4f, 0.2f, 0.1f, 1f) },
        { "brightness 0 darkens fully", brown, on with { Brightness = 0f }, new Color(0f, 0f, 0f, 1f) },
        { "brightness 1 doubles, clamped", new Color(0.8f, 0.4f, 0.2f, 1f), on with { Brightness = 1f }, new Color(1f, 0.8f, 0.4f, 1f) },
        { "saturation 0 gives grey", brownReloaded, on with { Saturation = 0f }, new Color(0.2484f, 0.2484f, 0.2484f, 1f) },
        { "contrast 0 gives middle grey", brownReloaded, on with { Contrast = 0f }, new Color(0.5f, 0.5f, 0.5f, 1f) },
        { "contrast 1 spreads from the middle", new Color(0.6f, 0.4f, 0.5f, 1f), on with { Contrast = 1f }, new Color(0.7f, 0.3f, 0.5f, 1f) },
        { "a third of a turn makes red green", Color.Red, on with { Hue = 1f / 3f }, new Color(0f, 1f, 0f, 1f) },
        { "two thirds make red blue", Color.Red, on with { Hue = 2f / 3f }, new Color(0f, 0f, 1f, 1f) },
        { "a full turn is no turn", brownReloaded, on with { Hue = 1f }, new Color(0.4f, 0.2f, 0.1f, 1f) },
        { "the overall alpha is the drawn alpha", brown, plain with { Alpha = 0.5f }, new Color(0.4f, 0.2f, 0.1f, 0.5f) },
        { "a locked art is a dark half-clear shape", brown, on with { Brightness = 0f, Saturation = 0f, Alpha = 0.5f }, new Color(0f, 0f, 0f, 0.5f) },
        { "an overturned vertex unmarked draws as shade 0", new Color(0.8f, 0.4f, 0.2f, 0f), plain, new Color(0f, 0f, 0f, 1f) },
        { "an overturned vertex marked stands out", new Color(0.8f, 0.4f, 0.2f, 0f), plain with { CheckOverturn = true }, new Color(0.9f, 0.2f, 0.6f, 1f) },
        { "the mark ignores the effect but keeps the alpha", new Color(0.8f, 0.4f, 0.2f, 0f), on with { CheckOverturn = true, Brightness = 0f, Alpha = 0.5f }, new Color(0.9f, 0.2f, 0.6f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheColourFunctionAppliesShadeAndEffects(string what, Color vertex, FacetraShading shading, Color expected)
    {
        var c = FacetraShader.Shade(vertex, shading);
        Assert.True(near(c, expected), $"{what}: {c} instead of {expected}");
    }

    [Fact]
    public void EveryShadeAndEffectIsDrawnWithTheOverallAlphaOnly()
    {
        // The fixed seed makes a failure repeatable.
        var rng = new Random(3);
        for (int i = 0; i < 500; i++)
        {
            float f() => (float)rng.NextDouble();
            var s = new FacetraShading(rng.Next(2) == 0, f(), f(), f(), f(), f(), rng.Next(2) == 0);
            var c = FacetraShader.Shade(new Color(f(), f(), f(), f()), s);
            // The alpha is compared without tolerance, since neither the vertex nor the effect may
            // alter it.
            Assert.Equal(s.Alpha, c.A);
            Assert.All(new[] { c.R, c.G, c.B }, v => Assert.InRange(v, 0f, 1f));
        }
    }

    [Fact]
    public void TheMaterialIsReadClampedAndAnUnsetFloatKeepsItsDefault()
    {
        var m = new MaterialValues();
        // A material with nothing set must read as the defaults.
        Assert.Equal(FacetraShading.Default, FacetraShading.From(m));
        m.Set("_UseHSBC", 1f);
        m.Set("_Hue", 1.3f);
        m.Set("_Alpha", -0.2f);
        m.Set("_Brightness", float.NaN);
        // Values outside 0 to 1 go to the nearer end, so 1.3 reads as 1 and -0.2 as 0, and NaN
        // reads as 0. Saturation and contrast were not set and keep their defaults.
        Assert.Equal(on with { Hue = 1f, Alpha = 0f, Brightness = 0f }, FacetraShading.From(m));
    }

    /// <summary>
    /// Colours may differ by less than 0.002, which allows for rounding in the hue and grey sums;
    /// alpha passes straight through and is held closer.
    /// </summary>
    private static bool near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 2e-3f && MathF.Abs(a.G - b.G) < 2e-3f && MathF.Abs(a.B - b.B) < 2e-3f && MathF.Abs(a.A - b.A) < 1e-4f;
}
