using System.Diagnostics;
using System.Numerics;
using System.Text;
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
    // Frames an encoded text may go undrawn, as long as the meshes are kept: a list scrolled
    // back and forth finds its texts encoded.
    private const int IdleFrames = 1800;
    private readonly Dictionary<string, Utf8Text> utf8 = new(StringComparer.Ordinal);
    private Font font;
    private bool loaded;
    private float[] advances = Array.Empty<float>();
    private float fallbackAdvance;
    private int frame;

    public string Source { get; private set; } = "built-in";

    /// <summary>A font file read and checked, whose bytes the window library loads.</summary>
    internal sealed record CheckedFont(string Path, byte[] Data);

    /// <summary>
    /// The font file the settings name, else the system's, read and checked; null when there is
    /// none that reads. Needs no window. A damaged file is passed over with a warning.
    /// </summary>
    public static CheckedFont? Find()
    {
        var named = Settings.GetString("font.path");
        if (!string.IsNullOrEmpty(named) && File.Exists(named) && checkedFont(named, "font.path names", "the system's font") is { } font) return font;
        var system = FindSystemFont(Settings.GetString("font.family", "sans-serif"));
        return system == null ? null : checkedFont(system, "the system's font", "the built-in font");
    }

    // The bytes checked are the bytes loaded: the file is not read a second time.
    private static CheckedFont? checkedFont(string path, string what, string instead)
    {
        byte[] data;
        string? problem;
        try
        {
            data = BoundedFile.ReadAllBytes(path, FontFile.MaxFileBytes);
            problem = FontFile.IsCollection(data) ? "it is a collection of fonts; name one font (.ttf or .otf)" : FontFile.Problem(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data = Array.Empty<byte>();
            problem = e.Message;
        }
        if (problem == null) return new CheckedFont(path, data);
        Log.Warning($"The font {path} ({what}) is not used: {problem}. {char.ToUpperInvariant(instead[0])}{instead[1..]} is used instead.");
        return null;
    }

    /// <summary>Loads the font found by <see cref="Find"/> (the window must be open).</summary>
    public void Load(CheckedFont? checkedFont)
    {
        if (checkedFont == null || !tryLoad(checkedFont))
        {
            font = Raylib_cs.Raylib.GetFontDefault();
            Source = "built-in";
        }
        loadAdvances();
    }

    private bool tryLoad(CheckedFont checkedFont)
    {
        // Latin, Latin-1, general punctuation and a few symbols the game draws.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Enumerable.Range(0x2010, 0x30))
            .Concat(new[] { 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25C0, 0x25B6 }).ToArray();
        var type = checkedFont.Path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";
        var f = Raylib_cs.Raylib.LoadFontFromMemory(type, checkedFont.Data, BaseSize, codepoints, codepoints.Length);
        if (f.GlyphCount <= 0 || f.Texture.Id == 0) return false;
        Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        font = f;
        loaded = true;
        Source = checkedFont.Path;
        return true;
    }

    /// <summary>Asks fontconfig for a font file of a family; null when it has none.</summary>
    internal static string? FindSystemFont(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match");
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(family + ":style=Regular");
            var file = ChildProcess.Output(psi, TimeSpan.FromSeconds(3))?.Trim() ?? "";
            if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return file;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or TimeoutException)
        {
            Log.Warning($"fontconfig is not available: {e.Message}");
        }
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return File.Exists(dejavu) ? dejavu : null;
    }

    /// <summary>Draws text line by line ('\n' breaks), each line the text size below the last.</summary>
    public unsafe void Draw(string text, Vector2 topLeftPixels, float sizePixels, RColor color)
    {
        var t = utf8Of(text);
        float spacing = spacingFor(sizePixels);
        fixed (byte* bytes = t.Bytes)
        {
            float y = topLeftPixels.Y;
            foreach (int start in t.LineStarts)
            {
                if (bytes[start] != 0)
                    Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)(bytes + start), new Vector2(topLeftPixels.X, y), sizePixels, spacing, color);
                y += sizePixels;
            }
        }
    }

    /// <summary>Width of the widest line and the height of all lines, as Raylib measures them, without copying the text.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        float scale = size / font.BaseSize, spacing = spacingFor(size);
        float widest = 0, line = 0;
        int glyphs = 0, lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\n')
            {
                widest = MathF.Max(widest, lineWidth(line, glyphs, scale, spacing));
                line = 0;
                glyphs = 0;
                lines++;
                continue;
            }
            line += advance(cp);
            glyphs++;
        }
        widest = MathF.Max(widest, lineWidth(line, glyphs, scale, spacing));
        return new Vector2(widest, size * lines);
    }

    /// <summary>Forgets the encoded texts no frame has drawn for a while.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (text, t) in utf8)
            if (frame - t.LastFrame > IdleFrames) utf8.Remove(text);
    }

    private static float lineWidth(float advance, int glyphs, float scale, float spacing) =>
        glyphs == 0 ? 0 : advance * scale + (glyphs - 1) * spacing;

    private float advance(int codepoint)
    {
        if ((uint)codepoint < (uint)advances.Length && advances[codepoint] >= 0) return advances[codepoint];
        return fallbackAdvance;
    }

    // The font's advances by codepoint, as Raylib takes them: the advance, else the glyph's width
    // and offset; characters the font lacks take the advance of '?' (or of the first glyph).
    private unsafe void loadAdvances()
    {
        int max = 0;
        for (int i = 0; i < font.GlyphCount; i++) max = Math.Max(max, font.Glyphs[i].Value);
        advances = new float[max + 1];
        Array.Fill(advances, -1f);
        int fallback = 0;
        for (int i = font.GlyphCount - 1; i >= 0; i--)
        {
            var g = font.Glyphs[i];
            float a = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            if (g.Value >= 0) advances[g.Value] = a;
            if (g.Value == '?') fallback = i;
        }
        var f = font.Glyphs[fallback];
        fallbackAdvance = f.AdvanceX != 0 ? f.AdvanceX : font.Recs[fallback].Width + f.OffsetX;
    }

    private Utf8Text utf8Of(string text)
    {
        if (!utf8.TryGetValue(text, out var t))
        {
            t = new Utf8Text(text);
            utf8[text] = t;
        }
        t.LastFrame = frame;
        return t;
    }

    /// <summary>A text encoded once for Raylib: each line ends in a zero byte, starts listed.</summary>
    private sealed class Utf8Text
    {
        public readonly byte[] Bytes;
        public readonly int[] LineStarts;
        public int LastFrame;

        public Utf8Text(string text)
        {
            int n = Encoding.UTF8.GetByteCount(text);
            Bytes = new byte[n + 1];
            Encoding.UTF8.GetBytes(text, Bytes);
            LineStarts = new int[1 + Bytes.AsSpan(0, n).Count((byte)'\n')];
            for (int i = 0, line = 1; i < n; i++)
            {
                if (Bytes[i] != (byte)'\n') continue;
                Bytes[i] = 0;
                LineStarts[line++] = i + 1;
            }
        }
    }

    private float spacingFor(float size) => loaded ? 0f : size / 10f;

    public void Dispose()
    {
        if (loaded) Raylib_cs.Raylib.UnloadFont(font);
        loaded = false;
    }
}
