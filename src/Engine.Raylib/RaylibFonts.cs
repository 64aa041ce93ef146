using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// The window's font: a TrueType file named by the "font.path" setting, else the system's
/// sans-serif found through fontconfig, else Raylib's built-in font.
/// </summary>
internal sealed class RaylibFonts : IFontMetrics, IDisposable
{
    private const int BaseSize = 64;
    private Font font;
    private bool loaded;

    public string Source { get; private set; } = "built-in";

    public void Load()
    {
        var path = Settings.GetString("font.path");
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) path = FindSystemFont(Settings.GetString("font.family", "sans-serif"));
        if (path != null && TryLoad(path)) return;
        font = Raylib_cs.Raylib.GetFontDefault();
        Source = "built-in";
    }

    private bool TryLoad(string path)
    {
        // Latin, Latin-1, general punctuation and a few symbols the game draws.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Enumerable.Range(0x2010, 0x30))
            .Concat(new[] { 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25C0, 0x25B6 }).ToArray();
        var f = Raylib_cs.Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (f.GlyphCount <= 0 || f.Texture.Id == 0) return false;
        Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        font = f;
        loaded = true;
        Source = path;
        return true;
    }

    /// <summary>Asks fontconfig for a font file of a family; null when it has none.</summary>
    internal static string? FindSystemFont(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(family + ":style=Regular");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return file;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"fontconfig is not available: {e.Message}");
        }
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return File.Exists(dejavu) ? dejavu : null;
    }

    public void Draw(string text, Vector2 topLeftPixels, float sizePixels, RColor color)
    {
        float y = topLeftPixels.Y;
        foreach (var line in text.Split('\n'))
        {
            Raylib_cs.Raylib.DrawTextEx(font, line, new Vector2(topLeftPixels.X, y), sizePixels, Spacing(sizePixels), color);
            y += sizePixels;
        }
    }

    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        float w = 0;
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            w = MathF.Max(w, Raylib_cs.Raylib.MeasureTextEx(font, line, size, Spacing(size)).X);
            lines++;
        }
        return new Vector2(w, size * lines);
    }

    private float Spacing(float size) => loaded ? 0f : size / 10f;

    public void Dispose()
    {
        if (loaded) Raylib_cs.Raylib.UnloadFont(font);
        loaded = false;
    }
}
