/*
 * Finds the system's regular sans-serif font through fc-match and loads it as a 64-pixel atlas.
 * The same atlas measures text while the engine lays out a scene for recording and draws that text
 * on replay, so both agree. The window must be open first, since loading uploads a texture.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Facetra.DrawBench;

/// <summary>The game's font atlas (same file, size, characters and filter), loaded the plain way.</summary>
internal sealed class BareFont : IFontMetrics
{
    public Font Font { get; }

    public BareFont()
    {
        var path = findFont();
        // Characters 32 to 126, 160 to 255 and U+2010 to U+203F, then single arrows, stars, marks
        // and triangles.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Enumerable.Range(0x2010, 0x30))
            .Concat(new[] { 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25C0, 0x25B6 }).ToArray();
        Font = path != null ? R.LoadFontEx(path, 64, codepoints, codepoints.Length) : R.GetFontDefault();
        R.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Measures as the game's font does, so a recorded layout matches the game's.</summary>
    public Vector2 Measure(string text, float size)
    {
        // Empty text still takes up one line's height.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        float w = 0;
        int lines = 0;
        // Splitting makes each line exactly size high, without Raylib's own line spacing; "a\n" at
        // size 20 measures 40 high.
        foreach (var line in text.Split('\n'))
        {
            w = MathF.Max(w, R.MeasureTextEx(Font, line, size, 0).X);
            lines++;
        }
        return new Vector2(w, size * lines);
    }

    /// <summary>
    /// Null, when fc-match cannot be started, takes too long or names no existing file, makes the
    /// constructor use Raylib's built-in font.
    /// </summary>
    private static string? findFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match");
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add("sans-serif:style=Regular");
            var file = ChildProcess.Output(psi, TimeSpan.FromSeconds(3))?.Trim();
            if (!string.IsNullOrEmpty(file) && File.Exists(file)) return file;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or TimeoutException) { }
        return null;
    }
}
